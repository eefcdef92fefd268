namespace Feria.Engine.Timing;

/// <summary>Frame time: the time at the current frame, the duration of the last frame and the frame count.</summary>
public sealed class Clock
{
    /// <summary>Seconds of frame time since the runtime started, as of the current frame.</summary>
    public double Time { get; private set; }

    /// <summary>Duration of the last frame, in seconds.</summary>
    public double FrameTime { get; private set; }

    /// <summary>The current frame's number, counted from 1.</summary>
    public long FrameNumber { get; private set; }

    internal void Advance(double frameTime)
    {
        if (frameTime < 0 || double.IsNaN(frameTime)) throw new ArgumentOutOfRangeException(nameof(frameTime));
        FrameTime = frameTime;
        Time += frameTime;
        FrameNumber++;
    }
}
