/*
 * Pins down when the runtime calls a component's start, frame and removal hooks, and how routines,
 * errors and scene changes fit into a frame. Small nested components write each call into a list,
 * and the tests compare the whole list, so a missing, extra or misplaced call fails. Each test
 * builds its own TestRuntime and scene, adds components and then runs frames with t.Host.Step, one
 * by default. Removing an object or component is only a request until the end of the next frame,
 * whereas creating a new scene takes effect at once.
 */
using Feria.Engine.Routines;
using Feria.Engine.Scenes;

namespace Feria.Engine.Tests.Scenes;

public class HookOrderTests
{
    /// <summary>
    /// Logs the three hooks in the order they arrive, without calling the base versions. Tests also
    /// use an empty list as proof that no hook ran.
    /// </summary>
    private sealed class Recorder : Component
    {
        public readonly List<string> Calls = [];
        protected internal override void OnStart() => Calls.Add("start");
        protected internal override void OnFrame() => Calls.Add("frame");
        protected internal override void OnRemoved() => Calls.Add("removed");
    }

    /// <summary>
    /// Left unsealed so that the two classes below can override its start hook; they write into the
    /// same inherited list, which shows whose version ran.
    /// </summary>
    private class Base : Component
    {
        public readonly List<string> Calls = [];
        protected internal override void OnStart() => Calls.Add("base start");
    }

    /// <summary>
    /// Does not call base.OnStart, so "base start" must be missing from its list.
    /// </summary>
    private sealed class Replacing : Base
    {
        protected internal override void OnStart() => Calls.Add("own start");
    }

    private sealed class Extending : Base
    {
        protected internal override void OnStart()
        {
            // Comes first because the test expects "base start" before "more".
            base.OnStart();
            Calls.Add("more");
        }
    }

    /// <summary>
    /// Checks a component's whole life. Two frames give start, frame, frame; Remove adds nothing by
    /// itself; the third frame still calls the frame hook and only then the removal hook.
    /// </summary>
    [Fact]
    public void Start_runs_once_before_the_first_frame_then_frame_hooks_then_removal()
    {
        using var t = new TestRuntime();
        var scene = t.Runtime.CreateScene();
        var recorder = scene.Create("a").Add<Recorder>();
        t.Host.Step(2);
        recorder.Owner.Remove();
        Assert.Equal(["start", "frame", "frame"], recorder.Calls);
        t.Host.Step();
        Assert.Equal(["start", "frame", "frame", "frame", "removed"], recorder.Calls);
        // The removed component still knows its owner, so the owner's state can be read through
        // it.
        Assert.True(recorder.Owner.IsRemoved);
        Assert.Null(scene.Find("a"));
    }

    /// <summary>
    /// Only the parent is hidden, yet the child's component gets nothing, because visibility
    /// depends on the ancestors too. The start hook is put off, not lost: it runs in the first
    /// frame after Show, together with that frame's frame hook.
    /// </summary>
    [Fact]
    public void Hidden_objects_get_no_hooks_until_shown()
    {
        using var t = new TestRuntime();
        var scene = t.Runtime.CreateScene();
        var parent = scene.Create("p");
        var recorder = scene.Create("c", parent).Add<Recorder>();
        parent.Hide();
        t.Host.Step(3);
        Assert.Empty(recorder.Calls);
        Assert.False(recorder.Owner.IsVisibleInScene);
        parent.Show();
        t.Host.Step();
        Assert.Equal(["start", "frame"], recorder.Calls);
    }

    [Fact]
    public void Subclasses_replace_or_extend_a_hook()
    {
        using var t = new TestRuntime();
        var scene = t.Runtime.CreateScene();
        var replacing = scene.Create("r").Add<Replacing>();
        var extending = scene.Create("e").Add<Extending>();
        t.Host.Step();
        Assert.Equal(["own start"], replacing.Calls);
        Assert.Equal(["base start", "more"], extending.Calls);
        // Both components are of type Base. FindOne does not insist on a single match and gives
        // the one created first.
        Assert.Same(replacing, scene.FindOne<Base>());
    }

    private sealed class Failing : Component
    {
        public int Frames;
        protected internal override void OnFrame()
        {
            // Counts before throwing, so that the number shows how often the hook was called
            // although it never finishes.
            Frames++;
            throw new InvalidOperationException("boom");
        }
    }

    /// <summary>
    /// The recorder is created after the failing component, so its calls show that the rest of the
    /// frame still runs. The failing hook is called again in the second frame; one error does not
    /// switch it off.
    /// </summary>
    [Fact]
    public void A_failing_hook_is_logged_and_the_frame_goes_on()
    {
        using var t = new TestRuntime();
        var scene = t.Runtime.CreateScene();
        var failing = scene.Create("f").Add<Failing>();
        var recorder = scene.Create("r").Add<Recorder>();
        t.Host.Step(2);
        Assert.Equal(2, failing.Frames);
        Assert.Equal(["start", "frame", "frame"], recorder.Calls);
        // The hook throws in both frames. Distinct folds equal log entries into one, so this
        // checks that there is one kind of error, not how often it was logged.
        var error = Assert.Single(t.Errors.Distinct());
        Assert.Contains("System.InvalidOperationException: boom", error);
        Assert.Contains("HookOrderTests", error);
    }

    private sealed class Waiter : Component
    {
        public readonly List<string> Steps = [];

        /// <summary>
        /// An iterator body does not run when the method is called, only when it is first advanced.
        /// An entry in Steps therefore shows that RunRoutine, not the call to Run, has moved it on.
        /// Each entry holds the frame number at that moment.
        /// </summary>
        public IEnumerator<Wait> Run(double seconds)
        {
            Steps.Add($"first at {Runtime.Clock.FrameNumber}");
            yield return Wait.Seconds(seconds);
            Steps.Add($"after wait at {Runtime.Clock.FrameNumber}");
            yield return Wait.NextFrame;
            Steps.Add($"next at {Runtime.Clock.FrameNumber}");
        }
    }

    /// <summary>
    /// The routine starts at frame 2 with frames of 0.1 seconds. Waiting 0.1 takes one frame, so it
    /// resumes at 3; waiting 1.0 takes ten, so it resumes at 12. Its last entry comes one frame
    /// later, at 4 or 13, and the 12 further steps reach frame 14, enough for both rows. Ten times
    /// 0.1 summed from zero in doubles falls just short of 1.0, so a change in how elapsed time is
    /// added up can shift the second row by a frame.
    /// </summary>
    [Theory]
    [InlineData(0.1, 3)]
    [InlineData(1.0, 12)]
    public void Routines_run_their_first_step_inline_and_wait_in_frame_time(double seconds, int resumedFrame)
    {
        using var t = new TestRuntime(frameTime: 0.1);
        var scene = t.Runtime.CreateScene();
        var waiter = scene.Create("w").Add<Waiter>();
        t.Host.Step(2);
        var routine = waiter.RunRoutine(waiter.Run(seconds));
        // Checked before the next Step, which proves that the first part ran inside RunRoutine
        // itself.
        Assert.Equal(["first at 2"], waiter.Steps);
        t.Host.Step(12);
        Assert.Equal(["first at 2", $"after wait at {resumedFrame}", $"next at {resumedFrame + 1}"], waiter.Steps);
        Assert.True(routine.IsFinished);
    }

    /// <summary>
    /// The owner is removed while the routine waits, and ten frames later it has still not gone on.
    /// IsFinished is then true although the iterator never reached its end, so it also stands for a
    /// routine that was cut short.
    /// </summary>
    [Fact]
    public void Routines_end_with_their_component()
    {
        using var t = new TestRuntime();
        var scene = t.Runtime.CreateScene();
        var waiter = scene.Create("w").Add<Waiter>();
        var routine = waiter.RunRoutine(waiter.Run(0.5));
        waiter.Owner.Remove();
        t.Host.Step(10);
        Assert.Equal(["first at 0"], waiter.Steps);
        Assert.True(routine.IsFinished);
    }

    private sealed class Adder : Component
    {
        public Recorder? Added;
        /// <summary>
        /// Adds to its own object while the start hooks are running, which is the case the next
        /// test is about.
        /// </summary>
        protected internal override void OnStart() => Added = Owner.Add<Recorder>();
    }

    /// <summary>
    /// The frame in which the recorder is added passes it over completely, with neither start nor
    /// frame hook. The next frame gives it both.
    /// </summary>
    [Fact]
    public void A_component_added_by_a_start_hook_starts_in_the_next_frame()
    {
        using var t = new TestRuntime();
        var adder = t.Runtime.CreateScene().Create("a").Add<Adder>();
        t.Host.Step();
        Assert.Empty(adder.Added!.Calls);
        t.Host.Step();
        Assert.Equal(["start", "frame"], adder.Added.Calls);
    }

    /// <summary>
    /// While disabled from the beginning, the component is not even started. Enabling it brings
    /// start and frame in the same step, and disabling it again stops the frames without any
    /// further hook.
    /// </summary>
    [Fact]
    public void A_disabled_component_starts_and_gets_frames_only_while_enabled()
    {
        using var t = new TestRuntime();
        var recorder = t.Runtime.CreateScene().Create("a").Add<Recorder>();
        recorder.Enabled = false;
        t.Host.Step(2);
        Assert.Empty(recorder.Calls);
        recorder.Enabled = true;
        t.Host.Step();
        recorder.Enabled = false;
        t.Host.Step();
        Assert.Equal(["start", "frame"], recorder.Calls);
    }

    [Fact]
    public void Removing_one_component_keeps_its_object_and_the_others()
    {
        using var t = new TestRuntime();
        var obj = t.Runtime.CreateScene().Create("a");
        var gone = obj.Add<Recorder>();
        var kept = obj.Add<Recorder>();
        t.Host.Step();
        gone.Remove();
        // A second request must do no harm: "removed" appears only once in the list below.
        gone.Remove();
        // Until the frame ends, the component is still on its object and is still found first.
        Assert.Same(gone, obj.Get<Recorder>());
        // The first of these frames gives both components a frame hook and then removes one; the
        // second reaches only the one that was kept.
        t.Host.Step(2);
        Assert.Equal(["start", "frame", "frame", "removed"], gone.Calls);
        Assert.Equal(["start", "frame", "frame", "frame"], kept.Calls);
        Assert.True(gone.IsRemoved);
        Assert.Same(kept, obj.Get<Recorder>());
        Assert.False(obj.IsRemoved);
    }

    /// <summary>
    /// Only the parent is asked to go. Until the next frame ends, the child is still found by its
    /// path and gets one more frame hook; then both disappear together.
    /// </summary>
    [Fact]
    public void Removing_an_object_removes_its_children_and_their_components_at_the_end_of_the_frame()
    {
        using var t = new TestRuntime();
        var scene = t.Runtime.CreateScene();
        var parent = scene.Create("p");
        var child = scene.Create("c", parent);
        var recorder = child.Add<Recorder>();
        t.Host.Step();
        parent.Remove();
        Assert.False(child.IsRemoved);
        Assert.Same(child, scene.Find("p/c"));
        t.Host.Step();
        Assert.True(parent.IsRemoved);
        Assert.True(child.IsRemoved);
        Assert.Equal(["start", "frame", "frame", "removed"], recorder.Calls);
        Assert.Null(scene.Find("p"));
        Assert.Empty(scene.Roots);
    }

    /// <summary>
    /// CreateScene ends the old scene at once, with no Step in between. The hidden component was
    /// never started but still gets its removal hook, so a removal hook must not count on the start
    /// hook having run.
    /// </summary>
    [Fact]
    public void Replacing_the_scene_removes_every_component_of_the_old_one()
    {
        using var t = new TestRuntime();
        var old = t.Runtime.CreateScene("old");
        var shown = old.Create("a").Add<Recorder>();
        var hidden = old.Create("b").Add<Recorder>();
        hidden.Owner.Hide();
        t.Host.Step();
        var next = t.Runtime.CreateScene("next");
        Assert.Same(next, t.Runtime.CurrentScene);
        Assert.True(old.IsUnloaded);
        Assert.Equal(["start", "frame", "removed"], shown.Calls);
        Assert.Equal(["removed"], hidden.Calls);
        t.Host.Step();
        Assert.Equal(["start", "frame", "removed"], shown.Calls);
    }

    private sealed class SceneReplacer : Component
    {
        protected internal override void OnFrame() => Runtime.CreateScene("next");
    }

    /// <summary>
    /// All start hooks run before the first frame hook, so "after" has been started when the
    /// replacer acts. It is then removed without getting its frame hook, while "before" had already
    /// had its own.
    /// </summary>
    [Fact]
    public void A_hook_that_replaces_the_scene_at_once_ends_the_old_scenes_frame()
    {
        using var t = new TestRuntime();
        var scene = t.Runtime.CreateScene();
        var before = scene.Create("before").Add<Recorder>();
        scene.Create("replacer").Add<SceneReplacer>();
        var after = scene.Create("after").Add<Recorder>();
        t.Host.Step();
        Assert.Equal(["start", "frame", "removed"], before.Calls);
        Assert.Equal(["start", "removed"], after.Calls);
        Assert.Equal("next", t.Runtime.CurrentScene!.Name);
        Assert.Empty(t.Errors);
        // Runs a frame of the new scene, to show that the runtime can go on after a change in
        // mid-frame.
        t.Host.Step();
    }

    private sealed class FailingStart : Component
    {
        public int Frames;
        protected internal override void OnStart() => throw new FormatException("bad start");
        protected internal override void OnFrame() => Frames++;
    }

    /// <summary>
    /// A start hook that throws counts as done: it is not tried again, and the frame hook runs from
    /// the same frame on. Single is used without Distinct here, so a second log entry would fail
    /// even with the same text.
    /// </summary>
    [Fact]
    public void A_failing_start_hook_is_logged_once_and_the_component_still_gets_its_frames()
    {
        using var t = new TestRuntime();
        var failing = t.Runtime.CreateScene().Create("Canvas").Add<FailingStart>();
        t.Host.Step(3);
        Assert.Equal(3, failing.Frames);
        var error = Assert.Single(t.Errors);
        Assert.StartsWith("System.FormatException: bad start (in start of FailingStart on 'Canvas')", error);
    }

    private sealed class FrameOrder : Component
    {
        public readonly List<string> Events = [];
        protected internal override void OnStart() => Events.Add("start");
        protected internal override void OnFrame() => Events.Add("frame");

        /// <summary>
        /// Yields before its first entry, so starting it logs nothing. The loop has no end, but
        /// each round hands control back until the next frame.
        /// </summary>
        public IEnumerator<Wait> Routine()
        {
            while (true)
            {
                yield return Wait.NextFrame;
                Events.Add("routine");
            }
        }
    }

    /// <summary>
    /// Hooks every stage of a frame up to one shared list and runs a single frame. The routine, the
    /// capture request and the pointer input are all set up before the Step, so that each has
    /// something to do in it.
    /// </summary>
    [Fact]
    public void A_frame_runs_pointer_input_start_hooks_frame_hooks_routines_drawing_and_capture_in_this_order()
    {
        using var t = new TestRuntime();
        var scene = t.Runtime.CreateScene();
        var canvas = scene.Create("Canvas");
        canvas.Add<Feria.Engine.Ui.Canvas>();
        var button = scene.Create("Button", canvas);
        // Large enough for the pointer position used below to fall on the button.
        button.Add<Feria.Engine.Ui.UiRect>().Size = new System.Numerics.Vector2(2000, 2000);
        var order = button.Add<FrameOrder>();
        button.Add<Feria.Engine.Ui.Button>().AddHandler(() => order.Events.Add("click"));
        order.RunRoutine(order.Routine());
        t.Runtime.Draw = _ => order.Events.Add("draw");
        t.Runtime.FramePixels = new RecordingFrame(order.Events);
        t.Runtime.Capture.Request("shot.png");
        var centre = new System.Numerics.Vector2(270, 480);
        t.Runtime.Pointer.Press(centre);
        t.Runtime.Pointer.Release(centre);
        t.Host.Step();
        Assert.Equal(["click", "start", "frame", "routine", "draw", "capture"], order.Events);
    }

    private sealed class RecordingFrame(List<string> events) : Feria.Engine.Graphics.IFramePixels
    {
        public Feria.Engine.Graphics.Texture Grab()
        {
            events.Add("capture");
            // Grab has to return a texture, and the size does not matter because the test looks
            // only at the time of the call.
            return new Feria.Engine.Graphics.Texture(2, 2);
        }
    }
}
