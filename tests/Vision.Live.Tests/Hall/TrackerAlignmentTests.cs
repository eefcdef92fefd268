/*
 * Measures how near the tracker's corners come to the corners the hall's geometry gives, with and
 * without refining them against the target's picture. The first test compares both ways over every
 * poster and view; the second calls the alignment directly, from a good start and from one too far
 * off. Frames are rendered straight from the shared hall with fixed noise seeds, so no live camera
 * is involved.
 */
using Feria.Vision.Frames;
using Feria.Vision.Geometry;
using Feria.Vision.Live.Camera;
using Feria.Vision.Live.Hall;
using Feria.Vision.Live.Tests.Support;
using Feria.Vision.Recognition;
using Feria.Vision.Tracking;

namespace Feria.Vision.Live.Tests.Hall;

/// <summary>The tracker's detections aligned with the target's own picture, against the posters' true corners in the virtual hall.</summary>
public sealed class TrackerAlignmentTests(HallFixture fixture) : IClassFixture<HallFixture>
{
    private static readonly CameraModel Lens = new(VirtualHallCameraSource.DefaultWidth, VirtualHallCameraSource.DefaultHeight, VirtualHallCameraSource.DefaultFieldOfView);

    private static readonly (double Distance, double Yaw, double Pitch, double Roll)[] Views =
        [(0.9, 15, 5, 3), (1.2, -20, 5, -4), (1.4, 0, 0, 0), (1.6, 25, -5, 2)];

    private VirtualHall Hall => fixture.Hall;

    [Fact]
    public void Detections_aligned_with_the_targets_picture_lie_closer_to_the_true_corners_than_the_features_put_them()
    {
        var found = new List<double>();
        var aligned = new List<double>();
        var seed = 0;
        foreach (var poster in Hall.Posters)
        foreach (var (distance, yaw, pitch, roll) in Views)
        {
            var phone = Hall.CreatePhone();
            phone.LookAt(poster, distance, yaw, pitch, roll);
            // Each view gets its own noise, but both trackers below see the same frame, so their
            // difference comes from the alignment alone.
            var frame = Hall.Render(phone.Pose, Lens, noiseSeed: seed++);
            var truth = VirtualHall.Project(poster, phone.Pose, Lens)!;
            found.Add(FirstCorners(poster, frame, keepPicture: false).MaxCornerDistance(truth));
            aligned.Add(FirstCorners(poster, frame, keepPicture: true).MaxCornerDistance(truth));
        }

        // Measured: features alone put the worst corner 1.3 px off (median) and 2.9 px (90th percentile); aligned, 1.0 and 1.4.
        Assert.True(Percentile(aligned, 0.5) < Percentile(found, 0.5) - 0.15, $"median {Percentile(aligned, 0.5):0.00} against {Percentile(found, 0.5):0.00}");
        // The alignment is expected to help the worst detections most, hence the larger margin
        // here than at the median.
        Assert.True(Percentile(aligned, 0.9) < Percentile(found, 0.9) - 0.5, $"90th percentile {Percentile(aligned, 0.9):0.00} against {Percentile(found, 0.9):0.00}");
        Assert.True(Percentile(aligned, 0.9) < 2, $"90th percentile {Percentile(aligned, 0.9):0.00}");
    }

    [Fact]
    public void An_alignment_that_would_move_the_target_further_than_a_detection_is_ever_off_is_not_taken()
    {
        var poster = Hall.Posters.First();
        var target = RegisteredTarget.Create(HallPosterLogos.TargetOf(poster), keepPicture: true);
        var phone = Hall.CreatePhone();
        phone.LookAt(poster, 1.2, 10, 0);
        var frame = Hall.Render(phone.Pose, Lens, noiseSeed: 7);
        var truth = TrueMap(target, VirtualHall.Project(poster, phone.Pose, Lens)!);
        using var alignment = new PictureAlignment(target.Picture!);
        using var gray = FrameMats.ToGrayMat(frame);

        // From the true map the alignment settles where it is; from one 12 px off it would have to go further than it may.
        var near = alignment.Align(truth, gray, target.Width, target.Height);
        Assert.NotNull(near);
        // The maps are compared by where they put the picture's corners, in frame pixels, since
        // their raw elements have no common unit.
        Assert.True(near.ProjectRectangle(target.Width, target.Height).MaxCornerDistance(truth.ProjectRectangle(target.Width, target.Height)) < 1.5);
        var e = truth.Elements;
        // The x of a projected point is (e0·x + e1·y + e2) / (e6·x + e7·y + e8), so adding 12·e8
        // to e2 moves the picture's origin right by exactly 12 pixels and the other points by
        // about as much.
        var far = new Homography([e[0], e[1], e[2] + 12 * e[8], e[3], e[4], e[5], e[6], e[7], e[8]]);
        Assert.Null(alignment.Align(far, gray, target.Width, target.Height));
    }

    /// <summary>
    /// A new tracker has no earlier frame to follow from, so its first result is a fresh detection.
    /// Without a kept picture it has nothing to align with and returns what the features gave.
    /// </summary>
    private static Quad FirstCorners(HallItem poster, Frame frame, bool keepPicture)
    {
        using var tracker = new ImageTargetTracker(RegisteredTarget.Create(HallPosterLogos.TargetOf(poster), keepPicture), Lens.VerticalFieldOfViewDegrees);
        return tracker.Track(frame).Corners ?? throw new InvalidOperationException($"{poster.Name} was not found.");
    }

    // The map from the target picture's pixels to the frame that puts its corners on the poster's true corners.
    private static Homography TrueMap(RegisteredTarget target, Quad corners)
    {
        // Both lists must run in the same order, clockwise from the top left, or the map would
        // twist the picture.
        OpenCvSharp.Point2f[] from = [new(0, 0), new(target.Width, 0), new(target.Width, target.Height), new(0, target.Height)];
        OpenCvSharp.Point2f[] to = [.. corners.Corners.Select(c => new OpenCvSharp.Point2f(c.X, c.Y))];
        using var map = OpenCvSharp.Cv2.GetPerspectiveTransform(from, to);
        map.GetArray(out double[] elements);
        return new Homography(elements);
    }

    /// <summary>
    /// Takes the value at the rounded-down rank, without interpolating: of 24 values, 0.5 gives
    /// index 11 and 0.9 gives index 20. The list must not be empty.
    /// </summary>
    private static double Percentile(List<double> values, double share) => values.Order().ElementAt((int)(share * (values.Count - 1)));
}
