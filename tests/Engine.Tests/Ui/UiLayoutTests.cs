/*
 * Checks how anchors, pivot, offset and size become a rectangle, how a layout group places its
 * children, and how reference units map to screen pixels. The rectangle tests take a scene from
 * Fixture, add objects through Rect and compare Area, which is x, y, width and height with y
 * running upwards. No test steps a frame, so Area has to be right as soon as a property has
 * changed.
 */
using System.Numerics;
using Feria.Engine.Scenes;
using Feria.Engine.Ui;

namespace Feria.Engine.Tests.Ui;

public class UiLayoutTests
{
    private static (TestRuntime, Scene) Fixture()
    {
        var t = new TestRuntime();
        return (t, t.Runtime.CreateScene());
    }

    /// <summary>
    /// Size is added to the distance between the anchors, and the pivot is the point of the
    /// rectangle that is put on the anchor point plus the offset. A null parent means placement in
    /// the whole 1080 x 1920 reference area.
    /// </summary>
    private static UiRect Rect(Scene scene, string name, SceneObject? parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 offset, Vector2 size)
    {
        var rect = scene.Create(name, parent).Add<UiRect>();
        rect.AnchorMin = anchorMin;
        rect.AnchorMax = anchorMax;
        rect.Pivot = pivot;
        rect.Offset = offset;
        rect.Size = size;
        return rect;
    }

    /// <summary>
    /// In the top-left case the anchor point (0, 1920) moves by the offset to (10, 1910); the pivot
    /// puts the rectangle's top-left corner there, so y is 1910 - 100 = 1810. In the margin case
    /// the width is 1080 - 40 = 1040, which leaves 20 on each side.
    /// </summary>
    public static TheoryData<Vector2, Vector2, Vector2, Vector2, Vector2, RectF> Placements => new()
    {
        // Centred in the whole reference area.
        { new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(100, 50), new(490, 935, 100, 50) },
        // Stretched over everything.
        { Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero, new(0, 0, 1080, 1920) },
        // Stretched with a margin of 20 on every side.
        { Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, new(-40, -40), new(20, 20, 1040, 1880) },
        // Top-left corner, pivot at its own top-left, moved 10 right and 10 down.
        { new(0, 1), new(0, 1), new(0, 1), new(10, -10), new(200, 100), new(10, 1810, 200, 100) },
        // A bar along the top, 150 high.
        { new(0, 1), new(1, 1), new(0.5f, 1), Vector2.Zero, new(0, 150), new(0, 1770, 1080, 150) },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void A_rectangle_is_placed_by_anchors_pivot_offset_and_size(Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 offset, Vector2 size, RectF area)
    {
        var (t, scene) = Fixture();
        using var _t = t;
        Assert.Equal(area, Rect(scene, "r", null, anchorMin, anchorMax, pivot, offset, size).Area);
    }

    [Fact]
    public void A_rectangle_is_placed_in_its_parents_rectangle()
    {
        var (t, scene) = Fixture();
        using var _t = t;
        var panel = Rect(scene, "panel", null, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(0, 100), new(600, 400));
        var close = Rect(scene, "close", panel.Owner, Vector2.One, Vector2.One, Vector2.One, Vector2.Zero, new(50, 50));
        // The panel's centre is (540, 960 + 100), less half its size: (240, 860). Its top-right
        // corner is then (840, 1260), and the close button hangs 50 inwards from it.
        Assert.Equal(new RectF(240, 860, 600, 400), panel.Area);
        Assert.Equal(new RectF(790, 1210, 50, 50), close.Area);
    }

    [Fact]
    public void A_column_runs_from_the_top_down_and_a_grid_fills_rows_left_to_right()
    {
        var (t, scene) = Fixture();
        using var _t = t;
        var list = Rect(scene, "list", null, Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        var column = list.Owner.Add<LayoutGroup>();
        column.Kind = LayoutKind.Column;
        // This governs the direction of the column, which now starts at the top; across it the
        // cells are still in the middle, at (1080 - 1000) / 2 = 40.
        column.Centred = false;
        column.Spacing = 10;
        column.CellSize = new Vector2(1000, 100);
        // The items have no size or anchors of their own, so the areas below come from the group's
        // cells.
        var items = Enumerable.Range(0, 3).Select(i => Rect(scene, "i" + i, list.Owner, default, default, default, default, default)).ToList();
        Assert.Equal(new RectF(40, 1820, 1000, 100), items[0].Area);
        Assert.Equal(new RectF(40, 1710, 1000, 100), items[1].Area);

        column.Kind = LayoutKind.Grid;
        column.CellSize = new Vector2(300, 300);
        column.Columns = 2;
        Assert.Equal(new RectF(0, 1620, 300, 300), items[0].Area);
        Assert.Equal(new RectF(310, 1620, 300, 300), items[1].Area);
        // Two columns send the third item to a new row, one cell and one spacing lower: 1620 - 310
        // = 1310.
        Assert.Equal(new RectF(0, 1310, 300, 300), items[2].Area);
    }

    /// <summary>
    /// The scale is the smaller of the two ratios. For 1280 x 1024 that is 1024 / 1920, the area
    /// becomes 576 pixels wide, and (1280 - 576) / 2 = 352 is left on each side.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 0.5f, 0, 0)]
    [InlineData(1080, 1920, 1f, 0, 0)]
    // A wider screen keeps the reference area's proportions, with bars on the sides.
    [InlineData(1280, 1024, 1024f / 1920, 352, 0)]
    public void The_reference_area_is_fitted_into_the_screen(int width, int height, float scale, float barX, float barY)
    {
        var screen = new ScreenMetrics(width, height);
        Assert.Equal(scale, screen.Scale, 5);
        Assert.Equal(new Vector2(barX, barY), screen.Offset);
        // The way to the screen and back goes through float arithmetic, so a small distance is
        // allowed instead of equality.
        Assert.True(Vector2.Distance(new Vector2(540, 960), screen.ToReference(screen.ToScreen(new Vector2(540, 960)))) < 1e-3f);
        Assert.Equal(new Vector2(barX, barY), screen.ToScreen(Vector2.Zero));
    }
}
