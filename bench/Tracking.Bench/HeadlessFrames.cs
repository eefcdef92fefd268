/*
 * Gives the benchmark a Runtime without a window and runs its frames through a HeadlessHost. The
 * constructor registers the app's components and sets the content address before it creates the
 * host, and RunUntil then drives the frames. Dispose ends the Runtime created here.
 */
using Feria.App;
using Feria.App.Content;
using Feria.Engine.Hosting;

namespace Feria.Tracking.Bench;

/// <summary>The scan scene headless, frames paced in real time by <see cref="HeadlessHost.RunRealTime"/>, the window's pace.</summary>
public sealed class HeadlessFrames : IBenchFrames
{
    private readonly HeadlessHost _host;
    private long _betweenTicks;

    public HeadlessFrames(string folder, string contentBase)
    {
        Runtime = new Runtime(new RuntimeOptions
        {
            DataFolder = Path.Combine(folder, "data"),
            StoreFile = Path.Combine(folder, "store.json"),
            LogToConsole = false,
        });
        AppComponents.Register(Runtime.Scenes.ComponentTypes);
        ContentServiceAddress.Set(Runtime, contentBase);
        // A step of 1/60 s, about 16.7 ms.
        _host = new HeadlessHost(Runtime, 1.0 / 60);
    }

    public Runtime Runtime { get; }

    /// <summary>
    /// Zero as long as the host has no pacer.
    /// </summary>
    public TimeSpan LastFrameDuration => _host.Pacer?.LastFrameDuration ?? TimeSpan.Zero;

    public long FramesBetweenTicks => _betweenTicks;

    public bool RunUntil(TimeSpan limit, Func<bool> condition)
    {
        try
        {
            return _host.RunRealTime(limit, condition);
        }
        finally
        {
            // Added in a finally, so a run that throws counts too. The total changes only when a
            // run ends: a condition that reads FramesBetweenTicks sees the runs before its own.
            _betweenTicks += _host.Pacer?.FramesBetweenTicks ?? 0;
        }
    }

    // Each real-time run starts with a frame at once.
    public void LetTickPass() { }

    public void Dispose() => Runtime.Dispose();
}
