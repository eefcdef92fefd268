using System.Numerics;

namespace Feria.Engine.Window.Drawing;

/// <summary>
/// The geometry of the 3D view. The main camera looks along its own +Z axis, with its y axis up and its x axis to
/// the right. A renderer's quad lies in its object's x-y plane, centred on the object, the picture upright along +y
/// and its face towards -Z, so a quad ahead of an unrotated camera is seen from the front. Drawing works in eye
/// coordinates: the camera at the origin looking down -Z, y up, x to the right.
/// </summary>
public static class ViewSpace
{
    private static readonly Matrix4x4 TurnToEye = Matrix4x4.CreateScale(1, 1, -1);

    /// <summary>From scene coordinates to eye coordinates, for a camera whose object has <paramref name="cameraWorld"/>.</summary>
    public static Matrix4x4 EyeFromWorld(Matrix4x4 cameraWorld)
    {
        var worldFromEye = Matrix4x4.Invert(cameraWorld, out var inverse) ? inverse : Matrix4x4.Identity;
        return worldFromEye * TurnToEye;
    }

    /// <summary>The corners of a quad of <paramref name="size"/> on an object with <paramref name="objectWorld"/>, in eye coordinates.</summary>
    public static EyeQuad Corners(Matrix4x4 objectWorld, Vector2 size, Matrix4x4 eyeFromWorld)
    {
        var toEye = objectWorld * eyeFromWorld;
        var x = size.X / 2;
        var y = size.Y / 2;
        return new EyeQuad(
            Vector3.Transform(new Vector3(-x, y, 0), toEye),
            Vector3.Transform(new Vector3(-x, -y, 0), toEye),
            Vector3.Transform(new Vector3(x, -y, 0), toEye),
            Vector3.Transform(new Vector3(x, y, 0), toEye));
    }

    /// <summary>
    /// Where a point in eye coordinates shows in a window of the given size (pixels, y down), for a vertical field
    /// of view in degrees; null when it lies nearer than <paramref name="nearClip"/> or behind the camera.
    /// </summary>
    public static Vector2? Project(Vector3 eye, float fieldOfView, float nearClip, int width, int height)
    {
        var distance = -eye.Z;
        if (distance < nearClip || distance <= 0) return null;
        var focal = height / 2f / MathF.Tan(fieldOfView * MathF.PI / 360f);
        return new Vector2(width / 2f + focal * eye.X / distance, height / 2f - focal * eye.Y / distance);
    }
}
