using System.Diagnostics;
using Feria.Ar.Camera;
using Feria.Ar.Scripting;
using Feria.Engine.Hosting;

namespace Feria.Desktop.Scenarios;

/// <summary>
/// Plays a scenario on a runtime whose scene is loaded: frames run in real time, and after each frame the steps
/// whose time has come run in file order, until the scenario's end.
/// </summary>
public sealed class ScenarioRunner(Runtime runtime, StillCameraSource camera)
{
    private const double TargetFrameTime = 1.0 / 60;

    public Runtime Runtime { get; } = runtime;

    public ScenarioOutcome Run(Scenario scenario)
    {
        var driver = new ArDriver(Runtime);
        var context = new ScenarioContext(Runtime, driver, camera);
        var failures = new List<string>();
        var expectations = 0;
        var next = 0;
        var start = Runtime.Clock.Time;
        var clock = Stopwatch.StartNew();
        var last = clock.Elapsed;
        while (true)
        {
            var now = clock.Elapsed;
            Runtime.RunFrame((now - last).TotalSeconds);
            last = now;
            driver.PlayDue();
            var elapsed = Runtime.Clock.Time - start;
            while (next < scenario.Steps.Count && scenario.Steps[next].At <= elapsed)
            {
                var step = scenario.Steps[next++];
                expectations += step.Expectations;
                failures.AddRange(RunStep(step, context));
            }
            if (elapsed >= scenario.Until) break;
            var spare = TargetFrameTime - (clock.Elapsed - now).TotalSeconds;
            if (spare > 0) Thread.Sleep(TimeSpan.FromSeconds(spare));
        }
        return new ScenarioOutcome(next, expectations, failures);
    }

    private List<string> RunStep(ScenarioStep step, ScenarioContext context)
    {
        try
        {
            return step.Run(context).ToList();
        }
        catch (Exception e)
        {
            Runtime.Log.Failure(e, step.ToString());
            return [$"{step}: it failed: {e.GetType().Name}: {e.Message}."];
        }
    }
}
