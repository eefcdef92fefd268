using System.Numerics;
using Feria.Vision.Geometry;
using Feria.Vision.Live.Driver;

namespace Feria.Vision.Live.Tests.Driver;

public class ArPoseTests
{
    [Fact]
    public void A_frontal_target_keeps_its_rotation_and_goes_up_where_the_tracker_says_down()
    {
        var (position, rotation) = ArPose.InViewSpace(new TargetPose(new Vector3(0.1f, 0.2f, 2f), Quaternion.Identity));
        Assert.Equal(new Vector3(0.1f, -0.2f, 2f), position);
        Assert.True(Math.Abs(Quaternion.Dot(rotation, Quaternion.Identity)) > 0.99999f);
    }

    [Fact]
    public void Every_point_of_the_target_lands_where_the_trackers_pose_has_it_with_y_flipped_in_both_spaces()
    {
        var random = new Random(5);
        for (var n = 0; n < 200; n++)
        {
            var axis = Vector3.Normalize(new Vector3(R(random), R(random), R(random)));
            var pose = new TargetPose(new Vector3(R(random), R(random), 1 + 3 * (float)random.NextDouble()),
                Quaternion.CreateFromAxisAngle(axis, (float)(random.NextDouble() * Math.PI)));
            var camera = Matrix4x4.CreateFromYawPitchRoll(R(random), R(random), R(random)) * Matrix4x4.CreateTranslation(R(random), R(random), R(random));
            var world = ArPose.WorldMatrix(pose, camera);
            Assert.True(Matrix4x4.Invert(camera, out var toCamera));
            // A point of the picture: tracker's target space has y down, the target object's has y up.
            var point = new Vector3(R(random), R(random), 0);
            var inTrackerCamera = pose.ToCamera(point with { Y = -point.Y });
            var inViewCamera = Vector3.Transform(Vector3.Transform(point, world), toCamera);
            Assert.True(Vector3.Distance(inViewCamera, inTrackerCamera with { Y = -inTrackerCamera.Y }) < 1e-4f, $"pose {n}: {inViewCamera} against {inTrackerCamera}");
        }
    }

    [Theory]
    [InlineData(480, 640, 60, 540, 960, 60)]        // the frame is taller than the screen's shape: all its rows show
    [InlineData(480, 640, 60, 960, 960, 46.83)]     // a square screen cuts rows off the top and bottom
    [InlineData(640, 480, 50, 640, 480, 50)]
    [InlineData(640, 480, 50, 540, 960, 50)]        // a landscape frame on a portrait screen loses its sides only
    public void The_view_camera_sees_the_rows_of_the_frame_that_cover_the_screen(int frameWidth, int frameHeight, double fov, int screenWidth, int screenHeight, double expected)
    {
        Assert.Equal(expected, ArPose.CoverFieldOfView(frameWidth, frameHeight, fov, screenWidth, screenHeight), 2);
    }

    private static float R(Random random) => (float)(random.NextDouble() * 2 - 1);
}
