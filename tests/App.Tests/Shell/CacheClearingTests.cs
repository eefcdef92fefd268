/*
 * Presses the clear-cache button of the real shell scene and checks which folders go, in what
 * order, how failures are handled and how long the message stays. Tests that look at deletions
 * swap the shell's folder access for a FaultyFolders, which records each requested path and can
 * fail a chosen one, while the files themselves are real and lie under the runtime's data path.
 * The message is timed by frames, so those tests step the host an exact number of times and
 * compare text, visibility and the shell's cache flag.
 */
using Feria.App.Shell;

namespace Feria.App.Tests.Shell;

/// <summary>Clearing the cached pictures from the settings screen of the real shell scene, and its timed message.</summary>
public sealed class CacheClearingTests : IDisposable
{
    private const string ClearButton = "Shell/Settings/Options/BtnBorrarCache";

    private readonly ShellTestRuntime _app = new(shellScenes: true);
    private readonly string _data;

    public CacheClearingTests()
    {
        // Scene 0 holds the shell. One frame runs before the settings screen is opened, so the
        // shell has started by then.
        _app.Runtime.Scenes.LoadImmediately(0);
        _app.Host.Step();
        _data = _app.Runtime.Data.Path;
        Shell.GoToSettings();
    }

    private MenuManager Shell => _app.Host.Object("Shell").Get<MenuManager>()!;

    private string DownloadCache => _app.Runtime.Data.DownloadCacheFolder;

    private string EngineData => _app.Runtime.Data.EngineDataFolder;

    private string Images => _data + "/Images";

    private string Products => _data + "/Products";

    private bool ScreenShown => _app.Host.Object("Shell/BorrarCache").IsShown;

    private string Message => Shell.txtCache.Content;

    /// <summary>
    /// Puts a file inside a subfolder of each folder, so a deletion that is not recursive would
    /// throw instead of passing unnoticed.
    /// </summary>
    private void MakeFolders(params string[] folders)
    {
        foreach (var folder in folders)
        {
            Directory.CreateDirectory(folder + "/sub");
            File.WriteAllText(folder + "/sub/picture.jpg", "picture");
        }
    }

    [Fact]
    public void Clearing_deletes_the_four_folders_in_order_and_leaves_the_product_pictures_and_the_stored_files()
    {
        var folders = new FaultyFolders();
        Shell.Folders = folders;
        // "Prodcuts" is a different folder from "Products": the first must survive with its
        // picture, the second must be deleted.
        MakeFolders(DownloadCache, EngineData, Images, Products, _data + "/Prodcuts");
        File.WriteAllText(_data + "/JsonData", "{}");

        _app.Host.Press(ClearButton);

        // Clearing the engine's download cache, the first step, already removes the first folder with its content.
        Assert.Equal([EngineData, Images, Products], folders.Deletions);
        foreach (var gone in new[] { DownloadCache, EngineData, Images, Products }) Assert.False(Directory.Exists(gone), gone);
        Assert.True(File.Exists(_data + "/Prodcuts/sub/picture.jpg"));
        Assert.True(File.Exists(_data + "/JsonData"));
        // The count goes with the deletions: four clears here with three recorded deletions,
        // against one clear when no folder is there to delete.
        Assert.Equal(4, _app.Runtime.Data.DownloadCacheClears);
        Assert.True(Shell.cache);
        Assert.True(ScreenShown);
        Assert.Empty(_app.Errors);
    }

    [Fact]
    public void With_none_of_the_folders_there_nothing_is_deleted_the_cache_is_cleared_once_and_the_message_runs()
    {
        var folders = new FaultyFolders();
        Shell.Folders = folders;
        // The engine's data folder already exists after the scene has loaded, so it has to be
        // removed to reach the state without folders.
        Directory.Delete(EngineData, recursive: true);

        _app.Host.Press(ClearButton);
        // 40 frames bring the second message and 60 more make 100, the frame at which the screen
        // is hidden.
        _app.Host.Step(40);
        Assert.Equal("Cache Eliminada", Message);
        _app.Host.Step(60);

        Assert.Empty(folders.Deletions);
        Assert.Equal(1, _app.Runtime.Data.DownloadCacheClears);
        Assert.False(ScreenShown);
    }

    [Fact]
    public void An_input_output_failure_runs_everything_again_with_private_in_front_of_each_deleted_path()
    {
        // With the alias on, FaultyFolders strips "/private" before deleting, so the second run
        // really removes the folder although the recorded path keeps the prefix.
        var folders = new FaultyFolders { PrivateIsAlias = true };
        // The entry is removed when it fires, so this path fails once. The exception is thrown
        // after the path is recorded, which is why Images appears in the list although that
        // attempt deleted nothing.
        folders.FailOnce[Images] = () => new IOException("The device is busy.");
        Shell.Folders = folders;
        MakeFolders(DownloadCache, EngineData, Images, Products);

        _app.Host.Press(ClearButton);

        // The second run skips what the first deleted and asks about each folder by its own path.
        Assert.Equal([EngineData, Images, "/private" + Images, "/private" + Products], folders.Deletions);
        foreach (var gone in new[] { DownloadCache, EngineData, Images, Products }) Assert.False(Directory.Exists(gone), gone);
        Assert.Empty(_app.Errors);
    }

    [Fact]
    public void When_the_prefixed_path_does_not_exist_either_the_second_run_fails_at_the_same_folder_and_the_message_still_runs()
    {
        var folders = new FaultyFolders();
        folders.FailOnce[Images] = () => new IOException("The device is busy.");
        Shell.Folders = folders;
        MakeFolders(DownloadCache, EngineData, Images, Products);
        // A precondition of the test: if the prefixed folder existed on this machine, the second
        // run would delete it instead of failing with DirectoryNotFoundException.
        Assert.False(Directory.Exists("/private" + Images));

        _app.Host.Press(ClearButton);

        Assert.Equal([EngineData, Images, "/private" + Images], folders.Deletions);
        Assert.False(Directory.Exists(DownloadCache));
        Assert.False(Directory.Exists(EngineData));
        Assert.True(Directory.Exists(Images));
        Assert.True(Directory.Exists(Products));
        Assert.Contains(_app.Errors, e => e.StartsWith("System.IO.DirectoryNotFoundException", StringComparison.Ordinal));
        Assert.True(Shell.cache);
        // The failed second run does not stop the countdown, so the screen is gone after the usual
        // 100 frames.
        _app.Host.Step(100);
        Assert.False(ScreenShown);
    }

    [Fact]
    public void A_failure_other_than_input_output_ends_the_clearing_without_a_second_run()
    {
        var folders = new FaultyFolders();
        // UnauthorizedAccessException does not derive from IOException, so it does not lead to the
        // run with prefixed paths. Images stays because the failure comes before the real
        // deletion, and Products because the clearing never reaches it.
        folders.FailOnce[Images] = () => new UnauthorizedAccessException("Access to the path is denied.");
        Shell.Folders = folders;
        MakeFolders(DownloadCache, EngineData, Images, Products);

        _app.Host.Press(ClearButton);

        Assert.Equal([EngineData, Images], folders.Deletions);
        Assert.True(Directory.Exists(Images));
        Assert.True(Directory.Exists(Products));
        Assert.Contains(_app.Errors, e => e.StartsWith("System.UnauthorizedAccessException", StringComparison.Ordinal));
        Assert.True(ScreenShown);
    }

    // Frames stepped after the press, then the message shown and whether the screen is still shown.
    [Theory]
    [InlineData(1, "Borrando Cache", true)]
    [InlineData(39, "Borrando Cache", true)]
    [InlineData(40, "Cache Eliminada", true)]
    [InlineData(99, "Cache Eliminada", true)]
    [InlineData(100, "Cache Eliminada", false)]
    [InlineData(101, "Borrando Cache", false)]
    public void The_message_is_timed_in_frames_after_the_press(int frames, string message, bool shown)
    {
        _app.Host.Press(ClearButton);

        _app.Host.Step(frames);

        Assert.Equal(message, Message);
        Assert.Equal(shown, ScreenShown);
        // The flag is true up to frame 99 and false from frame 100, together with the screen. The
        // text goes back to its first wording one frame later, at 101, when nobody can see the
        // change.
        Assert.Equal(frames < 100, Shell.cache);
    }

    [Fact]
    public void A_second_press_while_the_message_runs_does_not_restart_the_count()
    {
        _app.Host.Press(ClearButton);
        _app.Host.Step(50);

        _app.Host.Press(ClearButton);
        // 50 and 49 frames make 99, so the counter reads 99 and the screen is still shown. Had the
        // second press restarted the count, it would read 49 here and the next frame would not
        // hide the screen.
        _app.Host.Step(49);
        Assert.True(ScreenShown);
        Assert.Equal(99, Shell.t);
        _app.Host.Step();

        Assert.False(ScreenShown);
        Assert.False(Shell.cache);
        // The counter and the text are put back in the frame after the one that hides the screen,
        // ready for another press.
        _app.Host.Step();
        Assert.Equal(0, Shell.t);
        Assert.Equal("Borrando Cache", Message);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_screen_operation_shows_or_hides_the_screen_and_returns_its_argument(bool value)
    {
        Assert.Equal(value, Shell.ClearCacheScreen(value));
        Assert.Equal(value, ScreenShown);
    }

    public void Dispose() => _app.Dispose();
}
