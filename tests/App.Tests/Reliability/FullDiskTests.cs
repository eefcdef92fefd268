using Feria.App.Stand;
using Feria.App.Tests.Support;
using Feria.Engine.Logging;
using Feria.Engine.Storage;
using Feria.TestFaultServer;
using Xunit.Abstractions;

namespace Feria.App.Tests.Reliability;

/// <summary>
/// The persistent data folder on a disk that runs out of room (a small tmpfs; a read-only folder where mounting is
/// refused): the download routine stops at the write that fails, nothing half-written stays, and the app goes on.
/// </summary>
[Collection(AppStaticsCollection.Name)]
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class FullDiskTests : IDisposable
{
    private const int DiskKib = 256;
    private const string Target = "/media/stand_lleno.png";

    private readonly ITestOutputHelper _output;
    private readonly AppTestRuntime _t;
    private readonly FaultServer _server = new();
    private readonly byte[] _large = TestPictures.NoisyPng(320, 320, 7);
    private SmallDisk? _disk;
    private Actions _a;

    public FullDiskTests(ITestOutputHelper output)
    {
        _output = output;
        AppTestRuntime.ResetStatics();
        _t = new AppTestRuntime(prepareDataFolder: data => _disk = SmallDisk.TryMount(data, DiskKib));
        _a = _t.LoadScanScene();
        _server.Serve(Target, _large);
        _server.Serve("/media/logo_chico.png", TestPictures.Png(12, 10));
    }

    [Fact]
    public void A_picture_that_does_not_fit_is_not_stored_the_routine_stops_after_Ok_and_the_app_goes_on()
    {
        _disk ??= SmallDisk.ReadOnly(_t.Data(_a.dirImage));
        _output.WriteLine($"Persistent data on a {_disk.Kind}; picture of {_large.Length:N0} bytes.");
        Assert.True(_large.Length > DiskKib * 1024);
        File.WriteAllText(_t.Data(Actions.StandStatusFile), "antes");
        var free = _disk.FreeBytes;

        _a.DownloadStand(_server.Url(Target));
        _t.StepUntilIdle();

        Assert.Equal("Ok", Status());
        Assert.Equal("", _a.txtLoader.Content);
        Assert.Empty(Directory.GetFiles(_t.Data(_a.dirImage)));
        Assert.Null(_a.virtualStandImg.Sprite);
        var failure = Assert.Single(_t.Errors);
        Assert.Contains("(in routine WaitForRequestImage on ", failure);
        Assert.Matches(_disk.IsMounted ? "^System.IO.IOException: .*(space|espacio)" : "^System.UnauthorizedAccessException: ", failure);
        // The temporary file of the failed write is gone, and with it the room it took ("Ok" took the old text's).
        Assert.Equal(free, _disk.FreeBytes);

        // The app goes on: frames run without failing, and a picture that fits is stored and shown.
        _t.Host.Step(20);
        Assert.Single(_t.Errors);
        _a.DownloadLogo(_server.Url("/media/logo_chico.png"));
        _t.StepUntilIdle();
        Assert.Equal(12, _a.logoImage.Sprite!.Texture.Width);
        Assert.True(File.Exists(_t.Data(_a.dirImage + "/logo_chico.png")) || !_disk.IsMounted);

        // Given room, the next request for the name downloads the picture again and shows it whole.
        _disk.Resize(4096);
        _a = _t.LoadScanScene();
        _a.DownloadStand(_server.Url(Target));
        _t.StepUntilIdle();
        Assert.Equal(_large, File.ReadAllBytes(_t.Data(_a.dirImage + "/stand_lleno.png")));
        Assert.Equal(320, _a.virtualStandImg.Sprite!.Texture.Width);
        Assert.Equal(2, _server.RequestsFor(Target));
        Assert.Single(_t.Errors);
    }

    [Fact]
    public void With_no_room_at_all_the_status_file_and_the_stored_settings_keep_their_old_content_whole()
    {
        var settingsFile = _t.Data("settings.json");
        var log = new Log { ToConsole = false };
        var settings = new KeyValueStore(settingsFile, log);
        settings.SetInt("Line", 1);
        File.WriteAllText(_t.Data(Actions.StandStatusFile), "antes");
        var settingsBefore = File.ReadAllBytes(settingsFile);
        if (_disk is not null) Fill(_t.DataPath);
        else _disk = SmallDisk.ReadOnly(_t.DataPath);
        _output.WriteLine($"Persistent data on a {_disk.Kind}, {(_disk.IsMounted ? "filled" : "read-only")}.");

        _a.DownloadStand(_server.Url(Target));
        _t.StepUntilIdle();
        // The "Ok" could not be written: the routine stops there, before storing, and the old text stays whole.
        Assert.Equal("antes", Status());
        Assert.Single(_t.Errors);
        Assert.Null(_a.virtualStandImg.Sprite);
        Assert.Empty(Directory.GetFiles(_t.Data(_a.dirImage)));

        Assert.ThrowsAny<Exception>(() => settings.SetInt("Line", 0));
        Assert.Equal(settingsBefore, File.ReadAllBytes(settingsFile));
        Assert.Equal(1, new KeyValueStore(settingsFile, log).GetInt("Line"));
        Assert.Empty(Directory.GetFiles(_t.DataPath, ".*.tmp"));

        // With room again, the app goes on where it stopped.
        if (_disk.IsMounted) File.Delete(_t.Data("filler"));
        else _disk.Resize(0);
        _a = _t.LoadScanScene();
        _a.DownloadLogo(_server.Url("/media/logo_chico.png"));
        _t.StepUntilIdle();
        Assert.Equal("Ok", Status());
        Assert.Equal(12, _a.logoImage.Sprite!.Texture.Width);
    }

    // Takes every byte the disk has left.
    private static void Fill(string folder)
    {
        using var filler = new FileStream(Path.Combine(folder, "filler"), FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.None);
        foreach (var size in new[] { 64 * 1024, 4096, 1 })
        {
            var chunk = new byte[size];
            try
            {
                while (true) filler.Write(chunk);
            }
            catch (IOException)
            {
            }
        }
    }

    private string? Status() => File.Exists(_t.Data(Actions.StandStatusFile)) ? File.ReadAllText(_t.Data(Actions.StandStatusFile)) : null;

    public void Dispose()
    {
        _server.Dispose();
        _t.Runtime.Dispose();
        _disk?.Dispose();
        _t.Dispose();
    }
}
