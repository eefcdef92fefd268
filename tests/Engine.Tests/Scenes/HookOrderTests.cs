using Feria.Engine.Routines;
using Feria.Engine.Scenes;

namespace Feria.Engine.Tests.Scenes;

public class HookOrderTests
{
    private sealed class Recorder : Component
    {
        public readonly List<string> Calls = [];
        protected internal override void OnStart() => Calls.Add("start");
        protected internal override void OnFrame() => Calls.Add("frame");
        protected internal override void OnRemoved() => Calls.Add("removed");
    }

    private class Base : Component
    {
        public readonly List<string> Calls = [];
        protected internal override void OnStart() => Calls.Add("base start");
    }

    private sealed class Replacing : Base
    {
        protected internal override void OnStart() => Calls.Add("own start");
    }

    private sealed class Extending : Base
    {
        protected internal override void OnStart()
        {
            base.OnStart();
            Calls.Add("more");
        }
    }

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
        Assert.True(recorder.Owner.IsRemoved);
        Assert.Null(scene.Find("a"));
    }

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
        Assert.Same(replacing, scene.FindOne<Base>());
    }

    private sealed class Failing : Component
    {
        public int Frames;
        protected internal override void OnFrame()
        {
            Frames++;
            throw new InvalidOperationException("boom");
        }
    }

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
        var error = Assert.Single(t.Errors.Distinct());
        Assert.Contains("System.InvalidOperationException: boom", error);
        Assert.Contains("HookOrderTests", error);
    }

    private sealed class Waiter : Component
    {
        public readonly List<string> Steps = [];

        public IEnumerator<Wait> Run(double seconds)
        {
            Steps.Add($"first at {Runtime.Clock.FrameNumber}");
            yield return Wait.Seconds(seconds);
            Steps.Add($"after wait at {Runtime.Clock.FrameNumber}");
            yield return Wait.NextFrame;
            Steps.Add($"next at {Runtime.Clock.FrameNumber}");
        }
    }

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
        Assert.Equal(["first at 2"], waiter.Steps);
        t.Host.Step(12);
        Assert.Equal(["first at 2", $"after wait at {resumedFrame}", $"next at {resumedFrame + 1}"], waiter.Steps);
        Assert.True(routine.IsFinished);
    }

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
}
