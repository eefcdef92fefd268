using Feria.Vision.Geometry;
using OpenCvSharp;

namespace Feria.Vision.Features;

/// <summary>A verified match of a target picture in a frame: the map between them and the point pairs that agree with it.</summary>
internal sealed record PlaneMatch(Homography Homography, Quad Corners, Point2f[] TargetPoints, Point2f[] FramePoints, int GoodMatches)
{
    public int Inliers => TargetPoints.Length;
}
