/*
 * Drives clicks through a headless host over a small interface scene and checks which button
 * handlers ran. Each test calls Fixture, which builds the scene, steps one frame and returns the
 * list to which the handlers append their button's name. The tests then tap screen pixels, click
 * objects by path or use the pointer directly, and compare that list. Areas are in units of the
 * 1080 x 1920 reference area and taps in pixels of the 540 x 960 screen, so a tap lies at half the
 * layout's numbers.
 */
using System.Numerics;
using Feria.Engine.Scenes;
using Feria.Engine.Ui;

namespace Feria.Engine.Tests.Ui;

public class PointerClickTests
{
    /// <summary>
    /// A 540 x 960 screen (half the reference size) with a canvas holding a row of three 200 x 100 buttons centred
    /// at the bottom, a label inside the middle one, and a hidden full-screen message box on a second canvas on top.
    /// </summary>
    private static (TestRuntime T, Scene Scene, List<string> Clicks) Fixture()
    {
        var t = new TestRuntime();
        var scene = t.Runtime.CreateScene("ui");
        var clicks = new List<string>();
        var canvas = scene.Create("Canvas");
        canvas.Add<Canvas>();
        var row = scene.Create("Row", canvas);
        var rowRect = row.Add<UiRect>();
        // The anchors span the bottom edge, so a width of 0 adds nothing to the 1080 between them,
        // and the pivot at y 0 lets the height of 200 grow upwards.
        rowRect.AnchorMin = new Vector2(0, 0);
        rowRect.AnchorMax = new Vector2(1, 0);
        rowRect.Pivot = new Vector2(0.5f, 0);
        rowRect.Size = new Vector2(0, 200);
        var group = row.Add<LayoutGroup>();
        group.CellSize = new Vector2(200, 100);
        group.Spacing = 40;
        foreach (var name in new[] { "Mapa", "Web", "Video" })
        {
            var button = scene.Create(name, row);
            button.Add<UiRect>();
            button.Add<Image>();
            button.Add<Button>().AddHandler(() => clicks.Add(name));
        }
        var label = scene.Create("Text", scene.Find("Canvas/Row/Web"));
        var labelRect = label.Add<UiRect>();
        // The label fills its button, so a click aimed at it can count only if it is passed on to
        // the button around it.
        labelRect.AnchorMin = Vector2.Zero;
        labelRect.AnchorMax = Vector2.One;
        labelRect.Size = Vector2.Zero;
        label.Add<Label>().Content = "Web";

        var top = scene.Create("Messages");
        // The higher sort order puts this canvas above the first, so its box is met before the
        // buttons once it is shown.
        top.Add<Canvas>().SortOrder = 1;
        var box = scene.Create("Box", top);
        var boxRect = box.Add<UiRect>();
        boxRect.AnchorMin = Vector2.Zero;
        boxRect.AnchorMax = Vector2.One;
        boxRect.Size = Vector2.Zero;
        box.Add<Image>();
        box.Hide();
        t.Host.Step();
        return (t, scene, clicks);
    }

    [Fact]
    public void The_layout_places_the_row_of_buttons_centred_at_the_bottom()
    {
        var (t, scene, _) = Fixture();
        // A deconstructed tuple cannot be declared with using, so this second variable is what
        // disposes the runtime when the test ends.
        using var _t = t;
        Assert.Equal(new RectF(0, 0, 1080, 200), scene.Find("Canvas/Row")!.Get<UiRect>()!.Area);
        // 3 x 200 + 2 x 40 = 680 wide, so the row starts at (1080 - 680) / 2 = 200.
        Assert.Equal(new RectF(200, 50, 200, 100), scene.Find("Canvas/Row/Mapa")!.Get<UiRect>()!.Area);
        // Each button starts 200 + 40 = 240 to the right of the one before; y is (200 - 100) / 2 =
        // 50, the middle of the row's height.
        Assert.Equal(new RectF(440, 50, 200, 100), scene.Find("Canvas/Row/Web")!.Get<UiRect>()!.Area);
        Assert.Equal(new RectF(680, 50, 200, 100), scene.Find("Canvas/Row/Video")!.Get<UiRect>()!.Area);
    }

    /// <summary>
    /// On the screen the buttons span x 100 to 200, 220 to 320 and 340 to 440, with y from 25 to
    /// 75. So (101, 26) and (439, 74) are just inside outer corners, (90, 50) is left of the first
    /// button and (210, 50) is in a gap. (270, 90) is above the buttons but still inside the row,
    /// which has no image to catch it.
    /// </summary>
    [Theory]
    // Screen pixels, y up, on a screen of half the reference size.
    [InlineData(150, 50, "Mapa")]
    [InlineData(101, 26, "Mapa")]
    [InlineData(270, 50, "Web")]
    [InlineData(439, 74, "Video")]
    [InlineData(90, 50, null)]
    [InlineData(210, 50, null)]
    [InlineData(270, 90, null)]
    [InlineData(270, 500, null)]
    public void A_tap_clicks_the_button_under_it(float x, float y, string? clicked)
    {
        var (t, _, clicks) = Fixture();
        using var _t = t;
        t.Host.Tap(new Vector2(x, y));
        Assert.Equal(clicked is null ? [] : [clicked], clicks);
    }

    [Fact]
    public void Clicking_by_path_goes_through_the_layout_and_the_label_inside_a_button()
    {
        var (t, _, clicks) = Fixture();
        using var _t = t;
        t.Host.Click("Canvas/Row/Video");
        // The label has no button of its own, so the entry "Web" comes from its parent's handler.
        t.Host.Click("Canvas/Row/Web/Text");
        Assert.Equal(["Video", "Web"], clicks);
    }

    [Fact]
    public void A_shown_image_on_top_takes_the_click_unless_it_lets_the_pointer_through()
    {
        var (t, scene, clicks) = Fixture();
        using var _t = t;
        var box = scene.Find("Messages/Box")!;
        box.Show();
        t.Host.Click("Canvas/Row/Mapa");
        Assert.Empty(clicks);
        // The box stays visible and on top; with this alone changed, the same click falls through
        // to the button below.
        box.Get<Image>()!.CatchesPointer = false;
        t.Host.Click("Canvas/Row/Mapa");
        Assert.Equal(["Mapa"], clicks);
    }

    [Fact]
    public void Hidden_disabled_and_non_interactable_buttons_take_no_click()
    {
        var (t, scene, clicks) = Fixture();
        using var _t = t;
        scene.Find("Canvas/Row/Mapa")!.Hide();
        scene.Find("Canvas/Row/Web")!.Get<Button>()!.Interactable = false;
        scene.Find("Canvas/Row/Video")!.Get<Button>()!.Enabled = false;
        t.Host.Tap(new Vector2(150, 50));
        t.Host.Tap(new Vector2(270, 50));
        t.Host.Tap(new Vector2(390, 50));
        scene.Find("Canvas")!.Get<Canvas>()!.Enabled = false;
        scene.Find("Canvas/Row/Web")!.Get<Button>()!.Interactable = true;
        t.Host.Tap(new Vector2(270, 50));
        Assert.Empty(clicks);
    }

    [Fact]
    public void Hiding_a_button_moves_the_others_up_in_the_row()
    {
        var (t, scene, clicks) = Fixture();
        using var _t = t;
        scene.Find("Canvas/Row/Mapa")!.Hide();
        // Two buttons: 440 wide, starting at 320 in reference units, 160 on the screen.
        t.Host.Tap(new Vector2(170, 50));
        // Before the hiding, x 170 was inside Mapa (100 to 200); now Web spans 160 to 260, so the
        // name shows that the layout has moved.
        Assert.Equal(["Web"], clicks);
    }

    [Fact]
    public void A_press_and_release_over_different_buttons_clicks_none_and_one_frame_can_hold_both()
    {
        var (t, scene, clicks) = Fixture();
        using var _t = t;
        var pointer = t.Runtime.Pointer;
        pointer.Press(new Vector2(150, 50));
        t.Host.Step();
        Assert.True(scene.Find("Canvas/Row/Mapa")!.Get<Button>()!.IsHeld);
        // The release is over Web while Mapa is held: Mapa lets go without a click, and Web gets
        // none because the press did not start there.
        pointer.Release(new Vector2(270, 50));
        t.Host.Step();
        Assert.False(scene.Find("Canvas/Row/Mapa")!.Get<Button>()!.IsHeld);
        Assert.Empty(clicks);
        pointer.Press(new Vector2(390, 50));
        // No step lies between press and release here, so a single frame has to see both and still
        // make a click of them.
        pointer.Release(new Vector2(390, 50));
        t.Host.Step();
        Assert.Equal(["Video"], clicks);
        // The two flags are already cleared when the step returns, so code that reads them between
        // frames sees nothing.
        Assert.False(pointer.WentDown);
        Assert.False(pointer.WentUp);
    }

    [Fact]
    public void A_failing_click_handler_is_logged_and_the_others_still_run()
    {
        var (t, scene, clicks) = Fixture();
        using var _t = t;
        var button = scene.Find("Canvas/Row/Mapa")!.Get<Button>()!;
        button.AddHandler(() => throw new NullReferenceException("no map"));
        // Handlers run in the order added: the fixture's, the throwing one, then this one. The
        // list below shows that the exception stopped neither neighbour.
        button.AddHandler(() => clicks.Add("after"));
        t.Host.Click("Canvas/Row/Mapa");
        Assert.Equal(["Mapa", "after"], clicks);
        // Only the start is compared, so more text may follow; Single also demands that this is
        // the one error logged.
        Assert.StartsWith("System.NullReferenceException: no map (in button 'Canvas/Row/Mapa' handler)", Assert.Single(t.Errors));
    }

    [Fact]
    public void Pressing_by_path_runs_the_handlers_and_unknown_paths_fail_clearly()
    {
        var (t, _, clicks) = Fixture();
        using var _t = t;
        t.Host.Press("Canvas/Row/Web");
        Assert.Equal(["Web"], clicks);
        // All three failures are ArgumentExceptions, so the message tells them apart: no such
        // object, an object without a button, and, for a click, one without a UiRect to aim at.
        Assert.Contains("No object at path 'Canvas/Nope' in scene 'ui'", Assert.Throws<ArgumentException>(() => t.Host.Press("Canvas/Nope")).Message);
        Assert.Contains("has no button", Assert.Throws<ArgumentException>(() => t.Host.Press("Canvas/Row")).Message);
        Assert.Contains("has no interface rectangle", Assert.Throws<ArgumentException>(() => t.Host.Click("Canvas")).Message);
    }
}
