using Feria.Engine.Hosting;

namespace Feria.Tracking.Bench;

/// <summary>Where the benchmark's frames run: headless in real time, or in the visitor's window.</summary>
public interface IBenchFrames : IDisposable
{
    Runtime Runtime { get; }

    /// <summary>Runs frames at the host's own pace until <paramref name="condition"/> holds after one; false when time ran out.</summary>
    bool RunUntil(TimeSpan limit, Func<bool> condition);

    /// <summary>How long the last frame took, from its start to its end (in the window: to the frame shown).</summary>
    TimeSpan LastFrameDuration { get; }

    /// <summary>Frames run so far between the ticks of the frame rate.</summary>
    long FramesBetweenTicks { get; }

    /// <summary>Lets a tick's time pass, so that the next frame is due at once, as a frame in which a result arrives is.</summary>
    void LetTickPass();
}
