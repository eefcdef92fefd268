using System.Diagnostics;
using Feria.Ar.Camera;
using Feria.Engine.Hosting;

namespace Feria.Desktop.Scenarios;

/// <summary>
/// Plays a scenario headless on a runtime whose scene is loaded: frames run in real time, about 60 a second,
/// until the scenario's end.
/// </summary>
public sealed class ScenarioRunner(Runtime runtime, StillCameraSource camera)
{
    private const double TargetFrameTime = 1.0 / 60;

    public Runtime Runtime { get; } = runtime;

    public ScenarioOutcome Run(Scenario scenario)
    {
        var play = new ScenarioPlay(Runtime, camera, scenario);
        var clock = Stopwatch.StartNew();
        var last = clock.Elapsed;
        while (true)
        {
            var now = clock.Elapsed;
            Runtime.RunFrame((now - last).TotalSeconds);
            last = now;
            if (play.AfterFrame()) break;
            var spare = TargetFrameTime - (clock.Elapsed - now).TotalSeconds;
            if (spare > 0) Thread.Sleep(TimeSpan.FromSeconds(spare));
        }
        return play.Outcome;
    }
}
