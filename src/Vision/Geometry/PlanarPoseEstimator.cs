using System.Numerics;
using OpenCvSharp;

namespace Feria.Vision.Geometry;

/// <summary>Recovers a flat target's 3D pose from where its corners lie in the frame.</summary>
internal static class PlanarPoseEstimator
{
    /// <summary>The pose, or null when the corners admit none (behind the camera, degenerate).</summary>
    public static TargetPose? Estimate(Quad corners, CameraModel camera, float targetWidth, float targetHeight)
    {
        float hw = targetWidth / 2, hh = targetHeight / 2;
        // IPPE_SQUARE wants exactly this corner order for a square; plain IPPE takes any planar points.
        var objectPoints = new[] { new Point3f(-hw, -hh, 0), new Point3f(hw, -hh, 0), new Point3f(hw, hh, 0), new Point3f(-hw, hh, 0) };
        var imagePoints = corners.Corners.Select(c => new Point2f(c.X, c.Y)).ToArray();
        var f = camera.FocalLength;
        var intrinsics = new double[,] { { f, 0, camera.FrameWidth / 2.0 }, { 0, f, camera.FrameHeight / 2.0 }, { 0, 0, 1 } };
        double[] rvec = new double[3], tvec = new double[3];
        Cv2.SolvePnP(objectPoints, imagePoints, intrinsics, null, ref rvec, ref tvec, false, SolvePnPMethod.IPPE);
        if (rvec.Length != 3 || tvec.Length != 3 || !(tvec[2] > 0) || rvec.Concat(tvec).Any(v => !double.IsFinite(v))) return null;
        Cv2.Rodrigues(rvec, out var r, out _);
        // System.Numerics transforms row vectors, so its matrix is the transpose of OpenCV's.
        var rowMajor = new Matrix4x4(
            (float)r[0, 0], (float)r[1, 0], (float)r[2, 0], 0,
            (float)r[0, 1], (float)r[1, 1], (float)r[2, 1], 0,
            (float)r[0, 2], (float)r[1, 2], (float)r[2, 2], 0,
            0, 0, 0, 1);
        var rotation = Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(rowMajor));
        return new TargetPose(new Vector3((float)tvec[0], (float)tvec[1], (float)tvec[2]), rotation);
    }
}
