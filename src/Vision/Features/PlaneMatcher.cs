using Feria.Vision.Geometry;
using OpenCvSharp;

namespace Feria.Vision.Features;

/// <summary>
/// Finds a target picture in a frame from their ORB features: nearest two neighbours with the
/// ratio test, one frame point per target point, then a RANSAC homography that enough pairs
/// agree with and whose corners make a believable view of a flat picture. RANSAC is OpenCV's RHO
/// variant: as robust here and about fifty times faster than the plain one when most pairs are wrong.
/// </summary>
internal static class PlaneMatcher
{
    /// <summary>The best neighbour must be clearly nearer than the second best.</summary>
    public const float RatioBound = 0.8f;

    /// <summary>Hamming distance (of 256 bits) beyond which a pair is no match at all.</summary>
    public const float MaximumDistance = 80;

    public const int MinimumGoodMatches = 10;

    /// <summary>
    /// Targets are described at several sizes, so the runner-up of a descriptor is often the same
    /// spot of the picture at another size; the ratio test compares with the nearest descriptor
    /// that lies elsewhere on the target, among this many neighbours.
    /// </summary>
    public const int Neighbours = 4;

    /// <summary>Frame pixels around its expected spot where a target point is looked for when refitting.</summary>
    public const float GuidedRadius = 10;

    /// <summary>Hamming distance a pair found near its expected spot may have.</summary>
    public const int GuidedDistance = 64;

    /// <summary>Target pixels within which two keypoints count as the same spot.</summary>
    public const float SameSpotRadius = 6;

    /// <summary>Pixels a pair may be off the homography and still agree with it.</summary>
    public const double ReprojectionThreshold = 4.0;

    public static PlaneMatch? Match(PlaneFeatures target, float targetWidth, float targetHeight,
        PlaneFeatures frame, int frameWidth, int frameHeight, int minimumInliers)
    {
        if (target.Count < 2 || frame.Count < 2) return null;
        var nearest = HammingNeighbours.Find(frame, target, Neighbours);

        // One frame point per target point: the closest that passes the ratio test.
        var bestByTargetPoint = new Dictionary<int, (int Frame, int Distance)>();
        for (var f = 0; f < frame.Count; f++)
        {
            var best = nearest[f * Neighbours];
            if (best.Index < 0 || best.Distance > MaximumDistance) continue;
            if (best.Distance >= RatioBound * RivalDistance(target, nearest.AsSpan(f * Neighbours, Neighbours))) continue;
            if (!bestByTargetPoint.TryGetValue(best.Index, out var held) || best.Distance < held.Distance)
                bestByTargetPoint[best.Index] = (f, best.Distance);
        }
        return FitPairs(bestByTargetPoint, target, targetWidth, targetHeight, frame, frameWidth, frameHeight, minimumInliers);
    }

    /// <summary>
    /// Finds a target picture in a frame from pairs already found elsewhere (a frame descriptor and the target
    /// descriptor nearest to it in an index), skipping the search for neighbours: one frame point per target point,
    /// then RANSAC and the guided refit as in <see cref="Match"/>.
    /// </summary>
    public static PlaneMatch? MatchPairs(PlaneFeatures target, float targetWidth, float targetHeight,
        PlaneFeatures frame, int frameWidth, int frameHeight, int minimumInliers, IEnumerable<(int Frame, int Target, int Distance)> pairs)
    {
        var bestByTargetPoint = new Dictionary<int, (int Frame, int Distance)>();
        foreach (var (f, t, distance) in pairs)
            if (!bestByTargetPoint.TryGetValue(t, out var held) || distance < held.Distance)
                bestByTargetPoint[t] = (f, distance);
        return FitPairs(bestByTargetPoint, target, targetWidth, targetHeight, frame, frameWidth, frameHeight, minimumInliers);
    }

    private static PlaneMatch? FitPairs(Dictionary<int, (int Frame, int Distance)> bestByTargetPoint, PlaneFeatures target,
        float targetWidth, float targetHeight, PlaneFeatures frame, int frameWidth, int frameHeight, int minimumInliers)
    {
        if (bestByTargetPoint.Count < Math.Max(MinimumGoodMatches, minimumInliers)) return null;

        var targetPoints = bestByTargetPoint.Keys.Select(t => target.Points[t]).ToArray();
        var framePoints = bestByTargetPoint.Values.Select(m => frame.Points[m.Frame]).ToArray();
        var found = FitHomography(targetPoints, framePoints, targetWidth, targetHeight, frameWidth, frameHeight, minimumInliers, targetPoints.Length);
        if (found is null) return null;
        var refined = GuidedRefit(found, target, targetWidth, targetHeight, frame, frameWidth, frameHeight, found.Inliers);
        return refined is not null && refined.Inliers > found.Inliers ? refined : found;
    }

    /// <summary>
    /// Matches again, now knowing roughly where each target point must land: any frame point near
    /// that spot with a similar descriptor pairs with it, which finds many pairs the ratio test
    /// had to drop, and refits. A match from few pairs becomes much more accurate.
    /// </summary>
    private static PlaneMatch? GuidedRefit(PlaneMatch found, PlaneFeatures target, float targetWidth, float targetHeight,
        PlaneFeatures frame, int frameWidth, int frameHeight, int minimumInliers, bool[]? counted = null)
    {
        const int cell = 16;
        int columns = frameWidth / cell + 1, rows = frameHeight / cell + 1;
        var grid = new List<int>?[columns * rows];
        for (var f = 0; f < frame.Count; f++)
        {
            var p = frame.Points[f];
            int cx = Math.Clamp((int)(p.X / cell), 0, columns - 1), cy = Math.Clamp((int)(p.Y / cell), 0, rows - 1);
            (grid[cy * columns + cx] ??= []).Add(f);
        }

        var bestByFramePoint = new Dictionary<int, (int Target, int Distance)>();
        for (var t = 0; t < target.Count; t++)
        {
            if (counted is not null && !counted[t]) continue;
            var expected = found.Homography.Project(new System.Numerics.Vector2(target.Points[t].X, target.Points[t].Y));
            int cx = (int)(expected.X / cell), cy = (int)(expected.Y / cell);
            int bestFrame = -1, bestDistance = GuidedDistance + 1;
            for (var y = cy - 1; y <= cy + 1; y++)
            for (var x = cx - 1; x <= cx + 1; x++)
            {
                if (x < 0 || y < 0 || x >= columns || y >= rows || grid[y * columns + x] is not { } here) continue;
                foreach (var f in here)
                {
                    float dx = frame.Points[f].X - expected.X, dy = frame.Points[f].Y - expected.Y;
                    if (dx * dx + dy * dy > GuidedRadius * GuidedRadius) continue;
                    var distance = HammingNeighbours.Distance(target.Descriptor(t), frame.Descriptor(f));
                    if (distance < bestDistance) (bestFrame, bestDistance) = (f, distance);
                }
            }
            if (bestFrame >= 0 && (!bestByFramePoint.TryGetValue(bestFrame, out var held) || bestDistance < held.Distance))
                bestByFramePoint[bestFrame] = (t, bestDistance);
        }
        var targetPoints = bestByFramePoint.Values.Select(m => target.Points[m.Target]).ToArray();
        var framePoints = bestByFramePoint.Keys.Select(f => frame.Points[f]).ToArray();
        return FitHomography(targetPoints, framePoints, targetWidth, targetHeight, frameWidth, frameHeight, minimumInliers, found.GoodMatches);
    }

    /// <summary>
    /// Looks for the pairs a found match predicts among another set of the target's features (its plain, untilted
    /// ones): each near where the match puts it and with a similar descriptor, refitted. A true view shows them where
    /// the match says; a chance agreement of look-alike features does not. Null when fewer than
    /// <paramref name="minimumInliers"/> agree.
    /// </summary>
    /// <param name="counted">Which target features may count: the distinctive ones, since look-alikes (a speckled
    /// ground's dots) are found near almost any predicted spot by chance.</param>
    public static PlaneMatch? Confirm(PlaneMatch found, PlaneFeatures target, bool[] counted, float targetWidth, float targetHeight,
        PlaneFeatures frame, int frameWidth, int frameHeight, int minimumInliers) =>
        GuidedRefit(found, target, targetWidth, targetHeight, frame, frameWidth, frameHeight, minimumInliers, counted);

    /// <summary>
    /// The match's homography made as exact as its pairs allow: refitted by least squares on the pairs that agree with
    /// it closely (within a few times their median error), twice, so that the pairs RANSAC let in at the edge of its
    /// bound no longer pull the corners. The match itself when too few remain or the view is no longer sane.
    /// </summary>
    public static PlaneMatch Tighten(PlaneMatch found, float targetWidth, float targetHeight, int frameWidth, int frameHeight, int minimumInliers)
    {
        var current = found;
        for (var round = 0; round < 2; round++)
        {
            var errors = current.TargetPoints.Select((t, i) =>
            {
                var p = current.Homography.Project(new System.Numerics.Vector2(t.X, t.Y));
                return System.Numerics.Vector2.Distance(p, new System.Numerics.Vector2(current.FramePoints[i].X, current.FramePoints[i].Y));
            }).ToArray();
            var bound = Math.Max(TightestBound, 2.5 * errors.Order().ElementAt(errors.Length / 2));
            var keep = Enumerable.Range(0, errors.Length).Where(i => errors[i] <= bound).ToArray();
            if (keep.Length < Math.Max(4, minimumInliers) || keep.Length == errors.Length && round > 0) break;
            Point2f[] inTarget = [.. keep.Select(i => current.TargetPoints[i])], inFrame = [.. keep.Select(i => current.FramePoints[i])];
            using var refitted = Cv2.FindHomography(InputArray.Create(inTarget), InputArray.Create(inFrame), HomographyMethods.None);
            if (refitted.Empty()) break;
            refitted.GetArray(out double[] elements);
            var homography = new Homography(elements);
            var corners = homography.ProjectRectangle(targetWidth, targetHeight);
            // Tightening corrects a few pixels; corners that move far were held by the pairs it dropped.
            if (!HomographySanity.IsPlausible(corners, frameWidth, frameHeight) || corners.MaxCornerDistance(found.Corners) > TighteningReach * frameWidth) break;
            current = current with { Homography = homography, Corners = corners };
        }
        return current;
    }

    /// <summary>Share of the frame's width beyond which tightening may not move a corner.</summary>
    public const double TighteningReach = 0.02;

    /// <summary>Pixels within which a pair always counts as agreeing closely, when tightening.</summary>
    public const float TightestBound = 1.5f;

    /// <summary>Distance of the nearest neighbour that lies at another spot of the target than the nearest one.</summary>
    public static float RivalDistance(PlaneFeatures target, ReadOnlySpan<HammingNeighbours.Neighbour> neighbours)
    {
        var spot = target.Points[neighbours[0].Index];
        foreach (var n in neighbours[1..])
        {
            if (n.Index < 0) break;
            var p = target.Points[n.Index];
            float dx = p.X - spot.X, dy = p.Y - spot.Y;
            if (dx * dx + dy * dy > SameSpotRadius * SameSpotRadius) return n.Distance;
        }
        // No rival among the neighbours: the spot is unique, judged by the absolute bound alone.
        return float.MaxValue;
    }

    /// <summary>RANSAC over point pairs already believed to correspond; also used by the tracker's optical flow.</summary>
    public static PlaneMatch? FitHomography(Point2f[] targetPoints, Point2f[] framePoints, float targetWidth, float targetHeight,
        int frameWidth, int frameHeight, int minimumInliers, int goodMatches)
    {
        if (targetPoints.Length < Math.Max(4, minimumInliers)) return null;
        using var mask = new Mat();
        using var h = Cv2.FindHomography(InputArray.Create(targetPoints), InputArray.Create(framePoints),
            HomographyMethods.Rho, ReprojectionThreshold, mask, maxIters: 1000, confidence: 0.995);
        if (h.Empty()) return null;

        mask.GetArray(out byte[] keep);
        var inTarget = new List<Point2f>(keep.Length);
        var inFrame = new List<Point2f>(keep.Length);
        for (var i = 0; i < keep.Length; i++)
        {
            if (keep[i] == 0) continue;
            inTarget.Add(targetPoints[i]);
            inFrame.Add(framePoints[i]);
        }
        if (inTarget.Count < minimumInliers) return null;

        // Least squares over all agreeing pairs is steadier than the minimal sample RANSAC kept.
        using var refined = Cv2.FindHomography(InputArray.Create(inTarget), InputArray.Create(inFrame), HomographyMethods.None);
        (refined.Empty() ? h : refined).GetArray(out double[] elements);
        var homography = new Homography(elements);
        var corners = homography.ProjectRectangle(targetWidth, targetHeight);
        if (!HomographySanity.IsPlausible(corners, frameWidth, frameHeight)) return null;
        return new PlaneMatch(homography, corners, [.. inTarget], [.. inFrame], goodMatches);
    }
}
