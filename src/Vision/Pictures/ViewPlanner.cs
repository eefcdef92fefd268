/*
 * Turns view parameters into a pose for a flat picture and the four frame points where its corners
 * land. Plan fixes rotation and depth first, then has At place the picture and project its
 * corners, and uses Bounds to see whether they stay within the frame. If not, it changes depth or
 * centre and calls At again, so corners and pose come from the same placement. Lengths are in
 * picture widths, frame positions in pixels.
 */
using System.Numerics;
using Feria.Vision.Geometry;

namespace Feria.Vision.Pictures;

/// <summary>
/// Places a flat picture (width 1, height by its proportions) in front of a camera so that it
/// is seen as the view parameters say, wholly inside the frame; gives its corners in the frame
/// and its true pose, against which trackers and matchers are measured.
/// </summary>
public static class ViewPlanner
{
    public static PlannedView Plan(CameraModel camera, int pictureWidth, int pictureHeight, ViewParameters view, bool keepInside = true)
    {
        float width = 1, height = (float)pictureHeight / pictureWidth;
        var tiltAxis = new Vector3((float)Math.Cos(Radians(view.TiltAxisDegrees)), (float)Math.Sin(Radians(view.TiltAxisDegrees)), 0);
        // The right factor acts first: the picture is tilted about an axis in its own plane, then
        // rolled, so the roll turns the tilt axis too.
        var rotation = Quaternion.Normalize(
            Quaternion.CreateFromAxisAngle(Vector3.UnitZ, (float)Radians(view.RollDegrees)) *
            Quaternion.CreateFromAxisAngle(tiltAxis, (float)Radians(view.TiltDegrees)));

        var f = camera.FocalLength;
        double shortSide = Math.Min(camera.FrameWidth, camera.FrameHeight);
        // Facing the camera, the longer side then covers Scale of the shorter frame side: with f
        // 800, short side 480 and Scale 0.5, a square picture gets depth 3.33 and spans 240
        // pixels.
        var depth = f * Math.Max(width, height) / (view.Scale * shortSide);
        var wanted = new Vector2((float)(view.CenterX * camera.FrameWidth), (float)(view.CenterY * camera.FrameHeight));
        var center = wanted;

        // Moving the picture sideways changes its perspective a little, so settle in a few rounds.
        var planned = At(camera, rotation, width, height, center, depth);
        for (var round = 0; round < 8 && keepInside; round++)
        {
            var (min, max) = Bounds(planned.Corners);
            float margin = 2;
            float spanX = max.X - min.X, spanY = max.Y - min.Y;
            if (spanX > camera.FrameWidth - 2 * margin || spanY > camera.FrameHeight - 2 * margin)
            {
                // Size shrinks roughly as depth grows; the extra 2% allows for perspective. A span
                // of 700 in a 640 frame gives 700 / 636 * 1.02, about 1.12 times the depth.
                depth *= Math.Max(spanX / (camera.FrameWidth - 2 * margin), spanY / (camera.FrameHeight - 2 * margin)) * 1.02;
                center = new Vector2(camera.FrameWidth / 2f, camera.FrameHeight / 2f);
                planned = At(camera, rotation, width, height, center, depth);
                continue;
            }
            // The span fits here, so at most one side per axis overflows: min.X of -5 gives a
            // shift of +7.
            var shift = new Vector2(
                Math.Max(0, margin - min.X) - Math.Max(0, max.X - (camera.FrameWidth - margin)),
                Math.Max(0, margin - min.Y) - Math.Max(0, max.Y - (camera.FrameHeight - margin)));
            if (shift == Vector2.Zero) break;
            center += shift;
            planned = At(camera, rotation, width, height, center, depth);
        }
        return planned;
    }

    private static PlannedView At(CameraModel camera, Quaternion rotation, float width, float height, Vector2 center, double depth)
    {
        var f = camera.FocalLength;
        // Inverts the projection about the frame's middle: 160 pixels off it at depth 2 with f 800
        // is 0.4 sideways.
        var position = new Vector3(
            (float)((center.X - camera.FrameWidth / 2.0) * depth / f),
            (float)((center.Y - camera.FrameHeight / 2.0) * depth / f),
            (float)depth);
        var pose = new TargetPose(position, rotation);
        float hw = width / 2, hh = height / 2;
        Vector2 Corner(float x, float y) => camera.Project(pose.ToCamera(new Vector3(x, y, 0)));
        return new PlannedView(new Quad(Corner(-hw, -hh), Corner(hw, -hh), Corner(hw, hh), Corner(-hw, hh)), pose);
    }

    private static (Vector2 Min, Vector2 Max) Bounds(Quad quad) =>
        (Vector2.Min(Vector2.Min(quad.TopLeft, quad.TopRight), Vector2.Min(quad.BottomRight, quad.BottomLeft)),
         Vector2.Max(Vector2.Max(quad.TopLeft, quad.TopRight), Vector2.Max(quad.BottomRight, quad.BottomLeft)));

    private static double Radians(double degrees) => degrees * Math.PI / 180;
}
