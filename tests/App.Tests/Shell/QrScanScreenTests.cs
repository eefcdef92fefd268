/*
 * Drives a QR result screen assembled from bare scene objects, handing decoded texts straight to
 * qrScanFinished rather than scanning a picture. The constructor wires the screen, installs a
 * recording system handler and steps one frame; a test then calls the screen and reads back its
 * label, its shown and hidden objects, and the addresses the handler received. The torch tests
 * also need a decoder and a camera, which GiveDecoderAndCamera adds. The last two tests concern
 * start-up, so they build their own runtime: the shared screen has already had its first frame.
 */
using Feria.App.Platform;
using Feria.App.Shell;
using Feria.Ar.Camera;
using Feria.Engine.Graphics;
using Feria.Engine.Logging;
using Feria.Engine.Scenes;
using Feria.Engine.Ui;

namespace Feria.App.Tests.Shell;

/// <summary>The QR scan screen's handler of decoded texts, its reset and stop, and the torch, on a small code-built screen.</summary>
public sealed class QrScanScreenTests : IDisposable
{
    /// <summary>
    /// xUnit constructs the class anew for every test and every theory row, so no text, flag or
    /// opened address carries over.
    /// </summary>
    private readonly ShellTestRuntime _app = new();
    private readonly Scene _scene;
    private readonly QRDecodeTest _screen;
    private readonly RecordingSystemHandler _handler;

    public QrScanScreenTests()
    {
        _scene = _app.Runtime.CreateScene("qr");
        _screen = _scene.Create("QR").Add<QRDecodeTest>();
        _screen.UiText = _scene.Create("Text").Add<Label>();
        _screen.resetBtn = _scene.Create("Reset");
        // Hidden beforehand, so that a shown button after a scan proves the handler showed it.
        _screen.resetBtn.Hide();
        _screen.scanLineObj = _scene.Create("ScanLine");
        _screen.LoaderAnim = _scene.Create("Loader");
        _screen.txtLoader = _scene.Create("LoaderText").Add<Label>();
        _screen.torchImage = _scene.Create("Torch").Add<Image>();
        _screen.torchOnSprite = Sprite.Whole(new Texture(name: "on"));
        _screen.torchOffSprite = Sprite.Whole(new Texture(name: "off"));
        // The lambda reads the label when an address is opened, not now, so each record keeps the
        // text that was visible at that moment.
        _handler = new RecordingSystemHandler(() => _screen.UiText.Content);
        _app.Runtime.SystemHandler = _handler;
        // The first frame runs the screen's start, which hides LoaderAnim, so the fields have to
        // be assigned before it.
        _app.Host.Step();
    }

    // The decoded text and the URL setting, then the text shown and the addresses opened in order.
    public static TheoryData<string, bool, string, string[]> Texts => new()
    {
        { "feria.example.com/stand/7", true, "http://feria.example.com/stand/7", ["http://feria.example.com/stand/7"] },
        { "http://feria.example.com", true, "http://feria.example.com", ["http://feria.example.com"] },
        { "https://feria.example.com/a?b=1", true, "https://feria.example.com/a?b=1", ["https://feria.example.com/a?b=1"] },
        { "https://feria.example.com/a", false, "https://feria.example.com/a", ["https://feria.example.com/a"] },
        { "tel:5551234567", true, "tel:5551234567", ["tel:5551234567"] },
        // No prefix where "https://" occurs anywhere; the result is no address, so it is only shown.
        { "Visita https://feria.example.com", true, "Visita https://feria.example.com", [] },
        // Without the URL setting a bare host and path is shown as it is and is no address to open.
        { "feria.example.com/stand/7", false, "feria.example.com/stand/7", [] },
        // Texts that are no web, mail or phone address are shown and not handed to the system handler.
        { "hola mundo", true, "hola mundo", [] },
        { "   ", true, "   ", [] },
        { "/etc/passwd", true, "/etc/passwd", [] },
        { "file:///etc/passwd", true, "file:///etc/passwd", [] },
        { "javascript:alert(1)", true, "javascript:alert(1)", [] },
        { "miapp://abrir?x=1", true, "miapp://abrir?x=1", [] },
    };

    [Theory]
    [MemberData(nameof(Texts))]
    public void A_decoded_text_is_completed_shown_and_opened_in_order(string decoded, bool openIfUrl, string shown, string[] opened)
    {
        _screen.isOpenBrowserIfUrl = openIfUrl;

        _screen.qrScanFinished(decoded);

        Assert.Equal(shown, _screen.UiText.Content);
        Assert.Equal(opened, _handler.Opened.Select(o => o.Address));
        // These two hold for every row, including those that open nothing.
        Assert.True(_screen.resetBtn!.IsShown);
        Assert.False(_screen.scanLineObj!.IsShown);
    }

    [Fact]
    public void With_the_url_setting_the_completed_address_is_opened_once_after_the_text_is_shown()
    {
        _screen.isOpenBrowserIfUrl = true;

        _screen.qrScanFinished("feria.example.com/expositor/3");

        // One comparison covers both rules: a second opening would add a pair, and opening before
        // the label was set would record the earlier text in the pair.
        Assert.Equal([("http://feria.example.com/expositor/3", "http://feria.example.com/expositor/3")], _handler.Opened);
    }

    [Fact]
    public void A_text_that_is_not_handed_over_is_logged_with_the_reason()
    {
        _screen.qrScanFinished("javascript:alert(1)");

        // Single fails on a second warning too, so building and starting the screen must log none.
        var warning = Assert.Single(_app.Texts(LogLevel.Warning));
        Assert.Equal("Not opening 'javascript:alert(1)': its scheme 'javascript' is not http, https, mailto or tel; only web, mail and phone addresses go to the system handler.", warning);
    }

    [Fact]
    public void The_screen_stays_on_the_result()
    {
        _screen.qrScanFinished("feria.example.com");
        // Thirty frames give a delayed reset or scene change time to show itself; autoReturnHome
        // is left unset here.
        _app.Host.Step(30);

        Assert.Equal("feria.example.com", _screen.UiText.Content);
        Assert.True(_screen.resetBtn!.IsShown);
        Assert.Same(_scene, _app.Runtime.CurrentScene);
    }

    [Fact]
    public void Reset_empties_the_text_hides_the_scan_again_button_and_shows_the_scan_line()
    {
        // A scan first puts the text, button and scan line in the opposite state, so Reset has all
        // three to change.
        _screen.qrScanFinished("feria.example.com");

        _screen.Reset();

        Assert.Equal("", _screen.UiText.Content);
        Assert.False(_screen.resetBtn!.IsShown);
        Assert.True(_screen.scanLineObj!.IsShown);
    }

    [Fact]
    public void Stop_hides_both_the_scan_again_button_and_the_scan_line()
    {
        _screen.qrScanFinished("feria.example.com");
        // The scan hid the line; without showing it again, the last assertion would pass even if
        // Stop left it alone.
        _screen.scanLineObj!.Show();

        _screen.Stop();

        Assert.False(_screen.resetBtn!.IsShown);
        Assert.False(_screen.scanLineObj.IsShown);
    }

    [Fact]
    public void Reset_play_stop_and_the_handler_work_without_a_decoder_scan_again_button_or_scan_line()
    {
        // The constructor assigns no decoder, so with these two cleared all three are absent, and
        // any call that needed one would throw.
        _screen.resetBtn = null;
        _screen.scanLineObj = null;

        _screen.Reset();
        _screen.Play();
        _screen.Stop();
        _screen.qrScanFinished("hola");
        _screen.toggleTorch();

        Assert.Equal("hola", _screen.UiText.Content);
    }

    [Fact]
    public void The_torch_pressed_before_the_camera_runs_changes_neither_the_picture_nor_the_flag_nor_the_torch()
    {
        var camera = GiveDecoderAndCamera();
        // Compared with itself later, because the constructor gives torchImage no sprite to
        // expect.
        var picture = _screen.torchImage.Sprite;

        _screen.toggleTorch();

        Assert.False(_screen.isTorchOn);
        Assert.Same(picture, _screen.torchImage.Sprite);
        Assert.False(camera.Torch);
    }

    [Fact]
    public void The_torch_toggles_with_its_picture_while_the_camera_runs()
    {
        var camera = GiveDecoderAndCamera();
        // Needed before the toggles: with the camera not running, a press changes nothing.
        camera.Start();

        _screen.toggleTorch();
        Assert.True(_screen.isTorchOn);
        Assert.True(camera.Torch);
        Assert.Same(_screen.torchOnSprite, _screen.torchImage.Sprite);

        _screen.toggleTorch();
        Assert.False(_screen.isTorchOn);
        Assert.False(camera.Torch);
        Assert.Same(_screen.torchOffSprite, _screen.torchImage.Sprite);
    }

    [Fact]
    public void The_loading_animation_is_hidden_when_the_screen_starts()
    {
        using var app = new ShellTestRuntime();
        var scene = app.Runtime.CreateScene();
        var screen = scene.Create("QR").Add<QRDecodeTest>();
        // Only the loader is assigned, so the empty error list also shows that starting needs none
        // of the other fields.
        screen.LoaderAnim = scene.Create("Loader");

        app.Host.Step();

        Assert.False(screen.LoaderAnim.IsShown);
        Assert.Empty(app.Errors);
    }

    [Fact]
    public void Automatic_return_loads_scene_zero_at_the_end_of_the_frame()
    {
        // The shell scenes are requested so that there is a scene zero to load.
        using var app = new ShellTestRuntime(shellScenes: true);
        var scene = app.Runtime.CreateScene();
        var screen = scene.Create("QR").Add<QRDecodeTest>();
        screen.LoaderAnim = scene.Create("Loader");
        // Set before the only step, since the return must be complete when that one frame ends.
        screen.autoReturnHome = true;

        app.Host.Step();

        Assert.Equal(0, app.Runtime.CurrentScene!.BuildIndex);
    }

    /// <summary>
    /// Returns a camera that is not started, leaving each test to choose. The frame is 4 x 4 pixels
    /// in 64 bytes, four bytes a pixel.
    /// </summary>
    private StillCameraSource GiveDecoderAndCamera()
    {
        var camera = new StillCameraSource(new CameraFrame(4, 4, new byte[64], TimeSpan.Zero));
        AppServices.Of(_app.Runtime).Camera = camera;
        var decoder = _scene.Create("Decoder").Add<QrDecoder>();
        // Set before the step below, the decoder's first frame, so that it does not start by
        // itself and the camera stays idle.
        decoder.StartWhenReady = false;
        _screen.e_qrController = decoder;
        _app.Host.Step();
        return camera;
    }

    public void Dispose() => _app.Dispose();
}
