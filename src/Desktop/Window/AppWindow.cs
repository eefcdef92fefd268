using System.Diagnostics;
using Feria.App;
using Feria.App.Content;
using Feria.App.Platform;
using Feria.Ar.Camera;
using Feria.Desktop.Settings;
using Feria.Engine.Hosting;
using Feria.Engine.Platform;
using Feria.Engine.Window.Hosting;
using Feria.Engine.Window.Overlay;

namespace Feria.Desktop.Window;

/// <summary>
/// The whole app in a desktop window: a runtime on scene 0 talking to the content service, the camera's picture
/// under the scene, Escape as back and F1 listing the keys. A visitor's run opens addresses and mails with the
/// desktop's programs; a scripted run only logs them, so that nothing outside is started. SIGINT and SIGTERM close
/// it like its close button.
/// </summary>
public sealed class AppWindow : IDisposable
{
    /// <summary>The program's keys, as the F1 overlay lists them.</summary>
    /// <remarks>The mouse, Escape and F1 are the window's own and listed by it; the program adds none of its own.</remarks>
    public static readonly IReadOnlyList<KeyHelpLine> KeyHelp = [];

    private readonly FeedTexture _feed = new();
    private readonly ICameraSource _camera;
    private Engine.Scenes.Scene? _connected;
    private bool _feedShown;
    private CloseSignals? _signals;

    /// <summary>Opens the window; throws <see cref="WindowUnavailableException"/> or a font's exception when it cannot.</summary>
    /// <param name="moreKeys">Keys of the camera, listed by F1 after the program's own.</param>
    public AppWindow(FeriaSettings settings, string contentBase, ICameraSource camera, bool scripted, WindowOptions? options = null,
        IReadOnlyList<KeyHelpLine>? moreKeys = null)
    {
        var started = Stopwatch.StartNew();
        _camera = camera;
        Runtime = FeriaProgram.CreateRuntime(settings);
        try
        {
            ContentServiceAddress.Set(Runtime, contentBase);
            var services = AppServices.Of(Runtime);
            services.Camera = camera;
            services.WebPages = settings.WebPages;
            // What the desktop cannot hand over is said on screen; the window exists by the time a button is pressed.
            Action<string> tell = text => Host?.ShowNotice(text);
            services.Mail = scripted ? new LoggingMailComposer(Runtime.Log) : new DesktopMailComposer(Runtime.Log, tell);
            Runtime.SystemHandler = scripted ? new LoggingSystemHandler(Runtime.Log) : new DesktopSystemHandler(Runtime.Log, tell);
            // A scripted run keeps the plain pace of the ticks, as headless scripted runs do.
            var windowOptions = (options ?? new WindowOptions()) with { CameraFeed = Feed, KeyHelp = [.. KeyHelp, .. moreKeys ?? []] };
            if (scripted) windowOptions = windowOptions with { FramesOnFinishedWork = false };
            Host = new WindowHost(Runtime, windowOptions);
            Host.Back += () => BackKey.Press(Runtime.CurrentScene);
            _signals = new CloseSignals(Host.RequestClose);
            Host.BeforeFrame += _ => ConnectCamera();
            Runtime.Scenes.LoadImmediately(0);
        }
        catch
        {
            _signals?.Dispose();
            Host?.Dispose();
            Runtime.Dispose();
            throw;
        }
        Started = started;
    }

    public Runtime Runtime { get; }

    public WindowHost Host { get; }

    /// <summary>Runs from the start of the constructor; with the host's first frame it gives the start time.</summary>
    public Stopwatch Started { get; }

    /// <summary>Time from the start of the constructor to the end of the first frame shown, once there was one.</summary>
    public TimeSpan? FirstFrameShownIn { get; private set; }

    /// <summary>One frame of the window.</summary>
    public void RunFrame()
    {
        Host.RunFrame();
        FirstFrameShownIn ??= Started.Elapsed;
    }

    /// <summary>
    /// Gives a newly loaded scene's AR camera the camera source, before the scene's first frame starts it; a scene
    /// whose camera already has a source keeps it.
    /// </summary>
    private void ConnectCamera()
    {
        if (Runtime.CurrentScene is not { } scene || ReferenceEquals(scene, _connected)) return;
        _connected = scene;
        var arCamera = scene.FindOne<ArCamera>(includeHidden: true);
        // Only the AR scene shows the camera under everything; other scenes show it where their layout puts it.
        _feedShown = arCamera is not null;
        if (arCamera is { Source: null }) arCamera.Source = _camera;
    }

    /// <summary>The camera's newest frame as a texture, uploaded again only when the frame changed.</summary>
    private Engine.Graphics.Texture? Feed()
    {
        if (!_feedShown || _camera.LatestFrame is not { } frame) return null;
        _feed.Show(frame.Width, frame.Height, frame.Rgba);
        return _feed.Texture;
    }

    public void Dispose()
    {
        _signals?.Dispose();
        Host.Dispose();
        Runtime.Dispose();
    }
}
