using System.Numerics;
using Feria.Engine.Graphics;
using Feria.Engine.Ui;
using Feria.Engine.Window.Drawing;

namespace Feria.Engine.Window.Tests.Drawing;

public sealed class ScreenSpaceTests
{
    [Theory]
    // Portrait 540 x 960: half scale, no bars; the reference's bottom is the window's bottom row.
    [InlineData(540, 960, 0, 0, 1080, 1920, 0, 0, 540, 960)]
    [InlineData(540, 960, 0, 0, 300, 300, 0, 810, 150, 150)]
    // Landscape 960 x 540: scale 0.28125, the reference area 303.75 wide from x = 328.125.
    [InlineData(960, 540, 0, 0, 1080, 1920, 328.125f, 0, 303.75f, 540)]
    [InlineData(960, 540, 440, 860, 200, 200, 451.875f, 241.875f, 56.25f, 56.25f)]
    // Wider portrait than the reference: bars above and below.
    [InlineData(1080, 1080, 0, 0, 1080, 1920, 236.25f, 0, 607.5f, 1080)]
    public void Reference_rectangles_land_letterboxed_in_window_pixels_with_the_y_axis_down(
        int width, int height, float x, float y, float w, float h, float px, float py, float pw, float ph)
    {
        var pixels = ScreenSpace.ToPixels(new RectF(x, y, w, h), new ScreenMetrics(width, height));

        Assert.Equal(px, pixels.X, 3);
        Assert.Equal(py, pixels.Y, 3);
        Assert.Equal(pw, pixels.Width, 3);
        Assert.Equal(ph, pixels.Height, 3);
    }

    [Fact]
    public void A_mouse_point_and_its_reference_point_agree_with_where_the_rectangle_is_drawn()
    {
        var screen = new ScreenMetrics(960, 540);
        var button = new RectF(440, 860, 200, 200);
        var drawn = ScreenSpace.ToPixels(button, screen);

        var mouse = new Vector2(drawn.X + drawn.Width / 2, drawn.Y + drawn.Height / 2);
        var reference = screen.ToReference(ScreenSpace.MouseToScreen(mouse, screen));

        Assert.Equal(button.Centre.X, reference.X, 3);
        Assert.Equal(button.Centre.Y, reference.Y, 3);
    }

    [Theory]
    [InlineData(640, 480, 540, 960, -370, 0, 1280, 960)]
    [InlineData(720, 1280, 540, 960, 0, 0, 540, 960)]
    [InlineData(720, 1280, 960, 540, 0, -583.333f, 960, 1706.667f)]
    public void The_camera_picture_covers_the_window_centred(int pw, int ph, int ww, int wh, float x, float y, float w, float h)
    {
        Assert.Equal(new PixelRect(x, y, w, h), Round(ScreenSpace.Cover(pw, ph, ww, wh)));
    }

    [Theory]
    // All rows shown: the picture's own field of view.
    [InlineData(640, 480, 50, 540, 960, 50)]
    [InlineData(720, 1280, 50, 540, 960, 50)]
    // A portrait picture in a landscape window: only its middle 540 / 960 * 720 = 405 of 1280 rows show.
    [InlineData(720, 1280, 60, 960, 540, 20.7f)]
    public void The_shown_part_of_a_camera_picture_has_its_own_field_of_view(int pw, int ph, float fov, int ww, int wh, float shown)
    {
        Assert.Equal(shown, ScreenSpace.VisibleFieldOfView(pw, ph, fov, ww, wh), 1);
    }

    [Theory]
    [InlineData(2f, 10, 45, 80, 40)]
    [InlineData(0.5f, 27.5f, 20, 45, 90)]
    public void A_picture_kept_in_proportion_is_centred_in_its_rectangle(float aspect, float x, float y, float w, float h)
    {
        Assert.Equal(new PixelRect(x, y, w, h), ScreenSpace.Fit(new PixelRect(10, 20, 80, 90), aspect));
    }

    [Theory]
    // A 64 x 64 texture: the sprite's lower half, counted from the bottom, is rows 32 to 63 from the top.
    [InlineData(0, 0, 64, 32, 1, 0, 32, 64, 32)]
    [InlineData(0, 32, 64, 32, 1, 0, 0, 64, 32)]
    [InlineData(16, 8, 32, 16, 0.25f, 16, 40, 8, 16)]
    public void An_image_draws_its_sprite_area_counted_from_the_bottom_and_filled_from_the_left(
        float ax, float ay, float aw, float ah, float fill, float sx, float sy, float sw, float sh)
    {
        var sprite = new Sprite(new Texture(64, 64), new RectF(ax, ay, aw, ah), new Vector2(0.5f, 0.5f));

        Assert.Equal(new PixelRect(sx, sy, sw, sh), ScreenSpace.SpriteSource(sprite, fill));
        Assert.Equal(new PixelRect(5, 6, 100 * fill, 50), ScreenSpace.FillFromLeft(new PixelRect(5, 6, 100, 50), fill));
    }

    [Theory]
    // A 100 x 100 picture with a 40-pixel border into 300 x 100 window pixels at half scale: 20-pixel corners.
    [InlineData(300, 100, 0.5f, 20)]
    // At full scale the corners take 40 pixels.
    [InlineData(300, 100, 1f, 40)]
    // A target lower than both corners: they shrink together to half its height, with no middle row left.
    [InlineData(300, 30, 1f, 15)]
    public void Nine_slices_keep_the_corners_square_and_stretch_the_edges_and_the_middle(float width, float height, float scale, float corner)
    {
        var sprite = new Sprite(new Texture(100, 100), new RectF(0, 0, 100, 100), new Vector2(0.5f, 0.5f)) { Border = SliceBorder.All(40) };

        var pieces = ScreenSpace.NineSlices(sprite, new PixelRect(10, 20, width, height), scale);

        Assert.Equal(height > 2 * corner ? 9 : 6, pieces.Count);
        Assert.Equal((new PixelRect(0, 0, 40, 40), new PixelRect(10, 20, corner, corner)), (pieces[0].Source, Round(pieces[0].Target)));
        Assert.Equal((new PixelRect(60, 60, 40, 40), Round(new PixelRect(10 + width - corner, 20 + height - corner, corner, corner))),
            (pieces[^1].Source, Round(pieces[^1].Target)));
        if (pieces.Count == 9) Assert.Equal((new PixelRect(40, 40, 20, 20), Round(new PixelRect(10 + corner, 20 + corner, width - 2 * corner, height - 2 * corner))),
            (pieces[4].Source, Round(pieces[4].Target)));
    }

    [Theory]
    // A 200 x 100 picture into a 100 x 100 rectangle.
    [InlineData(PictureScaling.Stretch, 0, 0, 200, 100, 0, 0, 100, 100)]
    [InlineData(PictureScaling.Fit, 0, 0, 200, 100, 0, 25, 100, 50)]
    [InlineData(PictureScaling.Cover, 50, 0, 100, 100, 0, 0, 100, 100)]
    public void A_raw_image_is_stretched_fitted_or_covers_its_rectangle(PictureScaling scaling, float sx, float sy, float sw, float sh, float tx, float ty, float tw, float th)
    {
        var (source, target) = ScreenSpace.Place(200, 100, new PixelRect(0, 0, 100, 100), scaling);

        Assert.Equal(new PixelRect(sx, sy, sw, sh), source);
        Assert.Equal(new PixelRect(tx, ty, tw, th), target);
    }

    private static PixelRect Round(PixelRect r) =>
        new(MathF.Round(r.X, 3), MathF.Round(r.Y, 3), MathF.Round(r.Width, 3), MathF.Round(r.Height, 3));
}
