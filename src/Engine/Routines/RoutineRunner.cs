using Feria.Engine.Hosting;
using Feria.Engine.Scenes;

namespace Feria.Engine.Routines;

/// <summary>Steps the routines of one scene once a frame, each when what it waits for has come.</summary>
public sealed class RoutineRunner
{
    // Tolerance for timed waits, so that ten frames of 0.1 s make a full second despite binary rounding.
    private const double TimeTolerance = 1e-9;

    private readonly Runtime _runtime;
    private readonly List<Routine> _running = [];
    private readonly List<Routine> _started = [];
    private bool _stepping;

    internal RoutineRunner(Runtime runtime) => _runtime = runtime;

    public int Count => _running.Count + _started.Count;

    internal Routine Start(Component owner, IEnumerator<Wait> steps, string name)
    {
        var routine = new Routine(owner, steps, name) { StartedInFrame = _runtime.Clock.FrameNumber };
        if (owner.IsRemoved)
        {
            routine.IsFinished = true;
            return routine;
        }
        Advance(routine);
        if (!routine.IsFinished) _started.Add(routine);
        return routine;
    }

    internal void StopAll(Component owner)
    {
        foreach (var r in _running) if (r.Owner == owner) r.IsFinished = true;
        foreach (var r in _started) if (r.Owner == owner) r.IsFinished = true;
    }

    internal void StopEverything()
    {
        foreach (var r in _running) Release(r);
        foreach (var r in _started) Release(r);
        // While stepping, the loop drops the released routines itself.
        if (_stepping) return;
        _running.Clear();
        _started.Clear();
    }

    /// <summary>The frame time at which the earliest timed wait of a routine still running is over; null when none waits for time.</summary>
    public double? NextTimedWaitEnd()
    {
        double? earliest = null;
        foreach (var list in (ReadOnlySpan<List<Routine>>)[_running, _started])
            foreach (var routine in list)
                if (!routine.IsFinished && routine.Waiting.What == Wait.Kind.Seconds && (earliest is null || routine.ResumeAt < earliest))
                    earliest = routine.ResumeAt;
        return earliest;
    }

    /// <summary>One frame: every routine whose wait is over takes its next step.</summary>
    internal void StepAll()
    {
        _running.AddRange(_started);
        _started.Clear();
        var frame = _runtime.Clock.FrameNumber;
        var kept = 0;
        _stepping = true;
        try
        {
            // Routines started during this loop go to _started and take their next step in a later frame.
            for (var i = 0; i < _running.Count; i++)
            {
                var routine = _running[i];
                if (!routine.IsFinished && routine.Owner.IsRemoved) routine.IsFinished = true;
                if (!routine.IsFinished && routine.StartedInFrame != frame && IsOver(routine)) Advance(routine);
                if (!routine.IsFinished) _running[kept++] = routine;
                else Release(routine);
            }
            _running.RemoveRange(kept, _running.Count - kept);
        }
        finally
        {
            _stepping = false;
        }
    }

    // Ends the iterator, so that its finally blocks (releasing requests and the like) run.
    private void Release(Routine routine)
    {
        routine.IsFinished = true;
        if (routine.Released || routine.Stepping) return;
        routine.Released = true;
        try
        {
            routine.Steps.Dispose();
        }
        catch (Exception e)
        {
            _runtime.Log.Failure(e, Where(routine));
        }
    }

    private static string Where(Routine routine) => $"routine {routine.Name} on '{routine.Owner.Owner.Path}'";

    private bool IsOver(Routine routine)
    {
        var wait = routine.Waiting;
        return wait.What switch
        {
            Wait.Kind.NextFrame => true,
            Wait.Kind.Seconds => _runtime.Clock.Time + TimeTolerance >= routine.ResumeAt,
            Wait.Kind.Signal => wait.Signal!.IsDone,
            Wait.Kind.Condition => Evaluate(routine, wait.Condition!),
            _ => true,
        };
    }

    private bool Evaluate(Routine routine, Func<bool> condition)
    {
        try
        {
            return condition();
        }
        catch (Exception e)
        {
            _runtime.Log.Failure(e, Where(routine));
            routine.IsFinished = true;
            return false;
        }
    }

    private void Advance(Routine routine)
    {
        bool more;
        routine.Stepping = true;
        try
        {
            more = routine.Steps.MoveNext();
        }
        catch (Exception e)
        {
            _runtime.Log.Failure(e, Where(routine));
            more = false;
        }
        finally
        {
            routine.Stepping = false;
        }
        if (!more || routine.IsFinished)
        {
            Release(routine);
            return;
        }
        routine.Waiting = routine.Steps.Current;
        if (routine.Waiting.What == Wait.Kind.Seconds) routine.ResumeAt = _runtime.Clock.Time + routine.Waiting.Duration;
    }
}
