using System.Numerics;

namespace Feria.Vision.Geometry;

/// <summary>A pinhole camera with square pixels and its centre in the middle of the frame, defined by its vertical field of view.</summary>
public sealed record CameraModel(int FrameWidth, int FrameHeight, double VerticalFieldOfViewDegrees)
{
    /// <summary>Focal length in pixels.</summary>
    public double FocalLength => FrameHeight / 2.0 / Math.Tan(VerticalFieldOfViewDegrees * Math.PI / 360.0);

    public Vector2 Project(Vector3 cameraPoint)
    {
        var f = FocalLength;
        return new Vector2(
            (float)(FrameWidth / 2.0 + f * cameraPoint.X / cameraPoint.Z),
            (float)(FrameHeight / 2.0 + f * cameraPoint.Y / cameraPoint.Z));
    }
}
