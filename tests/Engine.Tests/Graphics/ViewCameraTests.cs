/*
 * Checks which camera ViewCamera.MainOf picks by switching the candidates off one after another.
 */
using Feria.Engine.Graphics;

namespace Feria.Engine.Tests.Graphics;

public class ViewCameraTests
{
    [Fact]
    public void The_main_camera_is_the_first_enabled_main_one_on_a_shown_object_else_the_first_enabled_one()
    {
        using var t = new TestRuntime();
        var scene = t.Runtime.CreateScene();
        var side = scene.Create("side").Add<ViewCamera>();
        // This camera is created first, so finding main instead shows that IsMain outranks
        // creation order.
        side.IsMain = false;
        var hidden = scene.Create("hidden").Add<ViewCamera>();
        hidden.Owner.Hide();
        var off = scene.Create("off").Add<ViewCamera>();
        off.Enabled = false;
        var main = scene.Create("main").Add<ViewCamera>();

        Assert.Same(main, ViewCamera.MainOf(scene));
        main.Enabled = false;
        // hidden is still enabled here; it is passed over because its owner is hidden.
        Assert.Same(side, ViewCamera.MainOf(scene));
        side.Enabled = false;
        Assert.Null(ViewCamera.MainOf(scene));
    }
}
