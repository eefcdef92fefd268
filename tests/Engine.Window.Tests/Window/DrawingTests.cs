/*
 * Plays the drawing scenario once in a class fixture and checks its capture region by region:
 * camera picture, 3D quad, interface images, labels and glyphs. Each test gets a new instance,
 * whose constructor takes the shared run, checks that it ended well and loads the picture. Upload
 * counts and missing glyphs come from the values the scenario wrote, not from pixels. The
 * soft-edge test plays a second scenario of its own.
 */
using Feria.Engine.Ui;
using Feria.Engine.Window.Tests.Scenarios;
using Feria.Engine.Window.Tests.Support;
using static Feria.Engine.Window.Tests.Scenarios.TestColours;

namespace Feria.Engine.Window.Tests.Window;

/// <summary>What the window draws, read from its own screen captures (see <see cref="DrawingScenario"/> for the layout).</summary>
public sealed class DrawingTests : IClassFixture<DrawingTests.Run>
{
    /// <summary>The drawing scenario, played once for every test of this class.</summary>
    public sealed class Run : IDisposable
    {
        /// <summary>
        /// Null where no display can be started, so that creating the fixture does not throw when
        /// the tests are to be skipped.
        /// </summary>
        public ScenarioRun? Scenario { get; } = VirtualDisplay.UnavailableReason is null ? ScenarioRun.Play(DrawingScenario.Name) : null;

        public void Dispose() => Scenario?.Dispose();
    }

    private readonly ScenarioRun _run;
    private readonly Picture _frame;

    public DrawingTests(Run run)
    {
        // Only tests that run make an instance, and they run only where the scenario could be played.
        _run = run.Scenario ?? throw new InvalidOperationException(VirtualDisplay.UnavailableReason);
        _run.EndedWell();
        _frame = _run.Picture("drawing");
    }

    [WindowFact]
    public void The_capture_is_the_window_frame_at_its_size()
    {
        Assert.Equal((540, 960), (_frame.Width, _frame.Height));
    }

    [WindowFact]
    public void The_camera_picture_covers_the_window_cut_equally_on_both_sides()
    {
        _frame.AssertRegion("feed, left half", 0, 5, 200, 40, FeedLeft);
        _frame.AssertRegion("feed, right half", 330, 5, 210, 40, FeedRight);
        _frame.AssertRegion("feed beside the quad, above the white image", 10, 320, 85, 135, FeedLeft);
        _frame.AssertRegion("feed beside the quad, below the white image", 10, 515, 85, 125, FeedLeft);
        // The outer stripes are cut off: the window's edges show the inner ones.
        _frame.AssertRegion("left edge", 0, 305, 3, 350, FeedLeft, atLeast: 1);
        _frame.AssertRegion("right edge", 537, 305, 3, 350, FeedRight, atLeast: 1);
    }

    [WindowFact]
    public void The_quad_is_seen_through_the_main_camera_upright_and_unmirrored()
    {
        // 2 x 2 at 5 units with a 60 degree view: 166 pixels each side of the centre of the window.
        _frame.AssertRegion("top left", 120, 330, 130, 120, QuadTopLeft);
        _frame.AssertRegion("top right", 290, 330, 130, 130, QuadTopRight);
        _frame.AssertRegion("bottom left", 120, 520, 130, 110, QuadBottomLeft);
        _frame.AssertRegion("bottom right", 290, 500, 130, 130, QuadBottomRight);
        // The quad spans x 104 to 436 and starts at y 314. These points lie 172 pixels from the
        // centre (270, 480), six outside its edges, so a quad drawn slightly too large covers
        // them.
        Assert.True(_frame.IsNear(98, 400, FeedLeft) && _frame.IsNear(442, 400, FeedRight), "The quad reaches beyond 166 pixels from the centre.");
        // x 270 is where the two halves of the feed meet, so either colour is accepted, with a
        // wider tolerance for the blend between them.
        Assert.True(_frame.IsNear(270, 308, FeedLeft, 40) || _frame.IsNear(270, 308, FeedRight, 40), "The quad reaches above its place.");
    }

    [WindowFact]
    public void Hidden_objects_disabled_renderers_and_canvases_and_what_is_nearer_than_the_near_clip_do_not_draw()
    {
        // Looks for one colour over the whole frame, so a single pixel of it anywhere fails the
        // test.
        Assert.Equal(0, _frame.ShareNear(0, 0, 540, 960, MustNotShow, 40));
    }

    [WindowFact]
    public void The_interface_draws_over_the_3D_view_and_later_canvases_over_earlier_ones()
    {
        // The region runs from x 55 to 195 and the quad starts at 104, so it crosses both the feed
        // and the quad.
        _frame.AssertRegion("white image over the quad", 55, 465, 140, 40, White);
        _frame.AssertRegion("canvas sorted last", 230, 5, 80, 40, Yellow);
    }

    [WindowFact]
    public void Images_draw_their_tint_their_fill_from_the_left_and_their_sprite_area_counted_from_the_bottom()
    {
        _frame.AssertRegion("plain image", 5, 815, 140, 140, Cyan);
        _frame.AssertRegion("filled half", 205, 815, 140, 140, Orange);
        // The unfilled half must leave the camera picture visible, not paint a background.
        _frame.AssertRegion("unfilled half", 355, 815, 140, 140, FeedRight);
        _frame.AssertRegion("white lower half of the sprite, tinted", 5, 65, 140, 140, SkyTint);
        _frame.AssertRegion("raw image", 355, 65, 140, 140, Pink);
    }

    [WindowFact]
    public void A_changed_texture_is_uploaded_again_and_only_then()
    {
        Assert.Equal("0", _run.Value("uploads-while-unchanged"));
        Assert.Equal("1", _run.Value("uploads-after-change"));
        _run.Picture("changed").AssertRegion("raw image after its pixels changed", 355, 65, 140, 140, Teal);
    }

    [WindowFact]
    public void A_label_writes_from_its_alignment_corner()
    {
        // Ink must lie at the left in rows 222 to 261, with none from x 300 on and none in rows
        // 266 to 297, so text shifted right or down fails.
        var inked = _frame.Share(0, 222, 220, 40, Dark);
        Assert.True(inked > 0.05, $"Only {inked:P1} of the text's place has ink.");
        Assert.Equal(0, _frame.Share(300, 222, 240, 76, Dark));
        Assert.Equal(0, _frame.Share(0, 266, 540, 32, Dark));
    }

    [WindowFact]
    public void A_long_label_wraps_into_lines_inside_its_rectangle()
    {
        // Collects each row with at least one dark pixel; the distance from first to last then
        // tells one line from several.
        var rows = Enumerable.Range(665, 130).Where(y => _frame.Share(380, y, 150, 1, Dark) > 0).ToList();
        Assert.NotEmpty(rows);
        // 20 pixel text on 23.6 pixel lines: one line would stay within about 20 rows.
        Assert.True(rows[^1] - rows[0] > 35, $"The text spans rows {rows[0]} to {rows[^1]} only.");
        // The strip right of the label, up to the window's edge, must stay free of ink.
        Assert.Equal(0, _frame.Share(531, 665, 9, 130, Dark));
    }

    [WindowFact]
    public void The_font_has_every_character_the_app_writes_and_draws_the_stars_as_themselves()
    {
        Assert.Equal("", _run.Value("missing-glyphs"));
        var filled = _frame.Share(0, 665, 150, 130, Dark);
        var outline = _frame.Share(200, 665, 150, 130, Dark);
        // The floor of 0.5 % is needed because a missing outline star would otherwise pass with
        // 2.5 times zero. If both stars were drawn as the same replacement glyph, their ink would
        // be equal and the ratio would fail.
        Assert.True(outline > 0.005 && filled > 2.5 * outline, $"Filled star ink {filled:P1}, outline star ink {outline:P1}.");
    }

    [WindowFact]
    public void Clear_parts_of_a_stretched_picture_leave_no_dark_fringe_in_the_interface_or_the_3D_view()
    {
        using var edges = ScenarioRun.Play(EdgesScenario.Name).EndedWell();
        var frame = edges.Picture("edges");

        // With the whole region required and a tolerance of 8, even a thin grey fringe fails.
        frame.AssertRegion("interface image and its soft edge", 50, 262, 400, 196, Colour.White, atLeast: 1, tolerance: 8);
        frame.AssertRegion("3D quad and its soft edge", 105, 570, 330, 150, Colour.White, atLeast: 1, tolerance: 8);
    }

    /// <summary>
    /// All three channels must be low, so a strong colour such as (200, 50, 50) does not count as
    /// ink.
    /// </summary>
    private bool Dark(int x, int y)
    {
        var (r, g, b) = _frame.At(x, y);
        return r < 110 && g < 110 && b < 110;
    }
}
