using System.Numerics;
using Feria.Engine.Graphics;
using Feria.Engine.Ui;

namespace Feria.Engine.Window.Drawing;

/// <summary>
/// Where things land in the window: interface rectangles (reference units, y up) in window pixels (y down), the
/// camera picture scaled to cover the window, and the part of a sprite that an image draws.
/// </summary>
public static class ScreenSpace
{
    /// <summary>An interface rectangle, in reference units with the y axis up, as window pixels with the y axis down.</summary>
    public static PixelRect ToPixels(RectF reference, ScreenMetrics screen)
    {
        var min = screen.ToScreen(reference.Min);
        var max = screen.ToScreen(reference.Max);
        return new PixelRect(min.X, screen.Height - max.Y, max.X - min.X, max.Y - min.Y);
    }

    /// <summary>A window point (pixels, y down, as the mouse reports it) in screen coordinates with the y axis up.</summary>
    public static Vector2 MouseToScreen(Vector2 mouse, ScreenMetrics screen) => new(mouse.X, screen.Height - mouse.Y);

    /// <summary>
    /// The picture scaled uniformly to cover the whole window and centred: the side that does not fit is cut
    /// equally on both ends, as a phone shows its camera.
    /// </summary>
    public static PixelRect Cover(int pictureWidth, int pictureHeight, int windowWidth, int windowHeight)
    {
        var scale = MathF.Max((float)windowWidth / pictureWidth, (float)windowHeight / pictureHeight);
        var width = pictureWidth * scale;
        var height = pictureHeight * scale;
        return new PixelRect((windowWidth - width) / 2, (windowHeight - height) / 2, width, height);
    }

    /// <summary>
    /// The vertical field of view of the part of a camera picture that <see cref="Cover"/> shows: the 3D view's camera
    /// needs it so that content drawn at a tracked pose lies over what the picture shows there.
    /// </summary>
    public static float VisibleFieldOfView(int pictureWidth, int pictureHeight, float pictureFieldOfView, int windowWidth, int windowHeight)
    {
        var scale = MathF.Max((float)windowWidth / pictureWidth, (float)windowHeight / pictureHeight);
        var shownRows = windowHeight / scale;
        var focal = pictureHeight / 2f / MathF.Tan(pictureFieldOfView * MathF.PI / 360f);
        return 2 * MathF.Atan(shownRows / 2 / focal) * 180 / MathF.PI;
    }

    /// <summary>The part of a picture to draw (pixels, top row first) and where, for a rectangle filled as <paramref name="scaling"/> says.</summary>
    public static (PixelRect Source, PixelRect Target) Place(int pictureWidth, int pictureHeight, PixelRect area, PictureScaling scaling)
    {
        var whole = new PixelRect(0, 0, pictureWidth, pictureHeight);
        var aspect = (float)pictureWidth / pictureHeight;
        switch (scaling)
        {
            case PictureScaling.Fit:
                return (whole, Fit(area, aspect));
            case PictureScaling.Cover when area.Width > 0 && area.Height > 0:
                // The part of the picture with the rectangle's proportions, centred.
                var shown = Fit(whole, area.Width / area.Height);
                return (shown, area);
            default:
                return (whole, area);
        }
    }

    /// <summary>The largest rectangle of the given width-to-height ratio inside <paramref name="area"/>, centred.</summary>
    public static PixelRect Fit(PixelRect area, float aspect)
    {
        if (aspect <= 0 || area.Width <= 0 || area.Height <= 0) return area;
        if (area.Width / area.Height > aspect)
        {
            var width = area.Height * aspect;
            return area with { X = area.X + (area.Width - width) / 2, Width = width };
        }
        var height = area.Width / aspect;
        return area with { Y = area.Y + (area.Height - height) / 2, Height = height };
    }

    /// <summary>
    /// The rectangle of the sprite's texture to draw (texture pixels, top row first), keeping the left
    /// <paramref name="fill"/> part of it.
    /// </summary>
    public static PixelRect SpriteSource(Sprite sprite, float fill)
    {
        var area = sprite.Area;
        // The sprite's area counts rows from the texture's bottom; the texture's pixels start at the top.
        var top = sprite.Texture.Height - area.Y - area.Height;
        return new PixelRect(area.X, top, area.Width * fill, area.Height);
    }

    /// <summary>
    /// The nine pieces of a sprite drawn with fixed corners into <paramref name="target"/>: for each, the part of the
    /// texture (pixels, top row first) and where it lands. A border pixel takes <paramref name="borderScale"/> window
    /// pixels; corners too large for the target shrink together, so they keep their shape.
    /// </summary>
    public static List<(PixelRect Source, PixelRect Target)> NineSlices(Sprite sprite, PixelRect target, float borderScale)
    {
        var border = sprite.Border;
        var area = sprite.Area;
        var top = sprite.Texture.Height - area.Y - area.Height;
        float[] sourceX = [area.X, area.X + border.Left, area.X + area.Width - border.Right, area.X + area.Width];
        float[] sourceY = [top, top + border.Top, top + area.Height - border.Bottom, top + area.Height];
        var scale = borderScale;
        if (border.Left + border.Right > 0) scale = MathF.Min(scale, target.Width / (border.Left + border.Right));
        if (border.Top + border.Bottom > 0) scale = MathF.Min(scale, target.Height / (border.Top + border.Bottom));
        scale = MathF.Max(scale, 0);
        float[] targetX = [target.X, target.X + border.Left * scale, target.Right - border.Right * scale, target.Right];
        float[] targetY = [target.Y, target.Y + border.Top * scale, target.Bottom - border.Bottom * scale, target.Bottom];
        var pieces = new List<(PixelRect, PixelRect)>(9);
        for (var row = 0; row < 3; row++)
            for (var column = 0; column < 3; column++)
            {
                var source = new PixelRect(sourceX[column], sourceY[row], sourceX[column + 1] - sourceX[column], sourceY[row + 1] - sourceY[row]);
                var to = new PixelRect(targetX[column], targetY[row], targetX[column + 1] - targetX[column], targetY[row + 1] - targetY[row]);
                if (source.Width > 0 && source.Height > 0 && to.Width > 0 && to.Height > 0) pieces.Add((source, to));
            }
        return pieces;
    }

    /// <summary>The left <paramref name="fill"/> part of a rectangle (an image filled from left to right).</summary>
    public static PixelRect FillFromLeft(PixelRect rect, float fill) => rect with { Width = rect.Width * fill };
}
