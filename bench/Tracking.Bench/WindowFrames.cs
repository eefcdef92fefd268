using System.Diagnostics;
using Feria.Ar.Camera;
using Feria.Desktop.Settings;
using Feria.Desktop.Window;
using Feria.Engine.Hosting;
using Feria.Engine.Window.Hosting;

namespace Feria.Tracking.Bench;

/// <summary>
/// The scan scene in the visitor's window (the program's own <see cref="AppWindow"/>, 60 frames a second, a camera
/// picture under the scene), drawn and shown each frame; needs a display.
/// </summary>
public sealed class WindowFrames : IBenchFrames
{
    private readonly StillCameraSource _camera = new(DemoPoster.Frame());
    private readonly AppWindow _window;
    private long _frameBegan;

    public WindowFrames(string folder, string contentBase)
    {
        var settings = new FeriaSettings { DataDir = Path.Combine(folder, "data"), Quiet = true };
        _window = new AppWindow(settings, contentBase, _camera, scripted: false, new WindowOptions { ShowKeyHint = false });
        // The frame's own work starts once its wait is over, right before its input and its engine frame.
        _window.Host.BeforeFrame += _ => _frameBegan = Stopwatch.GetTimestamp();
    }

    public Runtime Runtime => _window.Runtime;

    public TimeSpan LastFrameDuration { get; private set; }

    public long FramesBetweenTicks => _window.Host.FramesBetweenTicks;

    public bool RunUntil(TimeSpan limit, Func<bool> condition)
    {
        var clock = Stopwatch.StartNew();
        if (condition()) return true;
        while (clock.Elapsed < limit)
        {
            _window.RunFrame();
            LastFrameDuration = Stopwatch.GetElapsedTime(_frameBegan);
            if (condition()) return true;
        }
        return condition();
    }

    public void LetTickPass() => Thread.Sleep(TimeSpan.FromSeconds(1.0 / 60));

    public void Dispose()
    {
        _window.Dispose();
        _camera.Dispose();
    }
}
