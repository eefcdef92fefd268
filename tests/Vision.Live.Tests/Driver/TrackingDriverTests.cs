/*
 * Runs an AR world on frames drawn from a virtual hall and checks what the live driver makes of
 * one poster: its status over time and its place in the scene. AssignPoster hands the template its
 * target directly, StepAt moves the phone and steps the app on a frame drawn there, and the
 * helpers at the end project scene points back to screen pixels. xUnit builds a new instance for
 * each test case, so world, camera and phone start fresh, while the hall and the recognition
 * service are shared through the fixture. The driver must be set and recognition initialised
 * before a target is enabled.
 */
using System.Numerics;
using Feria.Ar.Cloud;
using Feria.Ar.Tracking;
using Feria.Vision.Live.Camera;
using Feria.Vision.Live.Cloud;
using Feria.Vision.Geometry;
using Feria.Vision.Live.Hall;
using Feria.Vision.Live.Driver;
using Feria.Vision.Recognition;
using Feria.Vision.Live.Tests.Support;
using Feria.Vision.Tests.Support;

namespace Feria.Vision.Live.Tests.Driver;

/// <summary>The live driver tracking the template's target in the virtual hall: statuses, and the target object's pose through the view camera.</summary>
public sealed class TrackingDriverTests(LiveHallFixture fixture) : IClassFixture<LiveHallFixture>, IDisposable
{
    // Only a fault takes this long, however loaded the machine.
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);
    private readonly ArWorld _world = new();
    private readonly VirtualHallCameraSource _camera = new(fixture.Hall);

    private HallItem Poster => fixture.Hall.Posters.ElementAt(2);

    /// <summary>The template is given the poster to track, as cloud recognition's handler does with a result; recognition itself is scripted away.</summary>
    private void AssignPoster()
    {
        _world.Driver = new LiveArDriver(_world.Runtime, _camera, recognition: null, new LocalTargetPictures(fixture.Service.Find));
        // TargetSearch is nullable and is used below without a check, so the world is stepped
        // until recognition reports itself ready.
        _world.StepUntil(() => _world.Recognition.IsInitialised, what: "recognition ready");
        // The id must be the one the fixture registered the poster under, because the driver
        // fetches the picture to track through Service.Find with it.
        var result = new CloudSearchResult(Poster.Name, HallPosterLogos.IdOf(Poster), null, 4, (float)Poster.Width);
        _world.Recognition.TargetSearch!.EnableTracking(result, _world.Template);
    }

    /// <summary>Puts the phone at a pose, waits for a frame drawn there and runs one frame of the app on it.</summary>
    private void StepAt(PhoneCameraPose pose)
    {
        _camera.Phone.Place(pose);
        // Frames are drawn while the test runs, so the first one may still show the previous pose.
        // Each further wait passes the last frame to get a newer one, until the pose matches; a
        // wait that runs out gives null, which ends the loop and fails the assertion.
        var frame = _camera.WaitForFrame(null, Patience);
        while (frame is not null && _camera.PoseOf(frame) != _camera.Phone.Pose) frame = _camera.WaitForFrame(frame, Patience);
        Assert.NotNull(frame);
        _world.Settle();
        _world.Step();
    }

    [Fact]
    public void The_status_goes_from_no_pose_to_tracked_and_back_as_the_phone_pans_onto_and_off_the_poster()
    {
        AssignPoster();
        var lens = _camera.Camera;
        var states = new List<TrackingStatus>();
        var visible = new List<double>();
        const int steps = 70;
        for (var i = 0; i < steps; i++)
        {
            // The phone slides from 1 m left of the poster's centre to 1 m right of it, about 2.9
            // cm a step (2.0 / 69), so the poster enters and leaves the picture gradually.
            var pose = new PhoneCameraPose(Poster.CenterX - 1.0 + 2.0 * i / (steps - 1), Poster.CenterY, 1.0, 0, 0, 5);
            StepAt(pose);
            states.Add(_world.Target.Status);
            // How much of the poster is in the picture comes from the hall's geometry, not from
            // the tracker, so it can judge the statuses independently.
            visible.Add(VirtualHall.Project(Poster, pose, lens)!.VisibleFraction(lens.FrameWidth, lens.FrameHeight));
        }

        // One character a step, such as "...lTTTTl...", so that a failure message shows the whole
        // pass at a glance.
        var trace = string.Concat(states.Select(s => s switch { TrackingStatus.NoPose => '.', TrackingStatus.Limited => 'l', _ => 'T' }));
        // The statuses the listener heard, with repeats merged. Limited may come on the way in, on
        // the way out, on both or on neither, but Tracked may come only once: a dropout in the
        // middle would add entries and match none of the four sequences.
        var heard = Collapse(_world.Statuses.Statuses);
        Assert.True(heard.SequenceEqual([TrackingStatus.NoPose, TrackingStatus.Tracked, TrackingStatus.NoPose])
                    || heard.SequenceEqual([TrackingStatus.NoPose, TrackingStatus.Limited, TrackingStatus.Tracked, TrackingStatus.Limited, TrackingStatus.NoPose])
                    || heard.SequenceEqual([TrackingStatus.NoPose, TrackingStatus.Tracked, TrackingStatus.Limited, TrackingStatus.NoPose])
                    || heard.SequenceEqual([TrackingStatus.NoPose, TrackingStatus.Limited, TrackingStatus.Tracked, TrackingStatus.NoPose]),
            $"{string.Join(" ", heard)}: {trace}");
        // Shares between 0.001 and 0.55 are left unchecked, since there the status may rightly be
        // any of the three while the poster crosses the picture's edge.
        for (var i = 0; i < steps; i++)
        {
            if (visible[i] >= 0.999) Assert.True(states[i] == TrackingStatus.Tracked, $"step {i} wholly in view: {trace}");
            // The stand holds while more than half of the logo is in the picture.
            if (visible[i] >= 0.55) Assert.True(states[i] == TrackingStatus.Tracked, $"step {i}, {visible[i]:P0} in view: {trace}");
            if (visible[i] <= 0.001) Assert.True(states[i] == TrackingStatus.NoPose, $"step {i} out of view: {trace}");
        }
        Assert.Equal(StatusDetail.OutOfView, _world.Target.StatusDetail);
    }

    public static TheoryData<double, double, double, double> Views => new()
    {
        // distance, yaw, pitch, roll
        { 1.0, 0, 0, 0 },
        { 0.8, 20, 0, 5 },
        { 1.2, -15, 10, -8 },
        { 0.7, 5, -20, 15 },
    };

    [Theory]
    [MemberData(nameof(Views))]
    public void The_target_object_sits_where_the_logo_shows_through_the_view_camera(double distance, double yaw, double pitch, double roll)
    {
        // The view camera stands somewhere in the scene, turned; the target is placed relative to it.
        _world.CameraObject.Node.LocalPosition = new Vector3(2, 1.5f, -3);
        // With the camera away from the origin and turned, a target placed in world space instead
        // of relative to the camera would miss the corners below.
        _world.CameraObject.Node.LocalRotation = Quaternion.CreateFromYawPitchRoll(0.4f, -0.2f, 0.1f);
        AssignPoster();
        _camera.Phone.LookAt(Poster, distance, yaw, pitch, roll);
        var pose = _camera.Phone.Pose;
        for (var i = 0; i < 5; i++) StepAt(pose);
        Assert.Equal(TrackingStatus.Tracked, _world.Target.Status);

        var tracked = _world.Driver!.LatestTracking(_world.Target)!;
        var lens = _camera.Camera;
        var screen = _world.Runtime.Screen;
        // The frame is scaled to cover the screen and its overhang is cropped, so the view camera
        // needs the field of view of the part that remains; otherwise scene objects would be drawn
        // at another scale than the picture behind them.
        Assert.Equal(ArPose.CoverFieldOfView(lens.FrameWidth, lens.FrameHeight, lens.VerticalFieldOfViewDegrees, screen.Width, screen.Height),
            _world.ViewCamera.FieldOfView, 3);

        // Three versions of the same four corners, all in screen pixels: where the scene shows
        // them, where the tracker found them and where they truly are. They are compared by index,
        // so all must run top left, top right, bottom right, bottom left.
        var seen = ThroughViewCamera(TargetCorners()).ToArray();
        var expected = tracked.Corners!.Corners.Select(c => CoveredOnScreen(c, lens.FrameWidth, lens.FrameHeight)).ToArray();
        var truth = VirtualHall.Project(Poster, pose, lens)!.Corners.Select(c => CoveredOnScreen(c, lens.FrameWidth, lens.FrameHeight)).ToArray();
        for (var c = 0; c < 4; c++)
        {
            // The tighter limit covers only the conversion from tracked corners to a scene pose;
            // the wider one below also allows for the tracker's own error. On a screen 1000 pixels
            // wide they are 10 and 30 pixels.
            Assert.True(Vector2.Distance(seen[c], expected[c]) < 0.01 * screen.Width, $"corner {c}: {seen[c]} where the tracker saw {expected[c]}");
            Assert.True(Vector2.Distance(seen[c], truth[c]) < 0.03 * screen.Width, $"corner {c}: {seen[c]} where the logo is {truth[c]}");
        }
    }

    [Fact]
    public void A_target_whose_picture_is_not_there_yet_is_not_tracked_until_it_is()
    {
        Func<string, RegisteredTarget?>? find = null;
        // The lambda captures the variable, not its value, so the lookup gives null now and starts
        // answering once find is assigned below.
        _world.Driver = new LiveArDriver(_world.Runtime, _camera, null, new LocalTargetPictures(id => find?.Invoke(id)));
        _world.StepUntil(() => _world.Recognition.IsInitialised);
        _world.Recognition.TargetSearch!.EnableTracking(new CloudSearchResult(Poster.Name, HallPosterLogos.IdOf(Poster), null, 4), _world.Template);
        _camera.Phone.LookAt(Poster, 1.0);
        _world.StepFor(0.3);
        Assert.Equal(TrackingStatus.NoPose, _world.Target.Status);

        // Tracking is not enabled a second time: the target enabled earlier has to pick up its
        // picture by itself.
        find = fixture.Service.Find;
        _world.StepUntil(() => _world.Target.Status == TrackingStatus.Tracked, what: "tracked once the picture is there");
    }

    [Fact]
    public void Stopping_the_image_tracker_loses_the_target_and_starting_it_finds_it_again()
    {
        AssignPoster();
        _camera.Phone.LookAt(Poster, 1.0);
        _world.StepUntil(() => _world.Target.Status == TrackingStatus.Tracked);
        _world.ArCamera.Tracker.Stop();
        _world.StepUntil(() => _world.Target.Status == TrackingStatus.NoPose, what: "the target lost");
        // The detail tells a stopped tracker from a poster that has merely left the view, which
        // gives OutOfView.
        Assert.Equal((TrackingStatus.NoPose, StatusDetail.TrackerStopped), (_world.Target.Status, _world.Target.StatusDetail));
        _world.ArCamera.Tracker.Start();
        _world.StepUntil(() => _world.Target.Status == TrackingStatus.Tracked);
    }

    [Fact]
    public void Cleared_targets_are_no_longer_followed()
    {
        AssignPoster();
        _camera.Phone.LookAt(Poster, 1.0);
        _world.StepUntil(() => _world.Target.Status == TrackingStatus.Tracked);
        _world.Recognition.TargetSearch!.ClearEnabledTargets();
        // Noted after clearing and before the phone moves. The new distance and angle would give a
        // followed target another position, so an unchanged one shows that nothing moved it.
        var place = _world.Template.Node.LocalPosition;
        _camera.Phone.LookAt(Poster, 0.6, 10);
        _world.StepUntil(() => _world.Target.Status == TrackingStatus.NoPose, what: "the target no longer followed");
        // And a while more, in which a target still followed would move the template.
        _world.StepFor(0.3);
        Assert.Equal(TrackingStatus.NoPose, _world.Target.Status);
        Assert.Equal(place, _world.Template.Node.LocalPosition);
        Assert.Null(_world.Driver!.LatestTracking(_world.Target));
    }

    /// <summary>The corners of the target's picture in the target object's own space: x right, y up, centred.</summary>
    private IEnumerable<Vector3> TargetCorners()
    {
        // Size is taken as the width, and the height follows from the poster's proportions: a
        // poster of 0.6 by 0.3 gives h = w / 2.
        float w = _world.Target.Size, h = w * (float)(Poster.Height / Poster.Width);
        Vector3[] local = [new(-w / 2, h / 2, 0), new(w / 2, h / 2, 0), new(w / 2, -h / 2, 0), new(-w / 2, -h / 2, 0)];
        return local.Select(p => Vector3.Transform(p, _world.Template.Node.WorldMatrix));
    }

    /// <summary>Screen pixels (y down) of scene points seen by the main view camera: its own axes x right, y up, z forward.</summary>
    private IEnumerable<Vector2> ThroughViewCamera(IEnumerable<Vector3> points)
    {
        // As an iterator, this method runs its assertions only when the result is enumerated,
        // which the caller's ToArray does.
        Assert.True(Matrix4x4.Invert(_world.CameraObject.Node.WorldMatrix, out var toCamera));
        var screen = _world.Runtime.Screen;
        // Multiplying by pi / 360 halves the angle and turns it into radians. A screen 1000 pixels
        // high with a 60 degree field of view gives 500 / tan 30°, about 866 pixels.
        var focal = screen.Height / 2f / MathF.Tan(_world.ViewCamera.FieldOfView * MathF.PI / 360);
        foreach (var point in points)
        {
            var eye = Vector3.Transform(point, toCamera);
            // Dividing by a negative depth would mirror a point behind the camera to a plausible
            // place on the screen, so the depth is checked first.
            Assert.True(eye.Z > 0, "the target is behind the view camera");
            yield return new Vector2(screen.Width / 2f + focal * eye.X / eye.Z, screen.Height / 2f - focal * eye.Y / eye.Z);
        }
    }

    /// <summary>A camera frame pixel on the screen, the frame scaled evenly to cover the screen and centred.</summary>
    private Vector2 CoveredOnScreen(Vector2 pixel, int frameWidth, int frameHeight)
    {
        var screen = _world.Runtime.Screen;
        // The larger ratio leaves no border. A 1280 x 720 frame on a 1080 x 1920 screen has ratios
        // 0.84 and 2.67; with 2.67 the height fits exactly and the frame's left edge lands near x
        // = -1167, off the screen.
        var scale = MathF.Max((float)screen.Width / frameWidth, (float)screen.Height / frameHeight);
        return new Vector2(screen.Width / 2f + (pixel.X - frameWidth / 2f) * scale, screen.Height / 2f + (pixel.Y - frameHeight / 2f) * scale);
    }

    /// <summary>
    /// Merges runs of equal neighbours but keeps later returns: A A B B A becomes A B A.
    /// </summary>
    private static List<T> Collapse<T>(IEnumerable<T> items)
    {
        var result = new List<T>();
        foreach (var item in items)
            if (result.Count == 0 || !EqualityComparer<T>.Default.Equals(result[^1], item)) result.Add(item);
        return result;
    }

    public void Dispose()
    {
        // The world goes first because its driver reads from the camera. The hall belongs to the
        // fixture and stays open for the other tests.
        _world.Dispose();
        _camera.Dispose();
    }
}
