using System.Globalization;
using Feria.Ar.Camera;
using Feria.Ar.Scripting;
using Feria.Engine.Hosting;

namespace Feria.Desktop.Scenarios;

/// <summary>
/// A scenario being played, one frame at a time, by whoever runs the frames (the headless loop or the window):
/// after each frame the AR driver's due steps run, then the scenario's steps of the earliest time that has come, in
/// file order. A wait step holds the scenario's time at its own until what it waits for holds, then the steps after it follow.
/// </summary>
public sealed class ScenarioPlay
{
    private readonly Scenario _scenario;
    private readonly Runtime _runtime;
    private readonly ArDriver _driver;
    private readonly ScenarioContext _context;
    private readonly List<string> _failures = [];
    private readonly Dictionary<string, ScenarioStep> _captures = [];
    private readonly double _start;
    private double _held;
    private WaitStep? _waiting;
    private double _waitStarted;
    private int _expectations;
    private int _next;

    public ScenarioPlay(Runtime runtime, StillCameraSource camera, Scenario scenario)
    {
        _scenario = scenario;
        _runtime = runtime;
        _driver = new ArDriver(runtime);
        _context = new ScenarioContext(runtime, _driver, camera);
        _start = runtime.Clock.Time;
        runtime.Capture.Finished += CaptureFinished;
    }

    /// <summary>True once the frame time has reached the scenario's end.</summary>
    public bool IsOver { get; private set; }

    public ScenarioOutcome Outcome => new(_next, _expectations, _failures);

    /// <summary>Call after each frame; returns <see cref="IsOver"/>.</summary>
    public bool AfterFrame()
    {
        if (IsOver) return true;
        _driver.PlayDue();
        var now = _runtime.Clock.Time;
        if (_waiting is not null && !WaitIsOver(now)) return false;
        var elapsed = now - _start - _held;
        // The steps of one time run together; those of a later time, even when a slow frame has carried the run past
        // it too, wait for the next frame: each step sees the frame its predecessors' effects were drawn in (a click
        // taken, a capture written) as it would on a quick machine.
        var due = _next < _scenario.Steps.Count && _scenario.Steps[_next].At <= elapsed ? _scenario.Steps[_next].At : (double?)null;
        while (due is not null && _next < _scenario.Steps.Count && _scenario.Steps[_next].At == due)
        {
            var step = _scenario.Steps[_next++];
            if (step is WaitStep wait)
            {
                _waiting = wait;
                _waitStarted = now;
                if (!WaitIsOver(now)) return false;
                elapsed = now - _start - _held;
                continue;
            }
            _expectations += step.Expectations;
            _failures.AddRange(RunStep(step));
            if (step is CaptureStep capture) _captures[_runtime.Capture.Resolve(capture.File)] = step;
        }
        // A capture asked for before the end is taken in the next frame, even when a slow frame has carried the run
        // past its end meanwhile; one asked for at the very end has no frame left and is a failed step.
        IsOver = _next == _scenario.Steps.Count && elapsed >= _scenario.Until && !_captures.Values.Any(c => c.At < _scenario.Until);
        if (IsOver) End(elapsed);
        return IsOver;
    }

    // Once the wait's conditions hold, or its limit has passed (a failed step), the scenario's time goes on from the
    // wait's own time, so that the steps after it keep their distance from the state it waited for.
    private bool WaitIsOver(double now)
    {
        var wait = _waiting!;
        var unmet = RunStep(wait);
        if (unmet.Count > 0 && now - _waitStarted < wait.Limit.TotalSeconds) return false;
        if (unmet.Count > 0)
        {
            _failures.AddRange(unmet);
            _failures.Add(string.Create(CultureInfo.InvariantCulture, $"{wait}: it did not hold within {wait.Limit.TotalSeconds:0.###} s."));
        }
        _held = Math.Max(_held, now - _start - wait.At);
        _waiting = null;
        return true;
    }

    // A capture that was asked for and never written is a step that could not be done: the frame that would have
    // taken it never came, because a slow frame carried the run past its end.
    private void End(double elapsed)
    {
        _runtime.Capture.Finished -= CaptureFinished;
        foreach (var step in _captures.Values.OrderBy(s => s.Index))
            _failures.Add(string.Create(CultureInfo.InvariantCulture,
                $"{step}: it was not taken: the run ended at {elapsed:0.###} s, before the frame that would have taken it."));
        _captures.Clear();
    }

    private void CaptureFinished(string path, string? problem)
    {
        if (!_captures.Remove(path, out var step) || problem is null) return;
        _failures.Add($"{step}: it could not be written: {problem}");
    }

    private List<string> RunStep(ScenarioStep step)
    {
        try
        {
            return step.Run(_context).ToList();
        }
        catch (Exception e)
        {
            _runtime.Log.Failure(e, step.ToString());
            return [$"{step}: it failed: {e.GetType().Name}: {e.Message}."];
        }
    }
}
