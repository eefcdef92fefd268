using System.Numerics;
using OpenCvSharp;

namespace Feria.Vision.Geometry;

/// <summary>Recovers a flat target's 3D pose from where its corners lie in the frame.</summary>
internal static class PlanarPoseEstimator
{
    /// <summary>
    /// Pixels of mean reprojection error by which the pose nearest the previous one may fit the corners worse than
    /// the best pose and still be kept.
    /// </summary>
    public const double ContinuityMargin = 0.5;

    /// <summary>
    /// The pose, or null when the corners admit none (behind the camera, degenerate). A flat target seen nearly
    /// from the front fits two poses almost equally well, tilted either way; given the <paramref name="previous"/>
    /// pose, the one that follows on from it is taken unless it fits clearly worse, so that the pose does not flip
    /// from one to the other between frames (content placed away from the target would jump).
    /// </summary>
    public static TargetPose? Estimate(Quad corners, CameraModel camera, float targetWidth, float targetHeight, TargetPose? previous = null)
    {
        float hw = targetWidth / 2, hh = targetHeight / 2;
        var objectPoints = new[] { new Point3f(-hw, -hh, 0), new Point3f(hw, -hh, 0), new Point3f(hw, hh, 0), new Point3f(-hw, hh, 0) };
        var imagePoints = corners.Corners.Select(c => new Point2f(c.X, c.Y)).ToArray();
        var f = camera.FocalLength;
        var intrinsics = new double[,] { { f, 0, camera.FrameWidth / 2.0 }, { 0, f, camera.FrameHeight / 2.0 }, { 0, 0, 1 } };
        double[] rvec = new double[3], tvec = new double[3];
        Cv2.SolvePnP(objectPoints, imagePoints, intrinsics, null, ref rvec, ref tvec, false, SolvePnPMethod.IPPE);
        if (!Usable(rvec, tvec)) return null;
        if (previous is not null)
        {
            // Refined from the previous pose, the solver stays on its side of the two.
            var (nearR, nearT) = ToVectors(previous);
            Cv2.SolvePnP(objectPoints, imagePoints, intrinsics, null, ref nearR, ref nearT, true, SolvePnPMethod.Iterative);
            if (Usable(nearR, nearT) &&
                ReprojectionError(objectPoints, imagePoints, intrinsics, nearR, nearT) <= ReprojectionError(objectPoints, imagePoints, intrinsics, rvec, tvec) + ContinuityMargin)
                (rvec, tvec) = (nearR, nearT);
        }
        return ToPose(rvec, tvec);
    }

    private static bool Usable(double[] rvec, double[] tvec) =>
        rvec.Length == 3 && tvec.Length == 3 && tvec[2] > 0 && rvec.Concat(tvec).All(double.IsFinite);

    private static double ReprojectionError(Point3f[] objectPoints, Point2f[] imagePoints, double[,] intrinsics, double[] rvec, double[] tvec)
    {
        Cv2.ProjectPoints(objectPoints, rvec, tvec, intrinsics, new double[5], out var projected, out _);
        return projected.Zip(imagePoints, (a, b) => a.DistanceTo(b)).Average();
    }

    private static TargetPose ToPose(double[] rvec, double[] tvec)
    {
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

    private static (double[] Rotation, double[] Translation) ToVectors(TargetPose pose)
    {
        var m = Matrix4x4.CreateFromQuaternion(pose.Rotation);
        var r = new double[,] { { m.M11, m.M21, m.M31 }, { m.M12, m.M22, m.M32 }, { m.M13, m.M23, m.M33 } };
        Cv2.Rodrigues(r, out var rvec, out _);
        return (rvec, [pose.Position.X, pose.Position.Y, pose.Position.Z]);
    }
}
