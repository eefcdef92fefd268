/*
 * Builds each icon as one Shape from lines, boxes and circles, which Icon then paints once in
 * white on a clear raster. Because the parts are joined by Union before painting, edges where they
 * overlap are not blended twice. Star and ScanCorners are public because other picture classes
 * draw with them too. Coordinates are pixels in the icon's square, with y running down.
 */
using System.Numerics;
using static Feria.Tools.ShellPictures.Shapes;

namespace Feria.Tools.ShellPictures;

/// <summary>The shell's white icons on a clear ground (tinted by the interface), 128 x 128 pixels.</summary>
public static class Icons
{
    private const int Size = 128;
    /// <summary>
    /// Full thickness; round ends add half of it, so a line from 24 to 104 covers 18 to 110.
    /// </summary>
    private const float Stroke = 12;

    public static IEnumerable<(string Name, Raster Picture)> All()
    {
        yield return ("icon-menu", Icon(Union(Line(24, 36, 104, 36, Stroke), Line(24, 64, 104, 64, Stroke), Line(24, 92, 104, 92, Stroke))));
        yield return ("icon-close", Icon(Union(Line(32, 32, 96, 96, Stroke), Line(96, 32, 32, 96, Stroke))));
        yield return ("icon-back", Icon(Union(Line(28, 64, 100, 64, Stroke), Line(28, 64, 58, 34, Stroke), Line(28, 64, 58, 94, Stroke))));
        yield return ("icon-prev", Icon(Union(Line(78, 28, 42, 64, Stroke), Line(42, 64, 78, 100, Stroke))));
        yield return ("icon-next", Icon(Union(Line(50, 28, 86, 64, Stroke), Line(86, 64, 50, 100, Stroke))));
        yield return ("icon-qr", Icon(QrGlyph()));
        yield return ("icon-scan", Icon(ScanCorners(16, 112, 28, Stroke)));
        yield return ("icon-settings", Icon(Gear()));
        // The hook runs clockwise from the left over the top to 420 degrees, that is 60; Arc needs
        // the end above the start. It stops at about (75, 65), where the next line begins.
        yield return ("icon-help", Icon(Union(Arc(64, 46, 22, Stroke, 180, 420), Line(75, 65, 64, 74, Stroke), Line(64, 74, 64, 84, Stroke), Circle(64, 104, 8))));
        yield return ("icon-profile", Icon(Union(Circle(64, 42, 22), Intersect(Circle(64, 122, 48), Box(64, 96, 60, 26)))));
        // The inner box starts at the outer one's top, y = 38, so the bin is open there, under the
        // lid's line.
        yield return ("icon-trash", Icon(Union(Line(26, 34, 102, 34, Stroke), Line(52, 22, 76, 22, Stroke),
            Subtract(Box(64, 76, 30, 38, 8), Box(64, 72, 18, 34, 2)), Line(56, 56, 56, 96, 8), Line(72, 56, 72, 96, 8))));
        // The narrowed ring is the meridian, with a half width of 44 / 2.4, about 18. The circle
        // cuts off what its thicker stroke would show above and below the globe.
        yield return ("icon-web", Icon(Union(Ring(64, 64, 44, 10), Line(20, 64, 108, 64, 8), Line(64, 20, 64, 108, 8),
            Intersect(NarrowedX(Ring(64, 64, 44, 18), 64, 2.4f), Circle(64, 64, 44)))));
        yield return ("icon-star", Icon(Star(64, 66, 52, 22)));
        yield return ("icon-store", Icon(Union(Subtract(Box(64, 80, 40, 32, 8), Box(64, 80, 28, 20, 2)), Arc(64, 48, 18, 10, 180, 360))));
        yield return ("icon-stand", Icon(Union(Box(64, 30, 48, 10, 4), Line(24, 40, 24, 98, 10), Line(104, 40, 104, 98, 10), Box(64, 100, 46, 12, 4))));
    }

    /// <summary>A five-pointed star.</summary>
    public static Shape Star(float cx, float cy, float outer, float inner)
    {
        var corners = new Vector2[10];
        for (var i = 0; i < 10; i++)
        {
            // With y running down, -90 degrees points up; even corners are the tips, odd ones the
            // notches between.
            var angle = (-90 + i * 36) * MathF.PI / 180;
            var r = i % 2 == 0 ? outer : inner;
            corners[i] = new Vector2(cx + r * MathF.Cos(angle), cy + r * MathF.Sin(angle));
        }
        return Polygon(corners);
    }

    /// <summary>The four corner brackets of a scan frame from <paramref name="min"/> to <paramref name="max"/>.</summary>
    public static Shape ScanCorners(float min, float max, float arm, float stroke) => Union(
        Line(min, min, min + arm, min, stroke), Line(min, min, min, min + arm, stroke),
        Line(max, min, max - arm, min, stroke), Line(max, min, max, min + arm, stroke),
        Line(min, max, min + arm, max, stroke), Line(min, max, min, max - arm, stroke),
        Line(max, max, max - arm, max, stroke), Line(max, max, max, max - arm, stroke));

    /// <summary>The shape squeezed sideways about x = <paramref name="cx"/> (an ellipse from a circle, for instance).</summary>
    private static Shape NarrowedX(Shape shape, float cx, float factor) => (x, y) => shape(cx + (x - cx) * factor, y) / factor;

    private static Shape QrGlyph()
    {
        Shape Finder(float x, float y) => Union(Subtract(Box(x, y, 22, 22, 4), Box(x, y, 13, 13)), Box(x, y, 7, 7));
        return Union(Finder(34, 34), Finder(94, 34), Finder(34, 94),
            Box(78, 78, 7, 7), Box(100, 78, 7, 7), Box(78, 100, 7, 7), Box(100, 104, 7, 7), Box(90, 90, 5, 5));
    }

    private static Shape Gear()
    {
        var teeth = new List<Shape> { Circle(64, 64, 36) };
        // A tooth spans y = 8 to 36 and the disc starts at 28, so the overlap leaves no gap at the
        // tooth's foot.
        for (var i = 0; i < 8; i++) teeth.Add(Rotated(Box(64, 22, 10, 14, 3), 64, 64, i * 45));
        return Subtract(Union([.. teeth]), Circle(64, 64, 15));
    }

    private static Raster Icon(Shape shape) => new Raster(Size, Size).Paint(shape, Rgba.White);
}
