using Feria.Ar.Tracking;

namespace Feria.Ar.Tests;

public sealed class ArDriverTests
{
    [Fact]
    public void Timed_steps_run_at_their_time_in_order()
    {
        using var world = new ArWorld();
        var ran = new List<string>();
        // Added out of time order, with two steps sharing 0.3, so the expected a, b, c shows
        // sorting by time and, for equal times, by order of adding.
        world.Driver.At(0.3, _ => ran.Add("b"));
        world.Driver.At(0.1, _ => ran.Add("a"));
        world.Driver.At(0.3, _ => ran.Add("c"));

        var byFrame = new List<int>();
        for (var i = 0; i < 4; i++)
        {
            // PlayDue comes before Step, so the passes see times 0, 0.1, 0.2 and 0.3 and run 0, 1,
            // 0 and 2 steps.
            byFrame.Add(world.Driver.PlayDue());
            world.Host.Step();
        }

        Assert.Equal(["a", "b", "c"], ran);
        Assert.Equal([0, 1, 0, 2], byFrame);
        Assert.Equal(0, world.Driver.Pending);
    }

    [Fact]
    public void A_recognition_with_a_request_time_is_in_flight_first_then_delivered()
    {
        using var world = new ArWorld();
        var recorder = new RecognitionRecorder();
        world.Recognition.AddListener(recorder);
        world.Host.Step();
        var search = world.Recognition.TargetSearch!;

        world.Driver.Recognise(world.Driver.Result("logo", "1", null, 2), requestSeconds: 0.2);
        // Must be read now, because the delivery below ends the request.
        var inFlight = search.IsRequestInFlight;
        // Two frames of 0.1 seconds cover the 0.2 second request time; the delivery itself happens
        // in PlayDue.
        world.Host.Step(2);
        world.Driver.PlayDue();

        Assert.True(inFlight);
        Assert.False(search.IsRequestInFlight);
        Assert.Equal("result logo", recorder.Heard[^1]);
    }

    [Fact]
    public void A_recognition_while_switched_off_is_not_delivered_and_says_why()
    {
        using var world = new ArWorld();
        world.Host.Step();
        // Switched off after the first frame, so recognition is initialised and the switch is the
        // reason for the refusal.
        world.Recognition.Switch(false);

        Assert.False(world.Driver.Recognise(world.Driver.Result("logo", "1", null, 2)));
        Assert.Contains(world.Warnings, w => w.Contains("switched off", StringComparison.Ordinal));
    }

    [Fact]
    public void Statuses_go_to_the_target_the_search_enabled_last()
    {
        using var world = new ArWorld();
        var other = world.Scene.Create("Other").Add<ImageTarget>();
        world.Host.Step();
        // SetStatus names no target. Enabling a second image target here, and not the world's own,
        // shows that the status follows the search and not the template.
        world.Camera!.Tracker.TargetSearch.EnableTracking(world.Driver.Result("logo", "1", null, 2), other.Owner);

        world.Driver.SetStatus(TrackingStatus.Tracked);

        Assert.Equal(TrackingStatus.Tracked, other.Status);
        Assert.Equal(TrackingStatus.NoPose, world.Target.Status);
    }

    [Fact]
    public void Results_get_distinct_handles()
    {
        using var world = new ArWorld();
        // Both results have the same name and id on purpose, so the handles cannot be derived from
        // the content.
        var a = world.Driver.Result("a", "1", null, 0);
        var b = world.Driver.Result("a", "1", null, 0);

        Assert.NotEqual(a.NativeHandle, b.NativeHandle);
        Assert.NotEqual(0, a.NativeHandle);
    }
}
