/*
 * Finds which registered picture a frame shows, and where, by matching OpenCV features.
 * RegisterAll has to finish first: it describes the pictures in parallel and replaces the target
 * list, which Recognise then only reads. Concurrent calls each borrow a detector from a shared
 * pool through Describe, which registering uses as well. A frame's features are matched to one
 * target after another, and the best fit that passes the checks gives the answer.
 */
using System.Collections.Concurrent;
using Feria.Vision.Features;
using Feria.Vision.Frames;
using Feria.Vision.Geometry;
using OpenCvSharp;
using OpenCvSharp.Features2D;

namespace Feria.Vision.Tests.Support.Photos;

/// <summary>
/// A textbook pipeline to measure ours against: OpenCV's SIFT or ORB features, every frame matched against every
/// target by brute force with the ratio test, a RANSAC homography, the same sanity check of the corners, and the
/// target with most agreeing pairs wins.
/// </summary>
public sealed class ReferenceRecogniser(string name, Func<Feature2D> makeDetector, NormTypes norm, float ratio) : IPhotoRecogniser
{
    public const int PictureSide = 1024;
    public const int MinimumInliers = 15;
    public const double ReprojectionThreshold = 5;

    /// <summary>
    /// Idle detectors. A detector is out of the bag while in use, so no two threads share one, and
    /// the bag grows only to the number of calls that overlapped.
    /// </summary>
    private readonly ConcurrentBag<Feature2D> _detectors = [];
    private (string Id, int Width, int Height, Point2f[] Points, Mat Descriptors)[] _targets = [];

    /// <summary>
    /// SIFT descriptors are vectors of numbers, hence the L2 distance. Zero features sets no limit,
    /// so the name then carries no number.
    /// </summary>
    public static ReferenceRecogniser Sift(int features = 1000) => new(features == 0 ? "SIFT" : $"SIFT {features}", () => SIFT.Create(features), NormTypes.L2, 0.75f);

    /// <summary>
    /// ORB descriptors are bit strings, so their distance is the count of differing bits.
    /// </summary>
    public static ReferenceRecogniser Orb(int features = 1500) => new($"ORB {features}", () => ORB.Create(features), NormTypes.Hamming, 0.8f);

    public string Name => name;

    public void RegisterAll(IReadOnlyList<(string Id, byte[] Picture)> pictures)
    {
        var described = new (string, int, int, Point2f[], Mat)?[pictures.Count];
        Parallel.For(0, pictures.Count, i =>
        {
            Mat decoded;
            try { decoded = FrameMats.Decode(pictures[i].Picture, gray: true); }
            catch (FormatException) { return; }
            using (decoded)
            {
                // Pictures are only ever shrunk: 2048x1536 gets scale 0.5 and becomes 1024x768,
                // while 800x600 stays as it is.
                var scale = Math.Min(1.0, (double)PictureSide / Math.Max(decoded.Cols, decoded.Rows));
                using var picture = scale < 1 ? FrameMats.Resize(decoded, scale) : decoded.Clone();
                var (points, descriptors) = Describe(picture);
                // The size kept is that of the shrunk picture, because the points are in its
                // pixels and Recognise projects a rectangle of this size.
                described[i] = (pictures[i].Id, picture.Cols, picture.Rows, points, descriptors);
            }
        });
        // Pictures that failed to decode left null slots, which OfType drops; the others keep
        // their order.
        _targets = [.. described.OfType<(string, int, int, Point2f[], Mat)>()];
    }

    public (string Id, Quad Corners)? Recognise(byte[] jpeg)
    {
        using var gray = FrameMats.Decode(jpeg, gray: true);
        var (points, descriptors) = Describe(gray);
        using (descriptors)
        {
            if (points.Length < MinimumInliers) return null;
            using var matcher = new BFMatcher(norm);
            (string Id, Quad Corners, int Inliers)? best = null;
            foreach (var target in _targets)
            {
                if (target.Points.Length < MinimumInliers) continue;
                var pairs = matcher.KnnMatch(descriptors, target.Descriptors, 2);
                var from = new List<Point2f>();
                var to = new List<Point2f>();
                foreach (var pair in pairs)
                {
                    // At ratio 0.75, a nearest distance of 140 against a second of 200 passes
                    // (limit 150), while 150 is rejected as ambiguous.
                    if (pair.Length < 2 || pair[0].Distance >= ratio * pair[1].Distance) continue;
                    from.Add(target.Points[pair[0].TrainIdx]);
                    to.Add(points[pair[0].QueryIdx]);
                }
                if (from.Count < MinimumInliers) continue;
                using var mask = new Mat();
                using var h = Cv2.FindHomography(InputArray.Create(from), InputArray.Create(to), HomographyMethods.Ransac, ReprojectionThreshold, mask);
                if (h.Empty()) continue;
                var inliers = Cv2.CountNonZero(mask);
                // On equal inliers the earlier target stays.
                if (inliers < MinimumInliers || (best is { } b && inliers <= b.Inliers)) continue;
                h.GetArray(out double[] elements);
                var corners = new Homography(elements).ProjectRectangle(target.Width, target.Height);
                // Checked before best is replaced, so an implausible fit with many inliers cannot
                // displace a plausible one.
                if (!HomographySanity.IsPlausible(corners, gray.Cols, gray.Rows)) continue;
                best = (target.Id, corners, inliers);
            }
            return best is { } found ? (found.Id, found.Corners) : null;
        }
    }

    /// <summary>
    /// The caller owns the returned descriptors: Recognise disposes of them, RegisterAll keeps them
    /// with the target.
    /// </summary>
    private (Point2f[] Points, Mat Descriptors) Describe(Mat gray)
    {
        if (!_detectors.TryTake(out var detector)) detector = makeDetector();
        try
        {
            var descriptors = new Mat();
            detector.DetectAndCompute(gray, null, out var keypoints, descriptors);
            return (keypoints.Select(k => k.Pt).ToArray(), descriptors);
        }
        finally
        {
            _detectors.Add(detector);
        }
    }
}
