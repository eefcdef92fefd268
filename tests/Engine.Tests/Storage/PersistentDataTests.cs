/*
 * Checks the folders that PersistentData sets up and what clearing the download cache may touch.
 * The tests build it on a path inside a temporary folder, then compare its paths with the disk.
 * The last two cover a blank path, which is refused, and the default folder in RuntimeOptions.
 */
using Feria.Engine.Storage;

namespace Feria.Engine.Tests.Storage;

public class PersistentDataTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("feria-data-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Theory]
    [InlineData("data")]
    [InlineData("data/")]
    [InlineData("nested/deeper/data")]
    public void The_path_is_full_has_no_trailing_separator_and_exists(string given)
    {
        var data = new PersistentData(Path.Combine(_folder, given));
        // "data" and "data/" must give the same path, so that code can append "/" and a name
        // without doubling the separator.
        Assert.Equal(Path.GetFullPath(Path.Combine(_folder, given)).TrimEnd('/'), data.Path);
        Assert.False(data.Path.EndsWith('/'));
        // The test creates none of these folders, so the constructor must, including the missing
        // parents of "nested/deeper/data".
        Assert.True(Directory.Exists(data.Path));
        Assert.True(Directory.Exists(data.EngineDataFolder));
        Assert.StartsWith(data.Path + "/", data.DownloadCacheFolder);
    }

    [Fact]
    public void Clearing_the_download_cache_removes_it_and_only_it_and_counts_also_when_empty()
    {
        var data = new PersistentData(Path.Combine(_folder, "data"));
        // No cache folder has been filled yet, but the call still counts, so the later clear
        // brings the total to 2.
        data.ClearDownloadCache();
        Assert.Equal(1, data.DownloadCacheClears);
        Directory.CreateDirectory(Path.Combine(data.DownloadCacheFolder, "sub"));
        File.WriteAllText(Path.Combine(data.DownloadCacheFolder, "sub", "cached.bin"), "x");
        File.WriteAllText(Path.Combine(data.DownloadCacheFolder, "top.bin"), "y");
        // Lies beside the cache in the data folder, so it would vanish if the clear reached too
        // far.
        File.WriteAllText(Path.Combine(data.Path, "JsonData"), "{}");
        data.ClearDownloadCache();
        Assert.Equal(2, data.DownloadCacheClears);
        Assert.False(Directory.Exists(data.DownloadCacheFolder));
        // Only the cache goes: the app's own files and the engine's data folder stay.
        Assert.True(File.Exists(Path.Combine(data.Path, "JsonData")));
        Assert.True(Directory.Exists(data.EngineDataFolder));
    }

    [Fact]
    public void A_blank_folder_is_refused()
    {
        Assert.Throws<ArgumentException>(() => new PersistentData(" "));
    }

    [Fact]
    public void The_default_folder_lies_under_the_users_local_application_data()
    {
        var local = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
        // Only reads the default option; no runtime is started on the user's own folder.
        Assert.Equal(Path.Combine(local, "Feria", "data"), new Feria.Engine.Hosting.RuntimeOptions().DataFolder);
    }
}
