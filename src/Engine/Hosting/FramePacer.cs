using System.Diagnostics;

namespace Feria.Engine.Hosting;

/// <summary>
/// The pace of a real-time host's frames: one at every tick of the frame rate, and one at once between ticks when a
/// web request finishes or a routine's timed wait is over, so that a routine waiting for either resumes when it
/// comes, not up to a frame later. Frame time is measured. A host calls <see cref="BeginFrame"/>, runs the frame,
/// calls <see cref="EndFrame"/>, then <see cref="WaitForNextFrame"/>; all on the runtime's thread.
/// </summary>
public sealed class FramePacer
{
    private readonly Runtime _runtime;
    private readonly double _firstFrameTime;
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private TimeSpan? _frameStart;
    private TimeSpan _nextTick;

    /// <param name="period">Seconds between ticks; 0 runs frames one after the other, without waiting.</param>
    /// <param name="firstFrameTime">The frame time given to the first frame, which has no frame before it.</param>
    public FramePacer(Runtime runtime, double period, double firstFrameTime)
    {
        if (!(period >= 0) || !(firstFrameTime >= 0)) throw new ArgumentOutOfRangeException(nameof(period), "Frame times are 0 or more seconds.");
        _runtime = runtime;
        Period = TimeSpan.FromSeconds(period);
        _firstFrameTime = firstFrameTime;
    }

    public TimeSpan Period { get; }

    /// <summary>The least time from one frame's start to the next one run between ticks: 4 ms, or the period when shorter.</summary>
    public TimeSpan MinimumGap => Period < TimeSpan.FromMilliseconds(4) ? Period : TimeSpan.FromMilliseconds(4);

    /// <summary>Frames run between ticks, for finished work or a timed wait.</summary>
    public long FramesBetweenTicks { get; private set; }

    /// <summary>How long the last frame took, from <see cref="BeginFrame"/> to <see cref="EndFrame"/>.</summary>
    public TimeSpan LastFrameDuration { get; private set; }

    /// <summary>A frame starts now: gives its frame time, the time since the last frame started.</summary>
    public double BeginFrame()
    {
        var now = _clock.Elapsed;
        // What finished before now is seen by this frame; only what finishes from here on wakes the wait after it.
        _runtime.Wake.Clear();
        var frameTime = _frameStart is { } last ? (now - last).TotalSeconds : _firstFrameTime;
        _frameStart = now;
        if (now >= _nextTick)
        {
            // Ticks keep to their times; a host that fell a whole period behind starts counting again from now.
            _nextTick = now - _nextTick < Period ? _nextTick + Period : now + Period;
        }
        else
        {
            FramesBetweenTicks++;
        }
        return frameTime;
    }

    public void EndFrame()
    {
        if (_frameStart is { } start) LastFrameDuration = _clock.Elapsed - start;
    }

    /// <summary>
    /// Waits until the next frame is due: the next tick, the end of the earliest timed wait, or a web request
    /// finishing, whichever comes first; returns at once with a period of 0.
    /// </summary>
    public void WaitForNextFrame()
    {
        if (Period <= TimeSpan.Zero || _frameStart is not { } start) return;
        var due = _nextTick;
        // A wait over by this frame's clock time already was, or is a wait for the next frame (a routine started in
        // this frame): the next tick serves it, and no frame is run at once for it again and again.
        if (_runtime.NextTimedWaitEnd is { } end && end > _runtime.Clock.Time)
        {
            // The frame's clock time was taken at its start: the wait is over that much frame time after it, rounded
            // up to the next tick of the stopwatch so that the frame's clock reaches it.
            var after = TimeSpan.FromTicks((long)Math.Ceiling((end - _runtime.Clock.Time) * TimeSpan.TicksPerSecond));
            if (start + after < due) due = start + after;
        }
        // Work that finishes in a burst (a gallery's downloads) or timed waits close together run a frame at most
        // every MinimumGap, not one a finished request.
        var earliest = start + MinimumGap;
        if (due < earliest) due = earliest < _nextTick ? earliest : _nextTick;
        while (true)
        {
            var remaining = due - _clock.Elapsed;
            if (remaining <= TimeSpan.Zero) return;
            if (!_runtime.Wake.Wait(remaining)) continue;
            var early = (earliest < due ? earliest : due) - _clock.Elapsed;
            // Whole milliseconds, rounded up: a sleep of a TimeSpan drops the fraction and would end early.
            if (early > TimeSpan.Zero) Thread.Sleep((int)Math.Ceiling(early.TotalMilliseconds));
            return;
        }
    }
}
