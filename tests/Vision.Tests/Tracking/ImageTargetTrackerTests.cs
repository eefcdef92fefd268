/*
 * Checks ImageTargetTracker against rendered frames whose true corners and pose are known. A logo
 * is painted from a seed and registered, a view of it is planned, and the renderer lays it over
 * clutter at the planned corners; the tracker's answer is then compared with the plan. The seeds
 * are fixed, so logos, clutter and noise repeat from run to run. Frames go to one tracker in
 * sequence, since the tests are about what it answers from frame to frame as well as in each.
 */
using Feria.Vision.Frames;
using Feria.Vision.Pictures;
using Feria.Vision.Recognition;
using Feria.Vision.Tests.Geometry;
using Feria.Vision.Tests.Support;
using Feria.Vision.Tracking;

namespace Feria.Vision.Tests.Tracking;

public class ImageTargetTrackerTests
{
    /// <summary>
    /// The target is registered from the PNG of the same picture that is later rendered into the
    /// frames, so the planned corners are the true corners of the registered target.
    /// </summary>
    private static (RegisteredTarget Target, Frame Picture) Logo(int seed)
    {
        var picture = LogoPainter.Paint(seed);
        return (RegisteredTarget.Create(new RecognitionTarget($"Expositor {seed}", $"id-{seed}", null, picture.EncodePng())), picture);
    }

    /// <summary>
    /// Collapses runs of equal neighbours only: A A B B A becomes A B A, so a state that comes back
    /// later still shows.
    /// </summary>
    private static List<T> WithoutRepeats<T>(IEnumerable<T> items)
    {
        var result = new List<T>();
        foreach (var item in items)
            if (result.Count == 0 || !EqualityComparer<T>.Default.Equals(result[^1], item)) result.Add(item);
        return result;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void A_logo_sliding_into_and_out_of_view_is_found_tracked_limited_and_lost(int seed)
    {
        var (target, picture) = Logo(seed);
        using var tracker = new ImageTargetTracker(target, TestViews.VerticalFieldOfView);
        var background = ClutterPainter.Paint(100 + seed);
        // Over 120 frames centerX goes from -0.6 to 1.6 in steps of about 0.0185 of the frame's
        // width, some 12 pixels.
        const int frames = 120;
        var states = new List<TrackingState>();
        var visible = new List<double>();
        for (var i = 0; i < frames; i++)
        {
            // From wholly beyond the left edge to wholly beyond the right edge.
            var centerX = -0.6 + 2.2 * i / (frames - 1);
            // The logo has to leave the frame here, so the planner is told not to keep it inside.
            var view = ViewPlanner.Plan(TestViews.Camera, picture.Width, picture.Height,
                new ViewParameters(0.6, 10, 15, 30, centerX, 0.5), keepInside: false);
            var frame = PlanarViewRenderer.Render(background, picture, view.Corners, 0.8, 4, i, TimeSpan.FromMilliseconds(33 * i));
            var result = tracker.Track(frame);
            Assert.Equal(frame.Timestamp, result.Timestamp);
            // A pose is present exactly when the state is not NoPose.
            Assert.Equal(result.State == TrackingState.NoPose, result.Pose is null);
            states.Add(result.State);
            visible.Add(view.Corners.VisibleFraction(TestViews.FrameWidth, TestViews.FrameHeight));
        }

        // One character per frame, put in the failure messages to show where the states changed.
        var trace = string.Join("", states.Select(s => s switch { TrackingState.NoPose => '.', TrackingState.Limited => 'l', _ => 'T' }));
        // Coming in, it is limited if a detection succeeds while less than the tracked share is in view.
        var sequence = WithoutRepeats(states);
        // The whole order is compared, so a flicker such as Tracked, Limited, Tracked adds entries
        // and fails.
        Assert.True(sequence.SequenceEqual([TrackingState.NoPose, TrackingState.Limited, TrackingState.Tracked, TrackingState.Limited, TrackingState.NoPose]) ||
                    sequence.SequenceEqual([TrackingState.NoPose, TrackingState.Tracked, TrackingState.Limited, TrackingState.NoPose]), trace);
        for (var i = 0; i < frames; i++)
        {
            // These bounds leave the frames between them open: at 0.7 in view both Limited and
            // Tracked pass, and at 0.2 both NoPose and Limited do.
            if (visible[i] >= 0.999) Assert.True(states[i] == TrackingState.Tracked, $"frame {i} wholly in view: {trace}");
            if (visible[i] <= 0.001) Assert.True(states[i] == TrackingState.NoPose, $"frame {i} out of view: {trace}");
            if (visible[i] < 0.4) Assert.True(states[i] != TrackingState.Tracked, $"frame {i} mostly out of view: {trace}");
        }
    }

    [Fact]
    public void Pose_follows_a_moving_camera_within_3_percent_of_the_frame_width()
    {
        var (target, picture) = Logo(4);
        // Positions are compared directly with the planner's, so the target's width has to be in
        // the same unit as the planned pose.
        using var tracker = new ImageTargetTracker(target, TestViews.VerticalFieldOfView, targetWidth: 1f);
        var background = ClutterPainter.Paint(77);
        double worstCorners = 0, worstPosition = 0, worstAngle = 0;
        for (var i = 0; i < 90; i++)
        {
            // The sines have different periods, so the view changes in several ways at once: the
            // first value stays within 0.35 to 0.75, the second within 20 either side of zero, the
            // third within 10 to 30, and the centre within 0.35 to 0.65 across and 0.4 to 0.6
            // down.
            var parameters = new ViewParameters(0.55 + 0.2 * Math.Sin(i / 12.0), 20 * Math.Sin(i / 9.0), 10 + 20 * (0.5 + 0.5 * Math.Sin(i / 15.0)),
                40 + i, 0.5 + 0.15 * Math.Cos(i / 10.0), 0.5 + 0.1 * Math.Sin(i / 8.0));
            var view = ViewPlanner.Plan(TestViews.Camera, picture.Width, picture.Height, parameters);
            var result = tracker.Track(PlanarViewRenderer.Render(background, picture, view.Corners, 0.7, 4, i));

            // Asked of every frame from the very first, with no frames to settle in; the corners
            // and pose read below depend on it.
            Assert.True(result.State == TrackingState.Tracked, $"frame {i}: {result.State}");
            worstCorners = Math.Max(worstCorners, TestViews.CornerErrorShareOfWidth(result.Corners!, view.Corners));
            worstPosition = Math.Max(worstPosition, (result.Pose!.Position - view.Pose.Position).Length() / view.Pose.Position.Length());
            worstAngle = Math.Max(worstAngle, PlanarPoseEstimatorTests.AngleBetweenDegrees(result.Pose.Rotation, view.Pose.Rotation));
        }
        // The limit is on the worst corner of the worst frame: 3 percent of 640 is 19.2 pixels.
        Assert.True(worstCorners < 0.03, $"corners off by {worstCorners:P2} of the frame width");
        Assert.True(worstPosition < 0.03, $"position off by {worstPosition:P2} of the distance");
        // A small, nearly frontal target turns the pixel or two of corner noise into several degrees.
        Assert.True(worstAngle < 12, $"rotation off by {worstAngle:F1} degrees");
    }

    [Fact]
    public void A_still_view_with_new_noise_in_every_frame_gives_the_very_same_corners_and_a_move_is_followed()
    {
        var (target, picture) = Logo(7);
        using var tracker = new ImageTargetTracker(target, TestViews.VerticalFieldOfView);
        var background = ClutterPainter.Paint(21);
        // Only the centre and the noise differ between calls; background, size and angles stay the
        // same, so any other change in the corners comes from the tracker.
        Frame View(double centerX, int noiseSeed, out Feria.Vision.Geometry.Quad truth)
        {
            var view = ViewPlanner.Plan(TestViews.Camera, picture.Width, picture.Height, new ViewParameters(0.45, 4, 6, 2, centerX, 0.5));
            truth = view.Corners;
            return PlanarViewRenderer.Render(background, picture, view.Corners, 0.7, 4, noiseSeed);
        }

        var first = tracker.Track(View(0.5, 0, out var still)).Corners!;
        // Sixty frames of a still camera, each with its own noise, some beyond the interval of detections.
        for (var i = 1; i <= 60; i++)
        {
            var result = tracker.Track(View(0.5, i, out _));
            Assert.Equal(TrackingState.Tracked, result.State);
            // Exact equality with the first frame's corners, not a tolerance: even a slow drift of
            // a fraction of a pixel fails.
            Assert.True(result.Corners == first, $"still frame {i}: the corners moved by {result.Corners!.MaxCornerDistance(first):0.000} px");
        }

        // A move of a few pixels is more than noise: the corners follow it to where the logo now is.
        var moved = first;
        // From 0.50 to 0.51 of 640 pixels is a move of 6.4 pixels. Five frames give the tracker
        // time to follow before the sixth is measured.
        for (var i = 0; i < 5; i++) tracker.Track(View(0.51, 100 + i, out moved));
        var after = tracker.Track(View(0.51, 200, out moved)).Corners!;
        Assert.True(after.MaxCornerDistance(first) > 3, $"the corners did not follow the move: {after.MaxCornerDistance(first):0.00} px");
        // The target moved as the logo did (the pixel or so a detection is off by at a corner stays out of its centre).
        var miss = System.Numerics.Vector2.Distance(after.Center - first.Center, moved.Center - still.Center);
        // Two displacements are compared, so a constant offset cancels: a centre found 0.8 pixels
        // too far right both before and after the move gives a miss of 0.
        Assert.True(miss < 1, $"the target's centre moved {miss:0.00} px otherwise than the logo's");
    }

    [Fact]
    public void Is_lost_at_once_when_the_logo_disappears_and_finds_it_again()
    {
        var (target, picture) = Logo(5);
        using var tracker = new ImageTargetTracker(target, TestViews.VerticalFieldOfView);
        var view = ViewPlanner.Plan(TestViews.Camera, picture.Width, picture.Height, new ViewParameters(0.6, 5, 10, 0));
        var withLogo = PlanarViewRenderer.Render(ClutterPainter.Paint(3), picture, view.Corners, 0.5, 3, 1);
        var withoutLogo = TestViews.Clutter(4);

        // The same two logo and clutter frames are passed repeatedly, so the changes of state come
        // from the logo's presence alone.
        var states = new[] { withLogo, withLogo, withLogo, withoutLogo, withoutLogo, withLogo, withLogo }
            .Select(frame => tracker.Track(frame).State).ToList();

        // The first frame without the logo must already give NoPose, and the first with it again
        // must be Tracked, with no Limited between.
        Assert.Equal([TrackingState.Tracked, TrackingState.Tracked, TrackingState.Tracked, TrackingState.NoPose, TrackingState.NoPose,
            TrackingState.Tracked, TrackingState.Tracked], states);
    }

    [Fact]
    public void Another_logo_is_not_mistaken_for_the_target()
    {
        var (target, _) = Logo(6);
        using var tracker = new ImageTargetTracker(target, TestViews.VerticalFieldOfView);
        // One tracker sees all twenty other logos, seeds 600 to 619, so a false match in any frame
        // fails the test.
        for (var seed = 0; seed < 20; seed++)
            Assert.Equal(TrackingState.NoPose, tracker.Track(TestViews.RandomView(LogoPainter.Paint(600 + seed), seed).Frame).State);
    }

    /// <summary>
    /// Covers both ends of the range, 0 and 180, which are themselves refused, and a negative
    /// angle. The constructor has to throw, before any frame is tracked.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(180)]
    [InlineData(-10)]
    public void Refuses_a_field_of_view_no_camera_has(double degrees)
    {
        var (target, _) = Logo(1);
        Assert.Throws<ArgumentOutOfRangeException>(() => new ImageTargetTracker(target, degrees));
    }
}
