/*
 * Drives the scan scene's screenshot, preview, close and share actions frame by frame on a
 * headless host. A button press or MakeScreenshot only requests the capture: the next Step writes
 * the file at Capture, and the Step after that loads it into previewScreenshot and shows
 * bgPreview. ClosePreview deletes the file, while Share passes its path to the recording mail
 * composer. xUnit makes a new instance for each test, so each starts from reset statics, its own
 * data folder and a freshly loaded scene.
 */
using Feria.App.Platform;
using Feria.App.Stand;
using Feria.App.Tests.Support;

namespace Feria.App.Tests.Stand;

/// <summary>Screenshot, preview and share on the real scan scene.</summary>
[Collection(AppStaticsCollection.Name)]
public sealed class ScreenshotTests : IDisposable
{
    /// <summary>
    /// Holds for the default frame time of 0.125 seconds, since 8 × 0.125 = 1; the runtime with 1.5
    /// second frames counts its steps directly.
    /// </summary>
    private const int FramesInOneSecond = 8;

    private readonly AppTestRuntime _t;
    private readonly Actions _a;
    private readonly RecordingMailComposer _mail = new();

    public ScreenshotTests()
    {
        // The statics outlive a test, so they are cleared before the runtime and scene exist;
        // values left by an earlier test would otherwise reach this one's Actions.
        AppTestRuntime.ResetStatics();
        _t = new AppTestRuntime();
        AppServices.Of(_t.Runtime).Mail = _mail;
        _a = _t.LoadScanScene();
    }

    private string Capture => _t.Data("Stand_Virtual.jpg");

    [Fact]
    public void The_capture_is_written_at_the_end_of_the_frame_then_flashed_and_previewed_at_its_own_size_in_the_next()
    {
        var flash = _t.Host.Object("CaptureFlash/Veil");
        _t.Host.Press("StandCanvas/BtnScreenshot");
        Assert.False(File.Exists(Capture));
        _t.Host.Step();
        Assert.True(File.Exists(Capture));
        // 0x89 is the first byte of the PNG signature, so the file holds PNG data although its
        // name ends in .jpg.
        Assert.Equal(0x89, File.ReadAllBytes(Capture)[0]);
        // The frame captured holds neither the flash nor the preview.
        Assert.False(flash.IsShown);
        Assert.False(_a.bgPreview.IsShown);

        _t.Host.Step();

        Assert.True(flash.IsShown);
        Assert.True(_a.bgPreview.IsShown);
        var texture = _a.previewScreenshot.Texture!;
        Assert.Equal((_t.Runtime.Screen.Width, _t.Runtime.Screen.Height), (texture.Width, texture.Height));
        _t.StepUntil(() => !flash.IsShown, "the flash fading");
        Assert.True(_a.bgPreview.IsShown);
    }

    [Fact]
    public void On_a_machine_whose_frames_take_seconds_the_capture_is_still_waited_for_and_previewed()
    {
        using var slow = new AppTestRuntime(frameTime: 1.5);
        var actions = slow.LoadScanScene();
        // Pressed after a frame has ended: the capture is written at the end of the next one, a frame time later.
        actions.MakeScreenshot();
        slow.Host.Step(3);
        Assert.True(actions.bgPreview.IsShown);
        Assert.Equal(slow.Runtime.Screen.Width, actions.previewScreenshot.Texture!.Width);
        Assert.Empty(slow.Errors);
    }

    [Fact]
    public void A_capture_that_cannot_be_written_shows_no_flash_and_no_preview()
    {
        // A directory at the capture's path makes writing the file fail. The ten frames stepped
        // afterwards, 1.25 seconds, leave time for a flash or preview to appear if one were
        // coming.
        Directory.CreateDirectory(Capture);
        _a.MakeScreenshot();
        _t.Host.Step(FramesInOneSecond + 2);
        Assert.False(_t.Host.Object("CaptureFlash/Veil").IsShown);
        Assert.False(_a.bgPreview.IsShown);
    }

    [Fact]
    public void Closing_the_preview_deletes_the_capture_and_without_one_only_hides()
    {
        _t.Host.Press("StandScan/BtnCapture");
        _t.Host.Step(FramesInOneSecond);
        Assert.True(_a.bgPreview.IsShown);
        _t.Host.Press("StandPreview/Preview/BtnClosePreview");
        Assert.False(File.Exists(Capture));
        Assert.False(_a.bgPreview.IsShown);
        // The file is already gone here, so this second close has nothing to delete and must still
        // hide the preview without logging an error.
        _a.bgPreview.Show();
        _a.ClosePreview();
        Assert.False(_a.bgPreview.IsShown);
        Assert.Empty(_t.Errors);
    }

    [Fact]
    public void A_second_capture_replaces_the_file_and_the_preview()
    {
        _a.MakeScreenshot();
        _t.Host.Step(FramesInOneSecond);
        Assert.Equal(540, _a.previewScreenshot.Texture!.Width);
        _t.Runtime.Screen.Resize(300, 600);
        _a.MakeScreenshot();
        _t.Host.Step(FramesInOneSecond);
        Assert.Equal((300, 600), (_a.previewScreenshot.Texture!.Width, _a.previewScreenshot.Texture.Height));
    }

    [Fact]
    public void Two_captures_in_a_row_each_preview_their_own_as_soon_as_it_is_written()
    {
        _a.MakeScreenshot();
        _t.Host.Step(2);
        Assert.Equal(540, _a.previewScreenshot.Texture!.Width);
        var first = _a.previewScreenshot.Texture;
        _t.Runtime.Screen.Resize(300, 600);
        _a.MakeScreenshot();
        _t.Host.Step(2);
        Assert.Equal(300, _a.previewScreenshot.Texture!.Width);
        Assert.NotSame(first, _a.previewScreenshot.Texture);
    }

    [Fact]
    public void A_capture_gone_before_the_preview_reads_it_shows_no_preview()
    {
        _a.MakeScreenshot();
        _t.Host.Step();
        // Deleted between the two frames: the first Step wrote the file and the next one would
        // read it.
        File.Delete(Capture);
        _t.Host.Step(FramesInOneSecond);
        Assert.False(_a.bgPreview.IsShown);
        Assert.Contains(_t.Errors, e => e.Contains(nameof(Actions.ShowPreviewScreenShot)));
    }

    [Fact]
    public void Share_hands_the_six_strings_to_the_mail_composer_even_after_the_preview_was_closed()
    {
        _a.MakeScreenshot();
        _t.Host.Step(FramesInOneSecond);
        _t.Host.Press("StandPreview/Preview/BtnShare");
        // Closing deletes the file, yet the second request must equal the first: Share sends the
        // path without needing the file.
        _a.ClosePreview();
        _a.Share();
        var expected = new MailRequest("", "", _t.DataPath + "/Stand_Virtual.jpg", "", "", "");
        Assert.Equal([expected, expected], _mail.Requests);
        Assert.False(File.Exists(Capture));
    }

    public void Dispose() => _t.Dispose();
}
