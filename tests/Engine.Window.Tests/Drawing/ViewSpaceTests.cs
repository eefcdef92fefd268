/*
 * Checks the path from world to window pixels: EyeFromWorld turns a camera pose into a view
 * matrix, Corners carries a posed quad through it, and Project maps an eye-space point to pixels
 * or null. Poses look along +Z, while eye space looks along -Z, so depth is the negated Z.
 */
using System.Numerics;
using Feria.Engine.Window.Drawing;

namespace Feria.Engine.Window.Tests.Drawing;

public sealed class ViewSpaceTests
{
    /// <summary>
    /// Vectors multiply from the left, so the rotation applies first; swapped, it would swing the
    /// position around the origin.
    /// </summary>
    private static Matrix4x4 Pose(Vector3 position, Quaternion rotation) =>
        Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position);

    /// <summary>
    /// Half of 960 rows over tan 30° gives 831.4 pixels per unit at depth 1, hence 166.28 at depth
    /// 5. A hidden point makes Value throw.
    /// </summary>
    private static Vector2 OnScreen(Vector3 eye) => ViewSpace.Project(eye, 60, 0.1f, 540, 960)!.Value;

    [Fact]
    public void A_quad_ahead_of_an_unrotated_camera_is_seen_upright_from_the_front()
    {
        var eye = ViewSpace.EyeFromWorld(Matrix4x4.Identity);
        var quad = ViewSpace.Corners(Pose(new Vector3(0, 0, 5), Quaternion.Identity), new Vector2(2, 2), eye);

        var topLeft = OnScreen(quad.TopLeft);
        var bottomRight = OnScreen(quad.BottomRight);
        // 2 units at 5 with a 60 degree view: 166.3 pixels each side of the centre.
        Assert.Equal(270 - 166.28f, topLeft.X, 1);
        Assert.Equal(480 - 166.28f, topLeft.Y, 1);
        Assert.Equal(270 + 166.28f, bottomRight.X, 1);
        Assert.Equal(480 + 166.28f, bottomRight.Y, 1);
        Assert.Equal(5, quad.Depth, 4);
    }

    [Fact]
    public void The_camera_pose_moves_and_turns_the_view()
    {
        // A camera turned to look along -X, from 3 units up: a point 4 units ahead of it shows at the centre.
        var camera = Pose(new Vector3(0, 3, 0), Quaternion.CreateFromAxisAngle(Vector3.UnitY, -MathF.PI / 2));
        var eye = ViewSpace.EyeFromWorld(camera);

        var ahead = Vector3.Transform(new Vector3(-4, 3, 0), eye);
        var above = Vector3.Transform(new Vector3(-4, 4, 0), eye);

        Assert.Equal(270, OnScreen(ahead).X, 2);
        Assert.Equal(480, OnScreen(ahead).Y, 2);
        Assert.Equal(4, -ahead.Z, 4);
        Assert.True(OnScreen(above).Y < 480);
    }

    [Fact]
    public void Content_under_the_camera_follows_it_and_a_quad_turned_about_its_upright_axis_brings_one_edge_nearer()
    {
        var camera = Pose(new Vector3(10, 0, -2), Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.3f));
        var eye = ViewSpace.EyeFromWorld(camera);
        // The bar's local pose comes first, then the camera's; the view matrix cancels the
        // camera's part, leaving depth 1 wherever the camera stands.
        var barInCameraSpace = Pose(new Vector3(0, 0, 1), Quaternion.Identity) * camera;
        var bar = ViewSpace.Corners(barInCameraSpace, new Vector2(0.5f, 0.1f), eye);
        Assert.Equal(1, bar.Depth, 4);
        Assert.Equal(270, (OnScreen(bar.TopLeft).X + OnScreen(bar.TopRight).X) / 2, 2);

        // Half the width is 0.5, so the edges move 0.5 * sin 0.5 = 0.24 in depth, to about 4.76
        // and 5.24.
        var turned = ViewSpace.Corners(Pose(new Vector3(0, 0, 5), Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.5f)), Vector2.One,
            ViewSpace.EyeFromWorld(Matrix4x4.Identity));
        // A positive turn about +Y takes +X towards -Z, that is towards the camera.
        Assert.True(-turned.TopRight.Z < 5 && -turned.TopLeft.Z > 5, $"{turned}");
    }

    [Theory]
    [InlineData(0.05f, true)]
    [InlineData(-1f, true)]
    [InlineData(0.1f, false)]
    public void Points_nearer_than_the_near_clip_or_behind_the_camera_do_not_show(float distance, bool hidden)
    {
        // A point exactly at the near clip of 0.1 still shows.
        Assert.Equal(hidden, ViewSpace.Project(new Vector3(0, 0, -distance), 60, 0.1f, 540, 960) is null);
    }
}
