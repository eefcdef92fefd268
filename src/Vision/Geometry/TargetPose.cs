using System.Numerics;

namespace Feria.Vision.Geometry;

/// <summary>
/// Where a flat target sits relative to the camera, in the camera's coordinates: x to the right,
/// y down, z forward along the view. The target's own coordinates have their origin at its
/// centre, x along its top edge to the right, y along its left edge downwards and z into the
/// target, in the units its width was given in; a target seen straight from the front has no rotation.
/// </summary>
public sealed record TargetPose(Vector3 Position, Quaternion Rotation)
{
    /// <summary>A point of the target (its own coordinates) in camera coordinates.</summary>
    public Vector3 ToCamera(Vector3 targetPoint) => Vector3.Transform(targetPoint, Rotation) + Position;
}
