/*
 * Runs the real QR scene on a headless host, with a still picture as the camera, and checks what
 * the user sees. The constructor hands the camera to AppServices before a test loads a scene.
 * Build index 0 is the shell and 1 is the QR scene: three tests load 1 directly, while the longest
 * one walks from 0 to 1 and back. Decoding and scene switches are awaited in real time through
 * RunUntil.
 */
using Feria.App.Platform;
using Feria.App.Tests.Platform;
using Feria.Ar.Camera;
using Feria.Engine.Ui;

namespace Feria.App.Tests.Shell;

/// <summary>The real QR scene on the headless host, alone and reached from the shell and back.</summary>
public sealed class QrSceneRunTests : IDisposable
{
    private readonly ShellTestRuntime _app = new(shellScenes: true);
    private readonly StillCameraSource _camera = new(QrPictures.FrameWith("feria.example/expositor/42"));

    public QrSceneRunTests() => AppServices.Of(_app.Runtime).Camera = _camera;

    /// <summary>
    /// Looked up again at each access, because a scene load brings new objects and a kept label
    /// would belong to the old scene.
    /// </summary>
    private Label ResultText => _app.Host.Object("QR/Resultado/UiText").Get<Label>()!;

    [Fact]
    public void The_qr_scene_shows_the_code_in_the_camera_frame_opens_it_once_and_scans_again_on_request()
    {
        _app.Runtime.Scenes.LoadImmediately(1);

        _app.RunUntil(() => ResultText.Content != "", "the decoded text");

        Assert.Equal("http://feria.example/expositor/42", ResultText.Content);
        Assert.Equal(["http://feria.example/expositor/42"], _app.Opened);
        Assert.True(_app.Host.Object("QR/BtnEscanearOtraVez").IsShown);
        Assert.False(_app.Host.Object("QR/Marco/LineaEscaneo").IsShown);
        Assert.False(_app.Host.Object("QR/Cargando").IsShown);
        var preview = _app.Host.Object("QR/Camara").Get<RawImage>()!.Texture!;
        Assert.Equal((QrPictures.Width, QrPictures.Height), (preview.Width, preview.Height));

        // The new picture must be in place before the button is pressed, or the new scan could
        // still meet the first code, which is not opened twice.
        _camera.Show(QrPictures.FrameWith("https://feria.example/otro"));
        _app.Host.Press("QR/BtnEscanearOtraVez");
        Assert.Equal("", ResultText.Content);
        Assert.True(_app.Host.Object("QR/Marco/LineaEscaneo").IsShown);
        _app.RunUntil(() => ResultText.Content != "", "the second decoded text");

        Assert.Equal("https://feria.example/otro", ResultText.Content);
        Assert.Empty(_app.Errors);
    }

    [Fact]
    public void Scanning_again_while_the_same_code_stays_in_view_opens_nothing_more()
    {
        _app.Runtime.Scenes.LoadImmediately(1);
        _app.RunUntil(() => ResultText.Content != "", "the decoded text");

        _app.Host.Press("QR/BtnEscanearOtraVez");
        // Nothing happening gives no event to wait for, so the scene simply runs for a fixed 0.8 s
        // with the same code in view.
        _app.Host.RunRealTime(TimeSpan.FromSeconds(0.8));

        Assert.Equal("", ResultText.Content);
        Assert.Single(_app.Opened);
        Assert.True(_app.Host.Object("QR/Marco/LineaEscaneo").IsShown);
    }

    [Fact]
    public void The_torch_button_of_the_qr_scene_switches_the_camera_torch_and_its_picture()
    {
        _app.Runtime.Scenes.LoadImmediately(1);
        _app.Host.Step();
        var picture = _app.Host.Object("QR/BtnLinterna").Get<Image>()!;

        _app.Host.Press("QR/BtnLinterna");
        Assert.True(_camera.Torch);
        Assert.Equal("torch-on", picture.Sprite!.Texture.Name);

        _app.Host.Press("QR/BtnLinterna");
        Assert.False(_camera.Torch);
        Assert.Equal("torch-off", picture.Sprite!.Texture.Name);
    }

    [Fact]
    public void The_shell_switches_to_the_qr_scene_with_its_progress_a_text_is_shown_and_the_screen_returns()
    {
        var scan = _app.Runtime.Scenes.LoadImmediately(0);
        _app.Host.Step();
        _app.Host.Press("Shell/BtnMenu");

        // The switch to the QR scene, with the shell's read-out (factor 111) on its loading overlay.
        _app.Host.Press("Shell/MenuContent/Items/BtnEscanearQR");
        Assert.True(_app.Host.Object("Shell/LoaderQR").IsShown);
        var shellReadouts = ReadoutsUntilSceneChanges("Shell/LoaderQR/TxtLoaderQR");
        Assert.Equal(1, _app.Runtime.CurrentScene!.BuildIndex);
        Assert.True(scan.IsUnloaded);
        Assert.NotEmpty(shellReadouts);
        // Progress steps of 0, 0.3, 0.5 and 0.9 fit both read-outs: times 111 they give 0, 33.3,
        // 55.5 and 99.9, rounded to 0, 33, 56 and 100, and times 100 they give the QR screen's 0,
        // 30, 50 and 90.
        Assert.All(shellReadouts, text => Assert.Contains(text, new[] { "0%", "33%", "56%", "100%" }));

        // A code arrives and is shown.
        _app.RunUntil(() => ResultText.Content != "", "the decoded text");
        Assert.Equal("http://feria.example/expositor/42", ResultText.Content);

        // Back to the scan scene, with the QR screen's read-out (factor 100) under its loading animation.
        _app.Host.Press("QR/Encabezado/BtnRegresar");
        Assert.True(_app.Host.Object("QR/Cargando").IsShown);
        var qrReadouts = ReadoutsUntilSceneChanges("QR/Cargando/TxtLoader");
        Assert.Equal(0, _app.Runtime.CurrentScene!.BuildIndex);
        Assert.All(qrReadouts, text => Assert.Contains(text, new[] { "0%", "30%", "50%", "90%" }));
        Assert.NotNull(_app.Runtime.CurrentScene.Find("Shell"));
        Assert.False(_camera.IsActive);
        Assert.Empty(_app.Errors);
    }

    /// <summary>
    /// Collects the label's text once at the start and once per check until the current scene is
    /// another one. The scene is compared before the text is read, so nothing is taken from the old
    /// label after the switch. Repeated texts stay in the list.
    /// </summary>
    private List<string> ReadoutsUntilSceneChanges(string label)
    {
        var scene = _app.Runtime.CurrentScene!;
        var text = scene.Find(label)!.Get<Label>()!;
        var seen = new List<string> { text.Content };
        _app.RunUntil(() =>
        {
            if (_app.Runtime.CurrentScene != scene) return true;
            seen.Add(text.Content);
            return false;
        }, "the scene switch");
        return seen;
    }

    public void Dispose()
    {
        _app.Dispose();
        _camera.Dispose();
    }
}
