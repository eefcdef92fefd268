using Feria.Vision.Features;

namespace Feria.Vision.Recognition;

/// <summary>
/// Rates from 0 to 5 how well a picture can be recognised and tracked: many keypoints that are
/// unlike each other (repeated patterns confuse matching) and that cover the whole picture.
/// </summary>
internal static class TrackingRating
{
    /// <summary>Keypoints whose nearest other keypoint in the same picture is at least this far (bits of 256) count as distinctive.</summary>
    public const float DistinctiveDistance = 40;

    /// <summary>Distinctive keypoints for full marks on richness.</summary>
    public const int RichKeypoints = 300;

    /// <summary>The picture is divided into Grid x Grid cells for the spread.</summary>
    public const int Grid = 4;

    public static int Compute(PlaneFeatures features, int width, int height) => Compute(features, Distinctive(features), width, height);

    /// <summary>
    /// Which features have no look-alike elsewhere on the picture (the same spot at another size does not count):
    /// those a match can rely on, unlike the dots of a speckled ground, which all look alike.
    /// </summary>
    public static bool[] Distinctive(PlaneFeatures features)
    {
        var distinctive = new bool[features.Count];
        if (features.Count < 2) return distinctive;
        var nearest = HammingNeighbours.Find(features, features, PlaneMatcher.Neighbours + 1, skipSelf: true);
        var k = PlaneMatcher.Neighbours + 1;
        for (var i = 0; i < features.Count; i++)
        {
            var neighbours = new HammingNeighbours.Neighbour[k];
            neighbours[0] = new HammingNeighbours.Neighbour(i, 0);
            nearest.AsSpan(i * k, k - 1).CopyTo(neighbours.AsSpan(1));
            distinctive[i] = PlaneMatcher.RivalDistance(features, neighbours) >= DistinctiveDistance;
        }
        return distinctive;
    }

    public static int Compute(PlaneFeatures features, bool[] distinctiveFeatures, int width, int height)
    {
        if (features.Count < 2) return 0;
        var cells = new bool[Grid * Grid];
        var distinctive = 0;
        for (var i = 0; i < features.Count; i++)
        {
            if (!distinctiveFeatures[i]) continue;
            distinctive++;
            var p = features.Points[i];
            var cx = Math.Clamp((int)(p.X * Grid / width), 0, Grid - 1);
            var cy = Math.Clamp((int)(p.Y * Grid / height), 0, Grid - 1);
            cells[cy * Grid + cx] = true;
        }
        var richness = Math.Min(1.0, (double)distinctive / RichKeypoints);
        var spread = (double)cells.Count(c => c) / cells.Length;
        // Both must be there: the geometric mean is low when either is.
        return Math.Clamp((int)Math.Round(5 * Math.Sqrt(richness * spread), MidpointRounding.AwayFromZero), 0, 5);
    }
}
