using System.Diagnostics;
using Feria.Engine.Graphics;
using Feria.Engine.Hosting;
using Feria.Engine.Scenes;
using Feria.Engine.Window.Drawing;
using Feria.Engine.Window.Input;
using Feria.Engine.Window.Overlay;
using Feria.Engine.Window.Text;
using Raylib_cs;

namespace Feria.Engine.Window.Hosting;

/// <summary>
/// Runs a runtime in a desktop window: each frame it reads the mouse and the keys, feeds the pointer, runs the
/// engine's frame (which draws the scene through this host and captures it), then draws the window's own help and
/// shows the frame. One window per process; use it on the thread that made it.
/// </summary>
public sealed class WindowHost : IDisposable
{
    /// <summary>How long the "F1: teclas" hint stays, in seconds, fading out over its last second.</summary>
    public const double HintSeconds = 6;

    private static readonly Color Background = new(24, 24, 32, 255);
    private static WindowHost? _open;

    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly GpuTextures _textures = new();
    private readonly UiFont _font;
    private readonly SceneDrawer _drawer;
    private readonly KeyHelpOverlay _overlay;
    private readonly NoticeOverlay _notice;
    private readonly Action<Scene>? _previousDraw;
    private readonly IFramePixels? _previousFramePixels;
    private readonly Action<Scene>? _draw;
    private readonly FramePacer? _pacer;
    private TimeSpan? _lastFrameStart;
    private System.Numerics.Vector2? _lastMouseAt;
    private volatile bool _closeRequested;
    private bool _disposed;

    /// <summary>Opens the window. Throws <see cref="FontNotFoundException"/> or <see cref="WindowUnavailableException"/> saying why it cannot.</summary>
    public WindowHost(Runtime runtime, WindowOptions? options = null)
    {
        if (_open is not null) throw new InvalidOperationException("A window is already open in this process; close it first.");
        Runtime = runtime;
        Options = options ?? new WindowOptions();
        var fontFiles = FontFinder.Find(Options.FontPath, FontFinder.SearchFolders(runtime.Assets.FontsFolder));

        using (var probe = DisplayProbe.Connect(out var problem))
        {
            if (problem is not null) throw Unavailable(problem);
            Raylib.SetTraceLogLevel(TraceLogLevel.Error);
            Raylib.SetConfigFlags(Options.Resizable ? ConfigFlags.ResizableWindow : 0);
            Raylib.InitWindow(Options.Width, Options.Height, Options.Title);
        }
        if (!Raylib.IsWindowReady()) throw Unavailable("the window library could not make one");
        _open = this;
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(90, 160);
        var tick = Options.TickSeconds ?? (Options.FramesPerSecond > 0 ? 1.0 / Options.FramesPerSecond : 0);
        if (Options.FramesOnFinishedWork && tick > 0)
        {
            // The window keeps the pace itself, so that it can wake between ticks; the library's own wait cannot.
            Raylib.SetTargetFPS(0);
            _pacer = new FramePacer(runtime, tick, firstFrameTime: tick);
        }
        else
        {
            Raylib.SetTargetFPS(Options.FramesPerSecond);
        }

        _font = new UiFont(fontFiles);
        try
        {
            _font.Measure(Options.Title, 24, false);
        }
        catch
        {
            Dispose();
            throw;
        }
        _drawer = new SceneDrawer(_textures, new WorldDrawer(_textures), new CanvasDrawer(_textures, _font)) { CameraFeed = Options.CameraFeed };
        _overlay = new KeyHelpOverlay(_font, Options.KeyHelp);
        _notice = new NoticeOverlay(_font);

        FollowWindowSize();
        _previousDraw = runtime.Draw;
        _previousFramePixels = runtime.FramePixels;
        _draw = scene => _drawer.Draw(scene, runtime.Screen);
        runtime.Draw = _draw;
        runtime.FramePixels = new WindowFrame();
        OpenedIn = _clock.Elapsed;
    }

    private static WindowUnavailableException Unavailable(string why) =>
        new($"The window could not be opened: {why}. Run it on a desktop, under xvfb-run, or without a window (--headless).");

    /// <summary>Opens a window for <paramref name="runtime"/>, lets <paramref name="setUp"/> bind its keys, and runs it until it is closed.</summary>
    public static void Run(Runtime runtime, WindowOptions? options = null, Action<WindowHost>? setUp = null)
    {
        using var host = new WindowHost(runtime, options);
        setUp?.Invoke(host);
        host.RunUntilClosed();
    }

    public Runtime Runtime { get; }

    public WindowOptions Options { get; }

    /// <summary>The keyboard and mouse wheel as of the current frame.</summary>
    public WindowKeys Keys { get; } = new();

    /// <summary>Gives the camera's current picture, drawn under everything; see <see cref="WindowOptions.CameraFeed"/>.</summary>
    public Func<Texture?>? CameraFeed
    {
        get => _drawer.CameraFeed;
        set => _drawer.CameraFeed = value;
    }

    /// <summary>Whether the key help overlay is shown (F1 switches it).</summary>
    public bool ShowKeyHelp { get; set; }

    /// <summary>
    /// Shows a short notice to the visitor over the app for a few seconds (not captured), such as what is missing for
    /// something the desktop could not do. Call it on the window's thread.
    /// </summary>
    public void ShowNotice(string text)
    {
        Runtime.Log.Info("Notice: " + text);
        var height = Raylib.GetScreenHeight();
        _notice.Show(text, _clock.Elapsed, height > 0 ? Raylib.GetMousePosition().Y / height : 0);
    }

    /// <summary>The notice shown now, or null.</summary>
    public string? Notice => _notice.Current(_clock.Elapsed);

    /// <summary>The lines the key help overlay lists.</summary>
    public IReadOnlyList<KeyHelpLine> KeyHelpLines => _overlay.Lines;

    public long FramesDrawn { get; private set; }

    /// <summary>How long the last frame's own work took, from the end of its wait to its being shown.</summary>
    public TimeSpan LastFrameWork { get; private set; }

    /// <summary>
    /// The part of <see cref="LastFrameWork"/> spent showing the frame: the renderer drawing what the frame asked for
    /// and the swap, which a software renderer does then.
    /// </summary>
    public TimeSpan LastFrameShowing { get; private set; }

    /// <summary>Frames run between ticks because work finished or a timed wait was over; see <see cref="WindowOptions.FramesOnFinishedWork"/>.</summary>
    public long FramesBetweenTicks => _pacer?.FramesBetweenTicks ?? 0;

    internal UiFont Font => _font;

    /// <summary>Right before the frame is shown, after the window's help: lets tests read the whole window.</summary>
    internal event Action? BeforeShow;

    /// <summary>Time from the start of the constructor to the window being open, font loaded.</summary>
    public TimeSpan OpenedIn { get; }

    /// <summary>Time from the start of the constructor to the end of the first frame shown.</summary>
    public TimeSpan? FirstFrameShownIn { get; private set; }

    /// <summary>Uploads of textures to the GPU so far; a texture is uploaded again only when its pixels change.</summary>
    public int TextureUploads => _textures.Uploads;

    /// <summary>The most bytes the GPU copies of textures held at the end of a frame.</summary>
    public long MostTextureBytes => _textures.MostBytes;

    /// <summary>The bytes the GPU copies of textures hold now.</summary>
    public long TextureBytes => _textures.Bytes;

    /// <summary>Escape: the app's back action (closing the open screen). Runs before the frame, guarded like app code.</summary>
    public event Action? Back;

    /// <summary>A key went down; raised once per key and frame, before the frame.</summary>
    public event Action<Key>? KeyPressed;

    /// <summary>After input is read and before the engine's frame: where the program moves what keys control.</summary>
    public event Action<WindowHost>? BeforeFrame;

    /// <summary>After the scene is drawn and captured, before the window's help: the program's own drawing over the frame.</summary>
    public event Action<WindowHost>? AfterDraw;

    /// <summary>True once the window's close button was clicked or <see cref="RequestClose"/> was called.</summary>
    public bool IsCloseRequested => _closeRequested || Raylib.WindowShouldClose();

    /// <summary>Asks the frame loop to end after the current frame; may be called from any thread (a signal handler's).</summary>
    public void RequestClose() => _closeRequested = true;

    /// <summary>Window position on the desktop, in pixels.</summary>
    public System.Numerics.Vector2 Position => Raylib.GetWindowPosition();

    /// <summary>Asks for a new size of the drawing area; the engine's screen follows once the window has it.</summary>
    public void Resize(int width, int height) => Raylib.SetWindowSize(width, height);

    public void RunUntilClosed(Func<bool>? until = null)
    {
        while (!IsCloseRequested && until?.Invoke() != true) RunFrame();
    }

    /// <summary>
    /// One frame: the wait until it is due (see <see cref="WindowOptions.FramesOnFinishedWork"/>), input, the engine's
    /// frame with its drawing and capture, the window's help, the frame shown.
    /// </summary>
    public void RunFrame()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        // The wait comes first, so that the frame is over as soon as it is shown.
        _pacer?.WaitForNextFrame();
        var workStart = System.Diagnostics.Stopwatch.GetTimestamp();
        var now = _clock.Elapsed;
        var frameTime = _pacer?.BeginFrame()
            ?? (_lastFrameStart is { } last ? (now - last).TotalSeconds : 1.0 / (Options.FramesPerSecond > 0 ? Options.FramesPerSecond : 60));
        _lastFrameStart = now;

        FollowWindowSize();
        ReadInput();
        if (BeforeFrame is { } beforeFrame) Runtime.Guard(() => beforeFrame(this), "window: before frame");

        Raylib.BeginDrawing();
        Raylib.ClearBackground(Background);
        Runtime.RunFrame(frameTime);
        if (AfterDraw is { } afterDraw) Runtime.Guard(() => afterDraw(this), "window: after draw");
        DrawHostHelp();
        BeforeShow?.Invoke();
        var showStart = System.Diagnostics.Stopwatch.GetTimestamp();
        Raylib.EndDrawing();
        LastFrameShowing = System.Diagnostics.Stopwatch.GetElapsedTime(showStart);

        _textures.EndFrame();
        FramesDrawn++;
        FirstFrameShownIn ??= _clock.Elapsed;
        _pacer?.EndFrame();
        LastFrameWork = System.Diagnostics.Stopwatch.GetElapsedTime(workStart);
    }

    /// <summary>Keeps the engine's screen the size of the window's drawing area.</summary>
    private void FollowWindowSize()
    {
        int width = Raylib.GetScreenWidth(), height = Raylib.GetScreenHeight();
        // A minimised window reports no size; the screen keeps its last one.
        if (width <= 0 || height <= 0) return;
        if (width != Runtime.Screen.Width || height != Runtime.Screen.Height) Runtime.Screen.Resize(width, height);
    }

    private void ReadInput()
    {
        Keys.Read();
        var pointer = Runtime.Pointer;
        var at = ScreenSpace.MouseToScreen(Raylib.GetMousePosition(), Runtime.Screen);
        if (Raylib.IsMouseButtonPressed(MouseButton.Left)) pointer.Press(at);
        else if (Raylib.IsMouseButtonReleased(MouseButton.Left)) pointer.Release(at);
        // Only a mouse that moved moves the pointer: a press a scripted run made between frames keeps its place.
        else if (at != _lastMouseAt) pointer.MoveTo(at);
        _lastMouseAt = at;

        foreach (var key in Keys.Pressed)
        {
            if (KeyPressed is { } keyPressed) Runtime.Guard(() => keyPressed(key), $"window: key {key}");
            if (key == Key.F1) ShowKeyHelp = !ShowKeyHelp;
            else if (key == Key.Escape && ShowKeyHelp) ShowKeyHelp = false;
            else if (key == Key.Escape && Back is { } back) Runtime.Guard(back, "window: back");
        }
    }

    private void DrawHostHelp()
    {
        int width = Runtime.Screen.Width, height = Runtime.Screen.Height;
        _notice.Draw(width, height, _clock.Elapsed);
        if (ShowKeyHelp)
        {
            _overlay.DrawHelp(width, height);
            return;
        }
        var shownFor = (_clock.Elapsed - OpenedIn).TotalSeconds;
        if (Options.ShowKeyHint && shownFor < HintSeconds)
            _overlay.DrawHint(width, height, (float)Math.Clamp(HintSeconds - shownFor, 0, 1));
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (_open != this) return;
        if (Runtime.FramePixels is WindowFrame) Runtime.FramePixels = _previousFramePixels;
        if (_draw is not null && Runtime.Draw == _draw) Runtime.Draw = _previousDraw;
        _textures.Dispose();
        _font.Dispose();
        Raylib.CloseWindow();
        _open = null;
    }
}
