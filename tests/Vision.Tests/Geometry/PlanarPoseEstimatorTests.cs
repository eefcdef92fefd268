/*
 * Checks that a target's position and rotation can be recovered from its four corners in the
 * picture. ViewPlanner places a target at a known pose and projects its corners; the estimator
 * gets only those corners, the camera and the target's size. The first test compares the result
 * with the planned pose, the second with values worked out by hand.
 */
using System.Numerics;
using Feria.Vision.Geometry;
using Feria.Vision.Pictures;
using Feria.Vision.Tests.Support;

namespace Feria.Vision.Tests.Geometry;

public class PlanarPoseEstimatorTests
{
    [Theory]
    [InlineData(0.5, 0, 0, 0)]
    [InlineData(0.8, 20, 30, 45)]
    [InlineData(0.4, -25, 35, 200)]
    [InlineData(1.0, 10, 15, 90)]
    public void Recovers_the_pose_that_produced_the_corners(double scale, double roll, double tilt, double axis)
    {
        var view = ViewPlanner.Plan(TestViews.Camera, 480, 360, new ViewParameters(scale, roll, tilt, axis, 0.4, 0.6));
        // The size 1 x 0.75 has the same proportions as the 480 x 360 picture; another ratio would
        // not fit the corners. It also sets the unit of the position.
        var pose = PlanarPoseEstimator.Estimate(view.Corners, TestViews.Camera, 1f, 0.75f);
        Assert.NotNull(pose);
        // The allowed error grows with distance: 1% of the length of the true position.
        Assert.True((pose.Position - view.Pose.Position).Length() < 0.01 * view.Pose.Position.Length(),
            $"position {pose.Position} against {view.Pose.Position}");
        Assert.True(AngleBetweenDegrees(pose.Rotation, view.Pose.Rotation) < 1, $"rotation off by {AngleBetweenDegrees(pose.Rotation, view.Pose.Rotation)} degrees");
    }

    [Fact]
    public void A_frontal_target_has_no_rotation_and_sits_on_the_view_axis()
    {
        var view = ViewPlanner.Plan(TestViews.Camera, 400, 400, new ViewParameters(0.5, 0, 0, 0));
        var pose = PlanarPoseEstimator.Estimate(view.Corners, TestViews.Camera, 2f, 2f)!;
        Assert.True(AngleBetweenDegrees(pose.Rotation, Quaternion.Identity) < 0.5);
        Assert.Equal(0, pose.Position.X, 2);
        Assert.Equal(0, pose.Position.Y, 2);
        // Width 2 filling half of 480 pixels at a focal length of 240 / tan(25 degrees).
        var expectedDepth = 2 * (240 / Math.Tan(25 * Math.PI / 180)) / 240;
        // The width cancels down to 2 / tan(25 degrees), about 4.29.
        Assert.Equal(expectedDepth, pose.Position.Z, 2);
    }

    internal static double AngleBetweenDegrees(Quaternion a, Quaternion b)
    {
        // A quaternion and its negative are the same rotation, hence the absolute value. Rounding
        // can lift the dot product just above 1, where Acos would give NaN, hence the cap.
        double dot = Math.Min(1, Math.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b))));
        // The dot product is the cosine of half the angle: a quarter turn gives 0.707, so 45
        // degrees, doubled to 90.
        return 2 * Math.Acos(dot) * 180 / Math.PI;
    }
}
