using System.Numerics;
using Feria.Vision.Geometry;

namespace Feria.Vision.Features;

/// <summary>Rejects homographies that no camera looking at a flat picture could produce: folded, mirrored, tiny or wildly skewed views.</summary>
internal static class HomographySanity
{
    public const double MinimumAreaFraction = 0.002;
    public const double MinimumCornerAngleDegrees = 25;
    public const double MaximumOppositeSideRatio = 5;

    public static bool IsPlausible(Quad corners, int frameWidth, int frameHeight)
    {
        var c = corners.Corners;
        if (c.Any(p => !float.IsFinite(p.X) || !float.IsFinite(p.Y))) return false;
        if (!corners.IsConvexAndFacing) return false;
        if (corners.SignedArea < MinimumAreaFraction * frameWidth * frameHeight) return false;
        // A target may stick out of the frame, but not lie mostly beyond it.
        if (corners.VisibleFraction(frameWidth, frameHeight) < 0.05) return false;

        var maxCos = Math.Cos(MinimumCornerAngleDegrees * Math.PI / 180);
        var sides = new double[4];
        for (var i = 0; i < 4; i++)
        {
            Vector2 previous = c[(i + 3) % 4], here = c[i], next = c[(i + 1) % 4];
            Vector2 a = Vector2.Normalize(previous - here), b = Vector2.Normalize(next - here);
            // Corners must be neither needle-sharp nor nearly flat.
            if (Math.Abs(Vector2.Dot(a, b)) > maxCos) return false;
            sides[i] = Vector2.Distance(here, next);
        }
        return Ratio(sides[0], sides[2]) <= MaximumOppositeSideRatio && Ratio(sides[1], sides[3]) <= MaximumOppositeSideRatio;
    }

    private static double Ratio(double a, double b) => Math.Max(a, b) / Math.Max(1e-9, Math.Min(a, b));
}
