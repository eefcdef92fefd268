/*
 * Checks that switching off a canvas nested in another takes its whole subtree out of both the
 * draw order and the pointer's reach, using one button below the nested canvas.
 */
using System.Numerics;
using Feria.Engine.Ui;

namespace Feria.Engine.Tests.Ui;

public class NestedCanvasTests
{
    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void A_nested_canvas_switched_off_neither_draws_nor_takes_clicks(bool nestedEnabled, int expectedPresses)
    {
        using var t = new TestRuntime();
        var scene = t.Runtime.CreateScene();
        var root = scene.Create("Root");
        root.Add<Canvas>();
        root.Add<UiRect>();
        var nested = scene.Create("Nested", root);
        nested.Add<Canvas>().Enabled = nestedEnabled;
        nested.Add<UiRect>();
        var buttonObject = scene.Create("Button", nested);
        var rect = buttonObject.Add<UiRect>();
        rect.Size = new Vector2(200, 200);
        var presses = 0;
        buttonObject.Add<Button>().AddHandler(() => presses++);

        var walked = UiDrawOrder.Walk(root).Select(o => o.Name).ToList();
        // Area is in reference units while the pointer takes screen pixels, so the centre has to
        // be converted before it is pressed.
        var centre = t.Runtime.Screen.ToScreen(rect.Area.Centre);
        t.Runtime.Pointer.Press(centre);
        t.Host.Step();
        t.Runtime.Pointer.Release(centre);
        t.Host.Step();

        // With the nested canvas off the walk stops before it, so its own object is missing too,
        // not just the button.
        Assert.Equal(nestedEnabled ? ["Root", "Nested", "Button"] : ["Root"], walked);
        Assert.Equal(expectedPresses, presses);
    }
}
