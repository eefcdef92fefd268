/*
 * Checks when routines take their steps, what they can wait for and how they end. A routine is an
 * iterator of waits: its first step runs inside the call that starts it, and later steps run as
 * the host steps frames. The iterators here write each step with its frame number into their
 * component's list, and the tests compare that list as a whole, so order and timing are checked
 * together. Ending a routine early is seen through the entry written by its finally block.
 */
using Feria.Engine.Routines;
using Feria.Engine.Scenes;
using Feria.Engine.Tests.Support;
using Feria.TestFaultServer;

namespace Feria.Engine.Tests.Routines;

public class RoutineTests
{
    /// <summary>A component that runs the routines a test gives it and writes down what they did.</summary>
    private sealed class Runner : Component
    {
        public readonly List<string> Steps = [];
        /// <summary>
        /// Called in each frame while set, and the iterator it returns is started at once. A test
        /// that wants one routine must clear it in the call.
        /// </summary>
        public Func<Runner, IEnumerator<Wait>>? OnEachFrame;
        public int Frames;

        public long Frame => Runtime.Clock.FrameNumber;

        public float LastFrameTime => FrameTime;

        protected internal override void OnFrame()
        {
            Frames++;
            if (OnEachFrame is { } start) RunRoutine(start(this));
        }
    }

    /// <summary>
    /// Makes a new current scene on each call, which ends the routines of the scene before it, so a
    /// test calls it once for a runtime.
    /// </summary>
    private static Runner NewRunner(TestRuntime t, string name = "r") => t.Runtime.CreateScene().Create(name).Add<Runner>();

    /// <summary>
    /// Takes count + 1 steps: a count of 2 writes step 0 at the start, step 1 a frame later and the
    /// end a frame after that.
    /// </summary>
    private static IEnumerator<Wait> EveryFrame(Runner r, int count)
    {
        for (var i = 0; i < count; i++)
        {
            r.Steps.Add($"step {i} at {r.Frame}");
            yield return Wait.NextFrame;
        }
        r.Steps.Add($"end at {r.Frame}");
    }

    [Fact]
    public void Waiting_for_the_next_frame_takes_one_step_a_frame()
    {
        using var t = new TestRuntime();
        var r = NewRunner(t);
        // One frame goes by first, so the routine's first step is seen at frame 1 and not at 0.
        t.Host.Step();
        var routine = r.RunRoutine(EveryFrame(r, 2));
        Assert.Equal(["step 0 at 1"], r.Steps);
        t.Host.Step(3);
        Assert.Equal(["step 0 at 1", "step 1 at 2", "end at 3"], r.Steps);
        Assert.True(routine.IsFinished);
        // A finished routine must also leave the scene's collection, or the collection would grow
        // with each routine run.
        Assert.Equal(0, r.Scene.Routines.Count);
    }

    /// <summary>
    /// With frames of 0.3 s a wait of 1 s ends at 1.2 s, in the fourth frame. A wait of zero still
    /// takes one frame. Ten times 0.1 added up as doubles stays just below 1.0, so the case
    /// expecting 10 frames also guards against an extra frame from rounding.
    /// </summary>
    [Theory]
    [InlineData(0.1, 0.1, 1)]
    [InlineData(1.0, 0.1, 10)]
    [InlineData(1.0, 0.25, 4)]
    [InlineData(1.0, 0.3, 4)]
    [InlineData(0.0, 0.1, 1)]
    [InlineData(0.1, 1.0 / 60, 6)]
    public void A_timed_wait_ends_in_the_first_frame_at_which_its_frame_time_has_passed(double seconds, double frameTime, int frames)
    {
        using var t = new TestRuntime(frameTime);
        var r = NewRunner(t);
        t.Host.Step();
        r.RunRoutine(Timed(r, seconds));
        // The second entry is written only after the wait, so the frames stepped until then are
        // the length of the wait.
        var waited = t.Host.StepUntil(() => r.Steps.Count == 2, maxFrames: 100);
        Assert.Equal(frames, waited);
    }

    private static IEnumerator<Wait> Timed(Runner r, double seconds)
    {
        r.Steps.Add("before");
        yield return Wait.Seconds(seconds);
        r.Steps.Add("after");
    }

    [Fact]
    public void Timed_waits_count_frame_time_not_the_clock_on_the_wall()
    {
        using var t = new TestRuntime(frameTime: 0.5);
        var r = NewRunner(t);
        r.RunRoutine(Timed(r, 1.0));
        // Two frames of 0.5 s pass in no time at all.
        t.Host.Step(2);
        Assert.Equal(["before", "after"], r.Steps);
        Assert.Equal(0.5f, r.LastFrameTime);
        Assert.Equal(1.0, t.Runtime.Clock.Time, 9);
    }

    [Fact]
    public void Waiting_until_a_condition_holds_checks_it_once_a_frame()
    {
        using var t = new TestRuntime();
        var r = NewRunner(t);
        var open = false;
        var checks = 0;
        r.RunRoutine(Until(r, () => { checks++; return open; }));
        t.Host.Step(3);
        // Three frames give three checks: the condition is not tried when the routine starts
        // waiting.
        Assert.Equal(3, checks);
        Assert.Equal(["waiting"], r.Steps);
        open = true;
        t.Host.Step();
        Assert.Equal(["waiting", "open at 4"], r.Steps);
    }

    private static IEnumerator<Wait> Until(Runner r, Func<bool> condition)
    {
        r.Steps.Add("waiting");
        yield return Wait.Until(condition);
        r.Steps.Add($"open at {r.Frame}");
    }

    [Fact]
    public void A_routine_can_wait_for_another()
    {
        using var t = new TestRuntime();
        var r = NewRunner(t);
        r.RunRoutine(Outer(r));
        t.Host.Step(5);
        // The inner routine started inside the outer one's step, so it is stepped first and the outer one sees it
        // finished in the same frame.
        Assert.Equal(["step 0 at 0", "step 1 at 1", "end at 2", "outer resumed at 2"], r.Steps);
    }

    private static IEnumerator<Wait> Outer(Runner r)
    {
        // The inner routine is started while the argument is evaluated, so its first step is
        // written before the outer one has begun to wait.
        yield return Wait.For(r.RunRoutine(EveryFrame(r, 2)));
        r.Steps.Add($"outer resumed at {r.Frame}");
    }

    [Fact]
    public void A_routine_waiting_for_a_web_request_resumes_in_a_frame_after_it_finished()
    {
        // The server holds its answer until the gate opens, so the request surely stays unfinished
        // during the five frames below.
        var gate = new TaskCompletionSource();
        using var server = new FaultServer(async x =>
        {
            await gate.Task;
            await x.RespondAsync(200, "{\"data\": 1}"u8.ToArray());
        });
        using var t = new TestRuntime();
        var r = NewRunner(t);
        r.RunRoutine(Download(r, server.Url("/kardex.php")));
        t.Host.Step(5);
        Assert.Equal(["sent"], r.Steps);
        gate.SetResult();
        // The answer arrives in wall-clock time, so the bound here is a time span and not a number
        // of frames.
        t.Host.StepUntil(() => r.Steps.Count == 2, TimeSpan.FromSeconds(60));
        Assert.Equal(["sent", "Success {\"data\": 1}"], r.Steps);
    }

    private static IEnumerator<Wait> Download(Runner r, string url)
    {
        // The request is disposed when the iterator ends, so its result and text are read before
        // that.
        using var request = r.Runtime.Web.Get(url);
        r.Steps.Add("sent");
        yield return Wait.For(request);
        r.Steps.Add($"{request.Result} {request.Text}");
    }

    [Fact]
    public void A_routine_started_in_a_per_frame_hook_takes_its_second_step_in_the_next_frame()
    {
        using var t = new TestRuntime();
        var r = NewRunner(t);
        r.OnEachFrame = self =>
        {
            // Cleared before returning, or the second frame would start another routine and add
            // its steps to the list.
            self.OnEachFrame = null;
            return EveryFrame(self, 1);
        };
        t.Host.Step(2);
        Assert.Equal(["step 0 at 1", "end at 2"], r.Steps);
    }

    [Fact]
    public void A_failing_routine_is_logged_and_ends_alone()
    {
        using var t = new TestRuntime();
        var r = NewRunner(t, "Actions");
        // The name given here is what the logged error calls the routine.
        var failing = r.RunRoutine(Failing(r), "WaitForRequestImage");
        var other = r.RunRoutine(EveryFrame(r, 3));
        t.Host.Step(4);
        Assert.True(failing.IsFinished);
        // The failure comes in frame 1, before the other routine's step of that frame; that one
        // still runs to its end, and the component keeps getting its frames.
        Assert.Equal(["failing", "step 0 at 0", "step 1 at 1", "step 2 at 2", "end at 3"], r.Steps);
        Assert.Equal(4, r.Frames);
        var error = Assert.Single(t.Errors);
        Assert.StartsWith("System.IO.FileNotFoundException: no file (in routine WaitForRequestImage on 'Actions')", error);
        Assert.Contains(nameof(Failing), error);
        Assert.True(other.IsFinished);
    }

    private static IEnumerator<Wait> Failing(Runner r)
    {
        r.Steps.Add("failing");
        // Without this wait the exception would be thrown in the first step, inside the call that
        // starts the routine, and not in a later frame.
        yield return Wait.NextFrame;
        throw new FileNotFoundException("no file");
    }

    /// <summary>
    /// Each text must match a case of the switch below, and the ending "removed" also selects the
    /// longer list of expected steps.
    /// </summary>
    public static TheoryData<string> Endings => ["component removed", "object removed", "parent removed", "stopped", "all stopped", "scene replaced", "runtime ended"];

    [Theory]
    [MemberData(nameof(Endings))]
    public void A_routine_ends_with_its_component_or_its_scene_and_its_finally_blocks_run(string ending)
    {
        using var t = new TestRuntime();
        var scene = t.Runtime.CreateScene();
        var r = scene.Create("r", scene.Create("parent")).Add<Runner>();
        var routine = r.RunRoutine(Guarded(r));
        t.Host.Step();
        switch (ending)
        {
            case "component removed": r.Remove(); break;
            case "object removed": r.Owner.Remove(); break;
            case "parent removed": r.Owner.Parent!.Remove(); break;
            case "stopped": routine.Stop(); break;
            case "all stopped": r.StopRoutines(); break;
            case "scene replaced": t.Runtime.CreateScene("next"); break;
            case "runtime ended": t.Runtime.Dispose(); break;
        }
        // A disposed runtime is not stepped again; the routine must have ended in Dispose itself.
        if (ending != "runtime ended") t.Host.Step(3);
        Assert.True(routine.IsFinished);
        // A removal takes effect at the end of the next frame, which the routine still sees.
        string[] expected = ending.EndsWith("removed") ? ["started", "tick at 1", "tick at 2", "released"] : ["started", "tick at 1", "released"];
        Assert.Equal(expected, r.Steps);
    }

    /// <summary>
    /// Never ends by itself, so "released" can only come from something outside ending the routine
    /// and disposing its iterator.
    /// </summary>
    private static IEnumerator<Wait> Guarded(Runner r)
    {
        r.Steps.Add("started");
        try
        {
            while (true)
            {
                yield return Wait.NextFrame;
                r.Steps.Add($"tick at {r.Frame}");
            }
        }
        finally
        {
            r.Steps.Add("released");
        }
    }

    [Fact]
    public void Routines_run_on_while_their_object_is_hidden()
    {
        using var t = new TestRuntime();
        var r = NewRunner(t);
        r.RunRoutine(EveryFrame(r, 2));
        r.Owner.Hide();
        t.Host.Step(3);
        Assert.Equal(["step 0 at 0", "step 1 at 1", "end at 2"], r.Steps);
        // The hidden component got no frame calls at all while its routine ran to the end.
        Assert.Equal(0, r.Frames);
    }

    [Fact]
    public void A_routine_started_on_a_removed_component_does_nothing()
    {
        using var t = new TestRuntime();
        var r = NewRunner(t);
        r.Remove();
        // Removal takes effect at the end of a frame, so without this step the component would not
        // be gone yet and the routine would start.
        t.Host.Step();
        var routine = r.RunRoutine(EveryFrame(r, 1));
        Assert.True(routine.IsFinished);
        Assert.Empty(r.Steps);
    }

    [Fact]
    public void A_routine_that_replaces_its_scene_at_once_ends_cleanly_and_the_frame_goes_on()
    {
        using var t = new TestRuntime();
        var r = NewRunner(t);
        var other = r.Owner.Scene.Create("other").Add<Runner>();
        // The other routine is stepped first and still running when the scene goes.
        other.RunRoutine(Guarded(other));
        r.RunRoutine(Replacing(r));
        t.Host.Step(3);
        // "still running" must be missing: the routine ends at its next wait after the scene is
        // replaced.
        Assert.Equal(["replacing", "released"], r.Steps);
        Assert.Equal(["started", "tick at 1", "released"], other.Steps);
        Assert.Equal("next", t.Runtime.CurrentScene!.Name);
        Assert.Empty(t.Errors);
    }

    private static IEnumerator<Wait> Replacing(Runner r)
    {
        try
        {
            yield return Wait.NextFrame;
            r.Steps.Add("replacing");
            // This ends the scene while the routine's own step is still executing. An iterator
            // cannot run its finally block from outside in the middle of a step, so the release
            // has to wait until the next yield hands control back.
            r.Runtime.CreateScene("next");
            yield return Wait.NextFrame;
            r.Steps.Add("still running");
        }
        finally
        {
            r.Steps.Add("released");
        }
    }
}
