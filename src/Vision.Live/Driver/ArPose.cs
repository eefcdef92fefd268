using System.Numerics;
using Feria.Engine.Scenes;
using Feria.Vision.Geometry;

namespace Feria.Vision.Live.Driver;

/// <summary>
/// Puts a tracked target's pose into the scene. The AR view's camera space is the main view camera object's own
/// space: x to the right, y up, z forward along the view, as the 3D view is drawn. The tracker's camera space has
/// y down instead (x right, z forward). A target object's own space has x along the picture's top edge to the
/// right, y up the picture and z into the wall, its face towards -z, centred on the picture, in scene units; so a
/// quad on the target object covers the picture. The one flip of y turns both of the tracker's spaces into these.
/// </summary>
public static class ArPose
{
    private static readonly Matrix4x4 FlipY = Matrix4x4.CreateScale(1, -1, 1);

    /// <summary>The target's position and rotation in the AR view's camera space.</summary>
    public static (Vector3 Position, Quaternion Rotation) InViewSpace(TargetPose pose)
    {
        var rotation = FlipY * Matrix4x4.CreateFromQuaternion(pose.Rotation) * FlipY;
        return (new Vector3(pose.Position.X, -pose.Position.Y, pose.Position.Z), Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(rotation)));
    }

    /// <summary>The matrix from the target object's space to the scene's, for a view camera placed at <paramref name="cameraWorld"/>.</summary>
    public static Matrix4x4 WorldMatrix(TargetPose pose, Matrix4x4 cameraWorld)
    {
        var (position, rotation) = InViewSpace(pose);
        return Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position) * cameraWorld;
    }

    /// <summary>
    /// Moves <paramref name="target"/> to the pose, as seen through <paramref name="viewCamera"/> (or a camera at the
    /// scene's origin when there is none). The target keeps its own scale.
    /// </summary>
    public static void Place(SceneObject target, TargetPose pose, SceneObject? viewCamera)
    {
        var world = WorldMatrix(pose, viewCamera?.Node.WorldMatrix ?? Matrix4x4.Identity);
        var local = target.Parent is { } parent && Matrix4x4.Invert(parent.Node.WorldMatrix, out var fromParent) ? world * fromParent : world;
        if (!Matrix4x4.Decompose(local, out _, out var rotation, out var position)) return;
        target.Node.LocalRotation = Quaternion.Normalize(rotation);
        target.Node.LocalPosition = position;
    }

    /// <summary>
    /// The vertical field of view of the part of a camera picture that shows when the picture is scaled evenly to
    /// cover the whole screen and centred: the view camera needs it so that its 3D content lines up with the picture.
    /// </summary>
    public static double CoverFieldOfView(int frameWidth, int frameHeight, double frameFieldOfView, int screenWidth, int screenHeight)
    {
        var scale = Math.Max((double)screenWidth / frameWidth, (double)screenHeight / frameHeight);
        var focal = frameHeight / 2.0 / Math.Tan(frameFieldOfView * Math.PI / 360);
        return 2 * Math.Atan(screenHeight / scale / 2 / focal) * 180 / Math.PI;
    }
}
