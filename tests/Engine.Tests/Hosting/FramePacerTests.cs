using System.Diagnostics;
using Feria.Engine.Routines;
using Feria.Engine.Scenes;
using Feria.Engine.Web;
using Feria.TestFaultServer;

namespace Feria.Engine.Tests.Hosting;

/// <summary>
/// The real-time pace of frames: a routine waiting for a web request or for time resumes in a frame run as soon as
/// the request finishes or the time is over, not at the next tick; with nothing finishing, frames keep to the ticks.
/// The ticks here are a minute apart, so that "before the next tick" holds on however loaded a machine: a frame run
/// before the tick can only come from the pacer acting on the finished request.
/// </summary>
public class FramePacerTests
{
    private const double LongTick = 60.0;

    /// <summary>Starts its routine in its first frame and writes down when, and when the routine resumed.</summary>
    private sealed class Waiter : Component
    {
        public Func<Waiter, IEnumerator<Wait>>? Routine;
        public long StartFrame;
        public double StartTime;
        public long ResumedFrame;
        public double ResumedTime;
        public TimeSpan RealWait;
        public readonly List<double> FrameTimes = [];
        private readonly Stopwatch _real = new();

        public bool Resumed => ResumedFrame != 0;

        protected internal override void OnFrame()
        {
            FrameTimes.Add(Runtime.Clock.Time);
            if (Routine is not { } routine || StartFrame != 0) return;
            StartFrame = Runtime.Clock.FrameNumber;
            StartTime = Runtime.Clock.Time;
            _real.Start();
            RunRoutine(routine(this));
        }

        public void Resume()
        {
            ResumedFrame = Runtime.Clock.FrameNumber;
            ResumedTime = Runtime.Clock.Time;
            RealWait = _real.Elapsed;
        }
    }

    private static Waiter Run(TestRuntime t, Func<Waiter, IEnumerator<Wait>> routine)
    {
        var waiter = t.Runtime.CreateScene().Create("waiter").Add<Waiter>();
        waiter.Routine = routine;
        Assert.True(t.Host.RunRealTime(TimeSpan.FromSeconds(LongTick / 2), () => waiter.Resumed, targetFrameTime: LongTick), "The routine did not resume.");
        return waiter;
    }

    [Fact]
    public void A_routine_waiting_for_a_web_request_resumes_in_a_frame_run_as_the_request_finishes()
    {
        using var server = FaultServer.Answering(200, "stand");
        using var t = new TestRuntime();
        WebResult result = default;
        var waiter = Run(t, w => AwaitRequest(w, t.Runtime.Web.Get(server.Url("/kardex.php")), r => result = r));

        Assert.Equal(WebResult.Success, result);
        Assert.Equal(waiter.StartFrame + 1, waiter.ResumedFrame);
        Assert.True(waiter.ResumedTime - waiter.StartTime < LongTick, $"Resumed {waiter.ResumedTime - waiter.StartTime:0.000} s after the request, at a tick.");
        Assert.Equal(1, t.Host.Pacer!.FramesBetweenTicks);
    }

    [Fact]
    public void Requests_finishing_in_a_burst_run_frames_at_most_every_minimum_gap()
    {
        using var server = FaultServer.Answering(200, "stand");
        using var t = new TestRuntime();
        var waiter = Run(t, w => AwaitAll(w, [.. Enumerable.Range(0, 40).Select(i => t.Runtime.Web.Get(server.Url($"/p/{i}")))]));

        var pacer = t.Host.Pacer!;
        Assert.True(pacer.FramesBetweenTicks >= 1, "No frame ran for the finished requests.");
        Assert.True(waiter.ResumedTime - waiter.StartTime < LongTick, "The requests were acted on only at a tick.");
        for (var i = 1; i < waiter.FrameTimes.Count; i++)
            Assert.True(waiter.FrameTimes[i] - waiter.FrameTimes[i - 1] >= pacer.MinimumGap.TotalSeconds - 0.0005,
                $"Frame {i} came {waiter.FrameTimes[i] - waiter.FrameTimes[i - 1]:0.0000} s after the one before it.");
    }

    private static IEnumerator<Wait> AwaitAll(Waiter waiter, WebRequest[] requests)
    {
        yield return Wait.Until(() => requests.All(r => r.IsDone));
        waiter.Resume();
        foreach (var request in requests) request.Dispose();
    }

    private static IEnumerator<Wait> AwaitRequest(Waiter waiter, WebRequest request, Action<WebResult> outcome)
    {
        using (request)
        {
            yield return Wait.For(request);
            waiter.Resume();
            outcome(request.Result);
        }
    }

    [Fact]
    public void A_timed_wait_ends_in_a_frame_run_when_it_is_over_never_before()
    {
        using var t = new TestRuntime();
        var waiter = Run(t, Seconds);

        Assert.Equal(waiter.StartFrame + 1, waiter.ResumedFrame);
        Assert.InRange(waiter.ResumedTime - waiter.StartTime, 0.3, LongTick / 2);
        Assert.True(waiter.RealWait >= TimeSpan.FromSeconds(0.3), $"Resumed after {waiter.RealWait.TotalSeconds:0.000} s of real time.");
    }

    private static IEnumerator<Wait> Seconds(Waiter waiter)
    {
        yield return Wait.Seconds(0.3);
        waiter.Resume();
    }

    [Fact]
    public void With_nothing_finishing_the_frames_keep_to_the_ticks()
    {
        using var t = new TestRuntime();
        var waiter = t.Runtime.CreateScene().Create("waiter").Add<Waiter>();
        const double tick = 0.05;
        var real = Stopwatch.StartNew();
        Assert.True(t.Host.RunRealTime(TimeSpan.FromSeconds(60), () => waiter.FrameTimes.Count >= 8, targetFrameTime: tick), "Eight frames did not run.");
        var elapsed = real.Elapsed.TotalSeconds;

        Assert.Equal(0, t.Host.Pacer!.FramesBetweenTicks);
        // Ticks count from the pacer's start, a little before the first frame: frame 7 comes at the 7th tick or
        // later, so the run lasted at least 7 ticks however slow the machine was.
        Assert.True(elapsed >= 7 * tick, $"Eight frames ran in {elapsed:0.0000} s, sooner than 7 ticks.");
        for (var i = 1; i < waiter.FrameTimes.Count; i++)
            Assert.True(waiter.FrameTimes[i] > waiter.FrameTimes[i - 1], $"Frame {i} came at {waiter.FrameTimes[i]:0.0000} s, not after the one before.");
    }

    [Fact]
    public void Fixed_steps_act_on_a_finished_request_only_at_the_next_step()
    {
        using var server = FaultServer.Answering(200, "stand");
        using var t = new TestRuntime(frameTime: 0.1);
        var waiter = t.Runtime.CreateScene().Create("waiter").Add<Waiter>();
        WebRequest? request = null;
        waiter.Routine = w => AwaitRequest(w, request = t.Runtime.Web.Get(server.Url("/kardex.php")), _ => { });
        t.Host.Step();
        Assert.True(SpinWait.SpinUntil(() => request!.IsDone, TimeSpan.FromSeconds(60)));
        // However long the wait between steps, nothing runs until the next step, which is one step of frame time on.
        Thread.Sleep(50);
        Assert.False(waiter.Resumed);
        t.Host.Step();
        Assert.Equal(2, waiter.ResumedFrame);
        Assert.Equal(0.2, waiter.ResumedTime, 9);
    }
}
