namespace Feria.Engine.Hosting;

/// <summary>
/// Rung from any thread when work that routines wait for has finished (a web request), so that a real-time host
/// waiting out the rest of a frame runs the next frame at once instead of at its set time.
/// </summary>
public sealed class WakeSignal
{
    private readonly object _gate = new();
    private bool _rung;

    /// <summary>Rings the signal; a host waiting on it wakes, and one about to wait returns at once.</summary>
    public void Ring()
    {
        lock (_gate)
        {
            _rung = true;
            Monitor.PulseAll(_gate);
        }
    }

    /// <summary>Forgets a ring: what finished before the frame that starts now is seen by that frame.</summary>
    internal void Clear()
    {
        lock (_gate) _rung = false;
    }

    /// <summary>Waits until the signal rings or <paramref name="timeout"/> has passed; true when it rang (and it is cleared).</summary>
    internal bool Wait(TimeSpan timeout)
    {
        lock (_gate)
        {
            // Whole milliseconds, rounded up, so that a wait for a set time never ends before it.
            if (!_rung && timeout > TimeSpan.Zero) Monitor.Wait(_gate, (int)Math.Min(int.MaxValue, Math.Ceiling(timeout.TotalMilliseconds)));
            var rung = _rung;
            _rung = false;
            return rung;
        }
    }
}
