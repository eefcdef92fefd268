/*
 * Measures the tracker's corner error against rendered frames whose true corners come from
 * projecting the poster, and prints a summary to the console. The public Run makes two passes that
 * differ only in whether the targets keep their pictures. Each pass gives every poster and view
 * its own tracker and ten frames, collecting errors from the first and tenth and the times of full
 * detections. Describe condenses each error list into one line.
 */
using System.Globalization;
using Feria.Vision.Geometry;
using Feria.Vision.Live.Camera;
using Feria.Vision.Live.Hall;
using Feria.Vision.Recognition;
using Feria.Vision.Tracking;

namespace Feria.Vision.Bench;

/// <summary>
/// How far the tracker's corners lie from the poster's true corners in virtual-hall frames (--tracker-corners): six
/// painted logos, each seen from near and far, straight and at an angle; the first frame's (a detection) and the tenth's
/// (followed by optical flow from it), in pixels of the 480 x 640 frame: median, 90th percentile and worst.
/// </summary>
public static class TrackerCorners
{
    /// <summary>
    /// Rendering, projection and the tracker's field of view all use this one lens; a mismatch
    /// would show up as corner error.
    /// </summary>
    private static readonly CameraModel Lens = new(VirtualHallCameraSource.DefaultWidth, VirtualHallCameraSource.DefaultHeight, VirtualHallCameraSource.DefaultFieldOfView);

    public static void Run()
    {
        Run(aligned: false);
        Run(aligned: true);
    }

    private static void Run(bool aligned)
    {
        var posters = HallPictures.PaintedPosters(6);
        using var hall = new VirtualHall(posters);
        (double Distance, double Yaw, double Pitch, double Roll)[] views =
            [(0.6, 0, 0, 0), (0.9, 15, 5, 3), (1.2, -20, 5, -4), (1.4, 0, 0, 0), (1.6, 25, -5, 2), (2.0, -10, 10, 6)];
        var first = new List<double>();
        var tenth = new List<double>();
        var misses = 0;
        // Restarts at 0 in each pass, so both passes draw the same views with the same noise
        // seeds.
        var seed = 0;
        var detecting = new List<double>();
        foreach (var poster in hall.Posters)
        {
            var picture = posters.Single(p => p.Name == poster.Name).Picture;
            var target = RegisteredTarget.Create(new RecognitionTarget(poster.Name, poster.Name, null, picture), keepPicture: aligned);
            foreach (var (distance, yaw, pitch, roll) in views)
            {
                using var tracker = new ImageTargetTracker(target, Lens.VerticalFieldOfViewDegrees);
                var phone = hall.CreatePhone();
                phone.LookAt(poster, distance, yaw, pitch, roll);
                // Computed once for all ten frames: nothing in the loop moves the phone, only the
                // noise seed changes.
                var truth = VirtualHall.Project(poster, phone.Pose, Lens)!;
                for (var i = 0; i < 10; i++)
                {
                    var frame = hall.Render(phone.Pose, Lens, noiseSeed: seed++);
                    var started = System.Diagnostics.Stopwatch.GetTimestamp();
                    var result = tracker.Track(frame);
                    if (result.FullDetection) detecting.Add(System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds);
                    if (result.Corners is not { } corners)
                    {
                        // Only a lost first frame counts as a miss; the view goes on and can still
                        // add a tenth-frame error, so the two lists can differ in length.
                        if (i == 0) misses++;
                        continue;
                    }
                    if (i == 0) first.Add(corners.MaxCornerDistance(truth));
                    if (i == 9) tenth.Add(corners.MaxCornerDistance(truth));
                }
            }
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"tracker corners against the true ones (px of a 480 x 640 frame), detections {(aligned ? "aligned with the target's picture" : "as found")}, {first.Count} views, {misses} not found; a frame with a detection {detecting.Order().ElementAt(detecting.Count / 2):0.0} ms (median)"));
        Console.WriteLine($"  first frame (detection): {Describe(first)}");
        Console.WriteLine($"  tenth frame (followed):  {Describe(tenth)}");
    }

    private static string Describe(List<double> errors)
    {
        if (errors.Count == 0) return "none";
        // With 36 errors the median is sorted[18], the upper of the middle two, and p90 is
        // sorted[31], from 31.5 cut down.
        var sorted = errors.Order().ToArray();
        return string.Create(CultureInfo.InvariantCulture,
            $"median {sorted[sorted.Length / 2]:0.00}, p90 {sorted[(int)(0.9 * (sorted.Length - 1))]:0.00}, worst {sorted[^1]:0.00}");
    }
}
