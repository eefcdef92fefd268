/*
 * Checks what SetParent does to an object's place in the tree, its pose and its visibility. The
 * tests share one fixture: an item under a moved parent, and a target that is moved, turned and
 * scaled, so that world and local values differ after the move. They reparent the item, then read
 * its parent, path, pose or visibility back. No frame is stepped, so SetParent has to take effect
 * at once.
 */
using System.Numerics;
using Feria.Engine.Scenes;
using Feria.Engine.Tests.Support;

namespace Feria.Engine.Tests.Scenes;

public class ParentingTests
{
    private static (TestRuntime, Scene, SceneObject Item, SceneObject Target) Fixture()
    {
        var t = new TestRuntime();
        var scene = t.Runtime.CreateScene();
        var from = scene.Create("ContentManager");
        from.Node.LocalPosition = new Vector3(5, 0, 0);
        var item = scene.Create("Augmentation", from);
        item.Node.LocalPosition = new Vector3(1, 2, 3);
        item.Node.LocalScale = new Vector3(2, 2, 2);
        var target = scene.Create("CloudTarget");
        target.Node.LocalPosition = new Vector3(0, 10, 0);
        target.Node.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        target.Node.LocalScale = new Vector3(0.5f, 0.5f, 0.5f);
        return (t, scene, item, target);
    }

    [Fact]
    public void Re_parenting_keeps_the_world_pose_by_default()
    {
        var (t, _, item, target) = Fixture();
        // A variable from a deconstruction can't be declared with using, so this second name
        // disposes the runtime when the test ends.
        using var _t = t;
        var world = item.Node.WorldMatrix;
        item.SetParent(target);
        Assert.Same(target, item.Parent);
        Assert.Equal("CloudTarget/Augmentation", item.Path);
        Near.Equal(world, item.Node.WorldMatrix);
        // The item's world scale is 2 and the target's is 0.5, so the local scale must become 2 /
        // 0.5 = 4.
        Near.Equal(new Vector3(4, 4, 4), item.Node.LocalScale);
    }

    [Fact]
    public void Re_parenting_without_keeping_the_world_pose_keeps_the_local_values()
    {
        var (t, _, item, target) = Fixture();
        using var _t = t;
        item.SetParent(target, keepWorldPose: false);
        Assert.Equal(new Vector3(1, 2, 3), item.Node.LocalPosition);
        Assert.Equal(new Vector3(2, 2, 2), item.Node.LocalScale);
        // (1, 2, 3) scaled by 0.5, turned a quarter about Y, moved up 10.
        Near.Equal(new Vector3(1.5f, 11, -0.5f), item.Node.WorldPosition);
    }

    [Fact]
    public void Re_parenting_to_the_root_and_back_moves_the_object_in_the_tree()
    {
        var (t, scene, item, _) = Fixture();
        using var _t = t;
        var world = item.Node.WorldPosition;
        // A null parent makes the item a root; by default its world position, (6, 2, 3), is kept.
        item.SetParent(null);
        Assert.Null(item.Parent);
        Assert.Contains(item, scene.Roots);
        Assert.Empty(scene.Find("ContentManager")!.Children);
        Near.Equal(world, item.Node.WorldPosition);
    }

    [Fact]
    public void Visibility_follows_the_new_parent()
    {
        var (t, scene, item, target) = Fixture();
        using var _t = t;
        target.Hide();
        item.SetParent(target);
        // IsShown is the item's own flag and stays true; IsVisibleInScene also depends on the
        // hidden target above it.
        Assert.True(item.IsShown);
        Assert.False(item.IsVisibleInScene);
        item.SetParent(scene.Find("ContentManager"));
        Assert.True(item.IsVisibleInScene);
    }

    [Fact]
    public void An_object_cannot_go_under_itself()
    {
        var (t, scene, item, _) = Fixture();
        using var _t = t;
        var below = scene.Create("below", item);
        Assert.Throws<InvalidOperationException>(() => item.SetParent(below));
        Assert.Throws<InvalidOperationException>(() => item.SetParent(item));
        // The refused calls must leave the tree as it was, without a loop.
        Assert.Same(item, below.Parent);
    }
}
