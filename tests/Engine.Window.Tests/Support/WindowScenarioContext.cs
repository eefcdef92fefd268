using System.Diagnostics;
using Feria.Engine.Hosting;
using Feria.Engine.Window.Hosting;

namespace Feria.Engine.Window.Tests.Support;

/// <summary>What a scenario plays with in the child process: a runtime over the run's folder, its window, fake input, results.</summary>
public sealed class WindowScenarioContext : IDisposable
{
    public const string ResultsFile = "results.txt";

    private readonly List<string> _results = [];
    private FakeInput? _input;

    public WindowScenarioContext(string folder)
    {
        Folder = folder;
        Runtime = new Runtime(new RuntimeOptions
        {
            DataFolder = Path.Combine(folder, "data"),
            StoreFile = Path.Combine(folder, "store.json"),
            AssetsFolder = Path.Combine(folder, "assets"),
            LogToConsole = true,
        });
    }

    public string Folder { get; }

    public Runtime Runtime { get; }

    public WindowHost? Host { get; private set; }

    public FakeInput Input => _input ??= new FakeInput();

    public WindowHost Open(WindowOptions? options = null) =>
        Host = new WindowHost(Runtime, (options ?? new WindowOptions()) with { FramesPerSecond = 0, ShowKeyHint = false });

    /// <summary>Opens the window with its "F1: teclas" hint for the first seconds, as the app's window opens.</summary>
    public WindowHost OpenWithKeyHint(WindowOptions options) => Host = new WindowHost(Runtime, options with { FramesPerSecond = 0, ShowKeyHint = true });

    /// <summary>Opens the window keeping the frame rate of <paramref name="options"/>, as the app's window does.</summary>
    public WindowHost OpenPaced(WindowOptions options) => Host = new WindowHost(Runtime, options with { ShowKeyHint = false });

    public void Frames(int count)
    {
        for (var i = 0; i < count; i++) Host!.RunFrame();
    }

    /// <summary>At least three frames, then more, a millisecond apart, until the condition holds (for a minute at most: a fault).</summary>
    public void FramesUntil(Func<bool> condition)
    {
        Frames(3);
        var clock = Stopwatch.StartNew();
        while (!condition() && clock.Elapsed < TimeSpan.FromSeconds(60))
        {
            Thread.Sleep(1);
            Frames(1);
        }
    }

    /// <summary>Captures the next frame into NAME.png in the run's folder.</summary>
    public void Capture(string name)
    {
        Runtime.Capture.Request(Path.Combine(Folder, name + ".png"));
        Frames(1);
    }

    /// <summary>Moves the mouse to a point of the window's drawing area (pixels from its top-left corner) and lets the window see it.</summary>
    public void MouseTo(float x, float y)
    {
        var at = Host!.Position;
        Input.MoveTo((int)MathF.Round(at.X + x), (int)MathF.Round(at.Y + y));
        // The motion reaches the window some time after it is sent; on a loaded machine, more than a few frames, and in
        // more than one event: the mouse is there once the window has seen it at the same place two frames running.
        var last = new System.Numerics.Vector2(float.NaN);
        FramesUntil(() =>
        {
            var now = Raylib_cs.Raylib.GetMousePosition();
            var settled = now == last && System.Numerics.Vector2.Distance(now, new(x, y)) < 1.5f;
            last = now;
            return settled;
        });
    }

    /// <summary>
    /// Presses and releases the button at a point of the window, each seen by the window before the next: the fake
    /// events reach the window some time after they are sent, and a press and release that arrive between the same two
    /// frames would be no click at all.
    /// </summary>
    public void Click(float x, float y)
    {
        MouseTo(x, y);
        Input.ButtonDown();
        FramesUntil(() => Runtime.Pointer.IsDown);
        Input.ButtonUp();
        FramesUntil(() => !Runtime.Pointer.IsDown);
    }

    /// <summary>Presses and releases a key, each seen by the window before the next, as <see cref="Click"/> does the button.</summary>
    public void Key(uint keySymbol)
    {
        Input.KeyDown(keySymbol);
        FramesUntil(AnyKeyDown);
        Input.KeyUp(keySymbol);
        FramesUntil(() => !AnyKeyDown());
    }

    /// <summary>Whether the window sees a key held in its current frame.</summary>
    public bool AnyKeyDown() => Enum.GetValues<Feria.Engine.Window.Input.Key>().Any(Host!.Keys.IsDown);

    public void Result(string name, object? value) => _results.Add($"{name}={value}");

    public void Dispose()
    {
        File.WriteAllLines(Path.Combine(Folder, ResultsFile), _results);
        _input?.Dispose();
        Host?.Dispose();
        Runtime.Dispose();
    }
}
