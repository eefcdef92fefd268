/*
 * Drives a runtime frame by frame without a window and checks what the host promises about frame
 * counts, clock time and giving up. Stepping uses a fixed frame time, so its results are exact,
 * while running in real time is only held to ranges. A component that counts its own frames is the
 * witness that frames reached the scene.
 */
using Feria.Engine.Scenes;

namespace Feria.Engine.Tests.Hosting;

public class HeadlessHostTests
{
    private sealed class Counter : Component
    {
        public int Frames;
        public double LastFrameTime;

        protected internal override void OnFrame()
        {
            Frames++;
            LastFrameTime = FrameTime;
        }
    }

    [Fact]
    public void Stepping_advances_the_clock_by_the_fixed_frame_time()
    {
        using var t = new TestRuntime(frameTime: 0.25);
        var counter = t.Runtime.CreateScene().Create("c").Add<Counter>();
        t.Host.Step(4);
        Assert.Equal(4, counter.Frames);
        Assert.Equal(4, t.Runtime.Clock.FrameNumber);
        Assert.Equal(1.0, t.Runtime.Clock.Time, 9);
        Assert.Equal(0.25, counter.LastFrameTime, 6);
    }

    [Fact]
    public void Stepping_until_a_condition_is_bounded_and_says_what_did_not_happen()
    {
        using var t = new TestRuntime();
        var counter = t.Runtime.CreateScene().Create("c").Add<Counter>();
        Assert.Equal(3, t.Host.StepUntil(() => counter.Frames == 3));
        // The condition is checked before a frame is run, so one that already holds costs 0
        // frames.
        Assert.Equal(0, t.Host.StepUntil(() => true));
        var error = Assert.Throws<TimeoutException>(() => t.Host.StepUntil(() => false, maxFrames: 5, what: "The stand"));
        Assert.Equal("The stand did not hold within 5 frames.", error.Message);
        // 3 frames from the first call, 0 from the second and 5 from the one that gave up make 8.
        Assert.Equal(8, counter.Frames);
        Assert.Throws<TimeoutException>(() => t.Host.StepUntil(() => false, TimeSpan.FromMilliseconds(50)));
    }

    [Fact]
    public void Running_in_real_time_measures_the_frames()
    {
        using var t = new TestRuntime();
        var counter = t.Runtime.CreateScene().Create("c").Add<Counter>();
        Assert.True(t.Host.RunRealTime(TimeSpan.FromSeconds(60), () => counter.Frames >= 5));
        Assert.InRange(t.Runtime.Clock.Time, 0.03, 60);
        Assert.False(t.Host.RunRealTime(TimeSpan.FromMilliseconds(60), () => false));
    }

    [Fact]
    public void The_host_needs_a_scene_to_look_into()
    {
        using var t = new TestRuntime();
        // Frames run without a scene; only asking the host for the scene throws.
        t.Host.Step();
        Assert.Throws<InvalidOperationException>(() => t.Host.Scene);
        Assert.Throws<ArgumentOutOfRangeException>(() => t.Runtime.RunFrame(-1));
    }
}
