/*
 * Follows cloud recognition from start-up to delivered results, as its listeners hear it.
 * Recognition becomes ready in the first stepped frame, once the camera has started, and then
 * switches itself on unless told otherwise. From then on Deliver hands a result to the listeners
 * only while recognition is on and the camera's tracker runs. Most tests add a RecognitionRecorder
 * before the first Step so that it hears the whole sequence, and compare its list in order.
 */
using Feria.Ar.Cloud;
using Feria.Ar.Tracking;

namespace Feria.Ar.Tests;

public sealed class CloudRecognitionTests
{
    [Fact]
    public void It_becomes_ready_once_the_camera_has_started_and_then_switches_on()
    {
        using var world = new ArWorld();
        var recorder = new RecognitionRecorder();
        world.Recognition.AddListener(recorder);

        // Before the first frame there is neither readiness nor a search, so callers must allow
        // for a null TargetSearch.
        Assert.False(world.Recognition.IsInitialised);
        Assert.Null(world.Recognition.TargetSearch);
        world.Host.Step();

        Assert.True(world.Camera!.IsStarted);
        Assert.True(world.Recognition.IsInitialised);
        Assert.True(world.Recognition.IsOn);
        Assert.Equal(["initialised", "on"], recorder.Heard);
        // The listener gets the tracker's own search object, so targets enabled through it are the
        // ones the tracker knows.
        Assert.Same(world.Camera.Tracker.TargetSearch, recorder.Search);
    }

    [Fact]
    public void A_listener_added_when_ready_is_told_at_once()
    {
        using var world = new ArWorld();
        world.Host.Step();
        var late = new RecognitionRecorder();

        world.Recognition.AddListener(late);

        // Only the readiness is told afterwards. Recognition is already on by now, yet the late
        // listener hears no "on" and must read IsOn if it needs the state.
        Assert.Equal(["initialised"], late.Heard);
        Assert.NotNull(late.Search);
    }

    [Fact]
    public void Without_a_camera_the_start_up_fails()
    {
        using var world = new ArWorld(withCamera: false);
        var recorder = new RecognitionRecorder();
        world.Recognition.AddListener(recorder);

        world.Host.Step(3);

        // Three frames bring one error, so the failed start is not told again frame after frame.
        Assert.Equal(["init error NoCamera"], recorder.Heard);
        Assert.False(world.Recognition.IsInitialised);
        // Deliver answers false here and does not throw, so a caller need not check for readiness
        // first.
        Assert.False(world.Recognition.Deliver(world.Driver.Result("a", "1", null, 3)));
    }

    [Fact]
    public void Switching_tells_only_real_changes()
    {
        using var world = new ArWorld();
        var recorder = new RecognitionRecorder();
        world.Recognition.AddListener(recorder);
        world.Host.Step();

        world.Recognition.Switch(false);
        world.Recognition.Switch(false);
        world.Recognition.Switch(true);

        // The second Switch(false) leaves no entry: three calls add only "off" and "on" to the two
        // start-up events.
        Assert.Equal(["initialised", "on", "off", "on"], recorder.Heard);
    }

    [Theory]
    [InlineData(true, true, true)]
    [InlineData(false, true, false)]
    [InlineData(true, false, false)]
    public void Results_are_delivered_only_while_on_and_tracking(bool on, bool trackerRunning, bool delivered)
    {
        using var world = new ArWorld();
        var recorder = new RecognitionRecorder();
        world.Recognition.AddListener(recorder);
        world.Host.Step();
        world.Recognition.Switch(on);
        // Stopped after the first frame, so recognition is initialised and on; the tracker alone
        // blocks the result.
        if (!trackerRunning) world.Camera!.Tracker.Stop();

        var result = world.Driver.Result("logo", "id-1", "meta", 4);

        // The return value and the listener's list must agree: false means that no listener saw
        // the result.
        Assert.Equal(delivered, world.Recognition.Deliver(result));
        Assert.Equal(delivered ? [result] : [], recorder.Results);
    }

    [Fact]
    public void Update_errors_reach_the_listeners()
    {
        using var world = new ArWorld();
        var recorder = new RecognitionRecorder();
        world.Recognition.AddListener(recorder);
        world.Host.Step();

        world.Recognition.ReportUpdateError(RecognitionError.QueryFailed);

        Assert.Equal("update error QueryFailed", recorder.Heard[^1]);
    }

    [Fact]
    public void Recognition_can_start_switched_off()
    {
        using var world = new ArWorld();
        // Set before the first frame, because the switching on happens as soon as recognition
        // becomes ready.
        world.Recognition.OnWhenReady = false;

        world.Host.Step();

        Assert.True(world.Recognition.IsInitialised);
        Assert.False(world.Recognition.IsOn);
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(6)]
    public void Ratings_outside_zero_to_five_are_refused(int rating) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => new CloudSearchResult("a", "b", null, rating));

    [Fact]
    public void Absent_and_empty_metadata_differ()
    {
        // Null means no metadata at all, and an empty string is kept as it is, so code testing for
        // absence must compare with null.
        Assert.Null(new CloudSearchResult("a", "b", null, 0).Metadata);
        Assert.Equal("", new CloudSearchResult("a", "b", "", 5).Metadata);
    }

    [Fact]
    public void A_stopped_tracker_loses_its_found_targets_and_reports_nothing_until_started()
    {
        using var world = new ArWorld();
        world.Host.Step();
        var tracker = world.Camera!.Tracker;
        tracker.TargetSearch.EnableTracking(world.Driver.Result("logo", "1", null, 2), world.Template);
        var recorder = new StatusRecorder();
        world.Target.AddStatusListener(recorder);
        // The recorder has heard NO_POSE>NO_POSE on registration and now hears NO_POSE>TRACKED.
        tracker.Report(world.Target, TrackingStatus.Tracked);

        // Stopping tells the loss itself, as TRACKED>NO_POSE. The report after it returns false
        // and leaves no entry, so the next change, after Start, begins again from NO_POSE.
        tracker.Stop();
        var reportedWhileStopped = tracker.Report(world.Target, TrackingStatus.Tracked);
        var started = tracker.Start();
        tracker.Report(world.Target, TrackingStatus.Detected);

        Assert.False(reportedWhileStopped);
        Assert.True(started);
        Assert.Equal(["NO_POSE>NO_POSE", "NO_POSE>TRACKED", "TRACKED>NO_POSE", "NO_POSE>DETECTED"], recorder.Heard);
    }
}
