/*
 * Describes what an image target promises its status listeners. AddStatusListener calls the new
 * listener at once with the current status, and SetStatus then tells each change of status
 * together with the one before it. A repeated status is not told, even when its detail differs,
 * though the detail is stored. The tests call SetStatus directly and step no frames, since telling
 * happens within the call.
 */
using Feria.Ar.Tracking;

namespace Feria.Ar.Tests;

public sealed class TrackableTests
{
    [Theory]
    [InlineData(TrackingStatus.NoPose, "NO_POSE>NO_POSE")]
    [InlineData(TrackingStatus.Tracked, "NO_POSE>TRACKED")]
    [InlineData(TrackingStatus.Limited, "NO_POSE>LIMITED")]
    public void Registration_tells_the_current_status_at_once(TrackingStatus current, string heard)
    {
        using var world = new ArWorld();
        // Set before the recorder exists, so the one entry expected comes from the registration.
        // It always starts from NO_POSE: with Limited it reads NO_POSE>LIMITED.
        world.Target.SetStatus(current);
        var recorder = new StatusRecorder();

        world.Target.AddStatusListener(recorder);

        Assert.Equal([heard], recorder.Heard);
    }

    [Fact]
    public void Listeners_hear_each_change_with_the_previous_status_and_not_a_repeat()
    {
        using var world = new ArWorld();
        var recorder = new StatusRecorder();
        world.Target.AddStatusListener(recorder);

        world.Target.SetStatus(TrackingStatus.Detected);
        world.Target.SetStatus(TrackingStatus.Tracked);
        // Same status with a new detail, so no entry: five calls and the registration give five
        // entries, not six.
        world.Target.SetStatus(TrackingStatus.Tracked, StatusDetail.Recovering);
        world.Target.SetStatus(TrackingStatus.Limited, StatusDetail.TooFewFeatures);
        world.Target.SetStatus(TrackingStatus.NoPose);

        Assert.Equal(["NO_POSE>NO_POSE", "NO_POSE>DETECTED", "DETECTED>TRACKED", "TRACKED>LIMITED", "LIMITED>NO_POSE"], recorder.Heard);
    }

    [Fact]
    public void A_new_detail_with_the_same_status_is_recorded()
    {
        using var world = new ArWorld();
        world.Target.SetStatus(TrackingStatus.Tracked);

        world.Target.SetStatus(TrackingStatus.Tracked, StatusDetail.MovingTooFast);

        // Listeners are not called for a change of detail alone, so code that needs it has to read
        // this property.
        Assert.Equal(StatusDetail.MovingTooFast, world.Target.StatusDetail);
    }

    [Fact]
    public void A_removed_listener_hears_nothing_more()
    {
        using var world = new ArWorld();
        var recorder = new StatusRecorder();
        world.Target.AddStatusListener(recorder);

        Assert.True(world.Target.RemoveStatusListener(recorder));
        world.Target.SetStatus(TrackingStatus.Tracked);

        // The one entry is from the registration; the status set after the removal added none.
        Assert.Single(recorder.Heard);
        Assert.Equal(0, world.Target.ListenerCount);
    }

    [Fact]
    public void A_failing_listener_is_logged_and_the_others_still_hear()
    {
        using var world = new ArWorld();
        // Registered before the recorder, so it throws first and the recorder is reached only if
        // the loop goes on. It also throws during its own registration, which must not escape
        // either.
        world.Target.AddStatusListener(new Failing());
        var recorder = new StatusRecorder();
        world.Target.AddStatusListener(recorder);

        world.Target.SetStatus(TrackingStatus.Tracked);

        Assert.Equal("NO_POSE>TRACKED", recorder.Heard[^1]);
        Assert.Contains(world.Errors, e => e.Contains("listener broke", StringComparison.Ordinal));
    }

    [Fact]
    public void Undefined_statuses_are_refused()
    {
        using var world = new ArWorld();
        // A cast can produce numbers with no named status; 7 lies above ExtendedTracked, which is
        // 4.
        Assert.Throws<ArgumentOutOfRangeException>(() => world.Target.SetStatus((TrackingStatus)7));
    }

    [Fact]
    public void A_copy_of_a_target_starts_lost_and_without_listeners()
    {
        using var world = new ArWorld();
        world.Target.AddStatusListener(new StatusRecorder());
        // The source is tracked and has a listener when it is copied, so carrying over either of
        // them would show in the copy.
        world.Target.SetStatus(TrackingStatus.Tracked);

        var copy = world.Scene.Copy(world.Template).Get<ImageTarget>()!;

        Assert.Equal(TrackingStatus.NoPose, copy.Status);
        Assert.Equal(0, copy.ListenerCount);
        // The source keeps its listener: copying does not move it.
        Assert.Equal(1, world.Target.ListenerCount);
    }

    private sealed class Failing : ITrackableStatusListener
    {
        public void OnTrackableStateChanged(TrackingStatus previousStatus, TrackingStatus newStatus) =>
            throw new InvalidOperationException("listener broke");
    }
}
