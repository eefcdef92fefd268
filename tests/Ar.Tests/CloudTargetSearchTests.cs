/*
 * Covers the search that turns a cloud result into a tracked image target. EnableTracking writes
 * the result's name, size and the result itself onto the template's ImageTarget and lists it;
 * ClearEnabledTargets empties the list and resets the targets, optionally removing their objects.
 * No frame is needed before these calls, because the tracker's search exists as soon as the camera
 * does. Frames matter only for removal, which is carried out at the end of one.
 */
using Feria.Ar.Tracking;

namespace Feria.Ar.Tests;

public sealed class CloudTargetSearchTests
{
    [Fact]
    public void Enabling_a_result_gives_the_template_the_target_name_and_result()
    {
        using var world = new ArWorld();
        var search = world.Camera!.Tracker.TargetSearch;
        var result = world.Driver.Result("Café Olé", "4a9f", null, 3, targetSize: 0.25f);

        var target = search.EnableTracking(result, world.Template);

        // The template's own component is returned and not one on a copy, so enabling changes the
        // object passed in.
        Assert.Same(world.Target, target);
        Assert.Equal("Café Olé", world.Target.Name);
        Assert.Same(result, world.Target.Result);
        Assert.Equal(0.25f, world.Target.Size);
        Assert.Equal([world.Target], search.EnabledTargets);
        // Being enabled does not mean being seen: the status waits for a report from the tracker.
        Assert.Equal(TrackingStatus.NoPose, world.Target.Status);
    }

    [Fact]
    public void Clearing_keeps_the_objects_and_the_name_and_loses_the_target_without_telling_a_loss()
    {
        using var world = new ArWorld();
        var search = world.Camera!.Tracker.TargetSearch;
        search.EnableTracking(world.Driver.Result("logo", "1", "m", 3), world.Template);
        // Set before the recorder is added, so its first entry is NO_POSE>TRACKED, told on
        // registration.
        world.Target.SetStatus(TrackingStatus.Tracked);
        var recorder = new StatusRecorder();
        world.Target.AddStatusListener(recorder);

        // Result and status are reset silently while the name stays. A listener that must react to
        // the loss gets no call from here.
        search.ClearEnabledTargets();
        world.Host.Step();

        Assert.Empty(search.EnabledTargets);
        Assert.False(world.Template.IsRemoved);
        Assert.Equal("logo", world.Target.Name);
        Assert.Null(world.Target.Result);
        Assert.Equal(TrackingStatus.NoPose, world.Target.Status);
        // Only the registration was heard: whoever clears handles the loss itself.
        Assert.Equal(["NO_POSE>TRACKED"], recorder.Heard);

        // Seen again, the target is found again from no pose.
        search.EnableTracking(world.Driver.Result("logo", "1", "m", 3), world.Template);
        // The earlier clearing left the status at NoPose, so this counts as a change and is told.
        // Had it stayed Tracked, the repeat would have been swallowed and the second entry would
        // be missing.
        world.Driver.SetStatus(TrackingStatus.Tracked);
        Assert.Equal(["NO_POSE>TRACKED", "NO_POSE>TRACKED"], recorder.Heard);
    }

    [Fact]
    public void Clearing_with_removal_removes_the_objects_at_the_end_of_the_frame()
    {
        using var world = new ArWorld();
        var search = world.Camera!.Tracker.TargetSearch;
        search.EnableTracking(world.Driver.Result("logo", "1", "m", 3), world.Template);

        search.ClearEnabledTargets(removeObjects: true);
        // Still present right after the call, so code later in the same frame can use the object;
        // the Step below completes the removal.
        Assert.False(world.Template.IsRemoved);
        world.Host.Step();

        Assert.True(world.Template.IsRemoved);
    }

    [Fact]
    public void Enabling_again_renames_without_listing_twice()
    {
        using var world = new ArWorld();
        var search = world.Camera!.Tracker.TargetSearch;
        search.EnableTracking(world.Driver.Result("first", "1", null, 1), world.Template);

        // A second result on the same template takes the place of the first: the name changes and
        // the list still holds one target.
        search.EnableTracking(world.Driver.Result("second", "2", null, 1), world.Template);

        Assert.Equal("second", world.Target.Name);
        Assert.Single(search.EnabledTargets);
    }

    [Fact]
    public void A_template_without_an_image_target_is_refused_by_name()
    {
        using var world = new ArWorld();
        var plain = world.Scene.Create("Plain");

        var e = Assert.Throws<InvalidOperationException>(() =>
            world.Camera!.Tracker.TargetSearch.EnableTracking(world.Driver.Result("x", "1", null, 0), plain));

        // The message must name the offending object, so that a wrongly set up scene can be traced
        // to it.
        Assert.Contains("'Plain'", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void The_request_in_flight_state_follows_start_and_finish()
    {
        using var world = new ArWorld();
        var search = world.Camera!.Tracker.TargetSearch;

        Assert.False(search.IsRequestInFlight);
        // The flag is moved only by these two calls here; no frame is stepped in between.
        search.RequestStarted();
        Assert.True(search.IsRequestInFlight);
        search.RequestFinished();
        Assert.False(search.IsRequestInFlight);
    }
}
