using Feria.Engine.Platform;
using Feria.Engine.Window.Hosting;
using Feria.Engine.Window.Tests.Support;
using Feria.TestFaultServer;

namespace Feria.Engine.Window.Tests.Scenarios;

/// <summary>
/// The window's own pace: a routine waiting for a web request to 127.0.0.1 and one waiting 0.3 s, with frames run when
/// work finishes (the visitor's window, ticks a minute apart) or at the ticks alone (scripted runs, one a second). The frame
/// in which the request's routine resumed is read back from the window as shown.
/// </summary>
public static class PaceScenario
{
    public const string Name = "pace";
    public const string TicksOnlyName = "pace-ticks";

    public static void PlayOnFinishedWork(WindowScenarioContext context) => Play(context, framesOnFinishedWork: true);

    /// <summary>Seconds between the ticks of the window that acts on finished work.</summary>
    public const double Tick = 60;

    public static void PlayTicksOnly(WindowScenarioContext context) => Play(context, framesOnFinishedWork: false);

    private static void Play(WindowScenarioContext context, bool framesOnFinishedWork)
    {
        using var server = FaultServer.Answering(200, "stand");
        // A process's first request loads and compiles the whole HTTP stack, which on a loaded machine has taken longer
        // than a tick: the pace is measured on a warm one.
        using (var warm = context.Runtime.Web.Get(server.Url("/warm")))
        {
            var clock = System.Diagnostics.Stopwatch.StartNew();
            while (!warm.IsDone && clock.Elapsed < TimeSpan.FromSeconds(120)) Thread.Sleep(10);
        }
        var scene = context.Runtime.CreateScene("pace");
        var panel = SceneKit.Image(scene, SceneKit.Canvas(scene, "Ui"), "Panel", 0, 0, 1080, 1920, TestColours.White);
        // Acting on finished work, ticks a minute apart: on a machine however loaded, the work is done long before the
        // next tick, and a frame that acts on it comes between the ticks or not at all. At the ticks alone, a second.
        var host = context.OpenPaced(new WindowOptions
        {
            Width = 540, Height = 960, FramesPerSecond = 1, FramesOnFinishedWork = framesOnFinishedWork, TickSeconds = framesOnFinishedWork ? Tick : null,
        });
        var waiter = scene.Create("waiter").Add<PaceWaiter>();
        waiter.Address = server.Url("/kardex.php");
        waiter.Panel = panel;
        var grabbed = false;
        host.BeforeShow += () =>
        {
            if (grabbed || waiter.RequestResumed?.Frame != context.Runtime.Clock.FrameNumber) return;
            grabbed = true;
            File.WriteAllBytes(Path.Combine(context.Folder, "resumed.png"), ScreenCapture.EncodePng(new WindowFrame().Grab()));
        };

        for (var frames = 0; frames < 20 && !waiter.Done; frames++) host.RunFrame();

        context.Result("done", waiter.Done);
        context.Result("request-frames", waiter.RequestResumed?.Frame - waiter.StartFrame);
        context.Result("request-after", waiter.RequestResumed?.Time.ToString("R", System.Globalization.CultureInfo.InvariantCulture));
        context.Result("timed-frames", waiter.TimedResumed?.Frame - waiter.StartFrame);
        context.Result("timed-after", waiter.TimedResumed?.Time.ToString("R", System.Globalization.CultureInfo.InvariantCulture));
        context.Result("between-ticks", host.FramesBetweenTicks);
    }
}
