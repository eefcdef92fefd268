using System.Globalization;
using Feria.Engine.Window.Tests.Scenarios;
using Feria.Engine.Window.Tests.Support;

namespace Feria.Engine.Window.Tests.Window;

/// <summary>
/// The window's frame pace (see <see cref="PaceScenario"/>): the visitor's window acts on a finished web request and an
/// ended timed wait in a frame of its own, drawn and shown, before the next tick (a minute away); with frames at the
/// ticks alone (one a second), as scripted runs keep them, both wait for the tick.
/// </summary>
public sealed class PaceTests
{
    [WindowFact]
    public void Finished_work_is_acted_on_and_shown_before_the_next_tick()
    {
        using var run = ScenarioRun.Play(PaceScenario.Name).EndedWell();

        Assert.Equal("True", run.Value("done"));
        // Each resumed in a frame run for it between the ticks: no frame but the other one's came in between.
        Assert.InRange(int.Parse(run.Value("request-frames"), CultureInfo.InvariantCulture), 1, 2);
        Assert.InRange(int.Parse(run.Value("timed-frames"), CultureInfo.InvariantCulture), 1, 2);
        Assert.True(Seconds(run, "request-after") < PaceScenario.Tick, $"The request's routine resumed {run.Value("request-after")} s on, at the tick.");
        Assert.InRange(Seconds(run, "timed-after"), PaceWaiter.TimedWait, PaceScenario.Tick - 1);
        // One frame between the ticks at least; two when the request and the timed wait did not end together, which on
        // a loaded machine, whose request took the 0.3 s of the wait, they may.
        Assert.True(long.Parse(run.Value("between-ticks"), CultureInfo.InvariantCulture) >= 1, $"{run.Value("between-ticks")} frames between ticks.");
        run.Picture("resumed").AssertRegion("the panel as shown in the frame the request's routine resumed in", 0, 0, 540, 960, TestColours.Green);
    }

    [WindowFact]
    public void At_the_ticks_alone_finished_work_waits_for_the_next_tick()
    {
        using var run = ScenarioRun.Play(PaceScenario.TicksOnlyName).EndedWell();

        Assert.Equal("True", run.Value("done"));
        // Every frame came at a tick. How long after the start frame the next tick came is not looked at: ticks keep to
        // their times, so a start frame that a loaded machine ran late has its next tick sooner.
        Assert.Equal("0", run.Value("between-ticks"));
        Assert.True(int.Parse(run.Value("request-frames"), CultureInfo.InvariantCulture) >= 1);
        Assert.True(int.Parse(run.Value("timed-frames"), CultureInfo.InvariantCulture) >= 1);
    }

    private static double Seconds(ScenarioRun run, string name) => double.Parse(run.Value(name), CultureInfo.InvariantCulture);
}
