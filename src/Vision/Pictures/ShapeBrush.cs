/*
 * Draws in place on the caller's canvas, taking its choices from the caller's generator, so the
 * order of random calls here is part of what a seed produces. Shape picks a kind of figure;
 * circles go straight to OpenCV, while Polygon and Star compute corner points and hand them to
 * Draw. A negative thickness means filled throughout, and Draw turns it into the matching OpenCV
 * call.
 */
using OpenCvSharp;

namespace Feria.Vision.Pictures;

/// <summary>Draws the random shapes, texture and lettering that logos and cluttered backgrounds are made of.</summary>
internal static class ShapeBrush
{
    private static readonly HersheyFonts[] Fonts =
        [HersheyFonts.HersheySimplex, HersheyFonts.HersheyDuplex, HersheyFonts.HersheyTriplex, HersheyFonts.HersheyComplex];

    /// <summary>One filled or outlined shape somewhere in the picture, about <paramref name="size"/> pixels across.</summary>
    public static void Shape(Mat canvas, PaintRandom random, int size, Scalar color)
    {
        // Only the centre is sure to lie on the canvas; a shape near the edge is cut off there.
        var center = random.Point(canvas.Cols, canvas.Rows);
        // About six in ten shapes are filled. Outlines grow with size: 80 gives 2 to 9 pixels,
        // while the floor of 3 keeps the range from being empty for small shapes, so size 10 gives
        // 2.
        var thickness = random.Chance(0.6) ? -1 : random.Int(2, Math.Max(3, size / 8));
        switch (random.Int(0, 5))
        {
            case 0:
                Cv2.Circle(canvas, center, size / 2, color, thickness, LineTypes.AntiAlias);
                break;
            case 1:
                Polygon(canvas, center, size / 2, 4, random.Double(0, Math.PI), 1, color, thickness);
                break;
            case 2:
                Polygon(canvas, center, size / 2, 3, random.Double(0, Math.PI), 1, color, thickness);
                break;
            case 3:
                Star(canvas, random, center, size / 2, color, thickness);
                break;
            default:
                // Five to seven corners, flattened to between half and full height.
                Polygon(canvas, center, size / 2, random.Int(5, 8), random.Double(0, Math.PI), random.Double(0.5, 1), color, thickness);
                break;
        }
    }

    /// <summary>A word in one of OpenCV's stroke fonts, fitted to about <paramref name="width"/> pixels, with a dark outline.</summary>
    public static void Lettering(Mat canvas, PaintRandom random, string word, Point origin, int width, Scalar color, Scalar outline)
    {
        var font = random.Pick(Fonts);
        var thickness = random.Int(3, 7);
        // Measures the word at scale 1 to find the factor: 100 pixels wide with 250 wanted gives
        // 2.5. The 0.4 minimum can make a long word wider than asked.
        var unit = Cv2.GetTextSize(word, font, 1, thickness, out _);
        var scale = Math.Max(0.4, (double)width / Math.Max(1, unit.Width));
        // The outline goes first and 4 pixels thicker, leaving a rim of about 2 pixels on each
        // side of the coloured strokes.
        Cv2.PutText(canvas, word, origin, font, scale, outline, thickness + 4, LineTypes.AntiAlias);
        Cv2.PutText(canvas, word, origin, font, scale, color, thickness, LineTypes.AntiAlias);
    }

    /// <summary>A rectangle filled with many small dots and dashes: texture that is rich in corners but never repeats.</summary>
    public static void Speckles(Mat canvas, PaintRandom random, Rect area, int count)
    {
        for (var i = 0; i < count; i++)
        {
            // Start points stay inside the area, but dots and dashes near its edge can reach a few
            // pixels beyond.
            var p = new Point(area.X + random.Int(0, area.Width), area.Y + random.Int(0, area.Height));
            var color = random.Color(0, 1, 0);
            if (random.Chance(0.5))
                Cv2.Circle(canvas, p, random.Int(2, 7), color, -1, LineTypes.AntiAlias);
            else
                Cv2.Line(canvas, p, new Point(p.X + random.Int(-12, 13), p.Y + random.Int(-12, 13)), color, random.Int(1, 4), LineTypes.AntiAlias);
        }
    }

    private static void Polygon(Mat canvas, Point center, int radius, int corners, double turn, double squash, Scalar color, int thickness)
    {
        var points = Enumerable.Range(0, corners).Select(i =>
        {
            var a = turn + i * 2 * Math.PI / corners;
            // The squash acts after the turn, so it flattens along the canvas's vertical whatever
            // the rotation.
            return new Point(center.X + radius * Math.Cos(a), center.Y + radius * squash * Math.Sin(a));
        }).ToArray();
        Draw(canvas, points, color, thickness);
    }

    private static void Star(Mat canvas, PaintRandom random, Point center, int radius, Scalar color, int thickness)
    {
        var tips = random.Int(5, 9);
        double inner = random.Double(0.35, 0.6), turn = random.Double(0, Math.PI);
        var points = Enumerable.Range(0, tips * 2).Select(i =>
        {
            // Even points are tips and odd ones notches: 5 tips give 10 points 36 degrees apart,
            // and with radius 50 and inner 0.4 they alternate between 50 and 20 pixels from the
            // centre.
            double a = turn + i * Math.PI / tips, r = i % 2 == 0 ? radius : radius * inner;
            return new Point(center.X + r * Math.Cos(a), center.Y + r * Math.Sin(a));
        }).ToArray();
        Draw(canvas, points, color, thickness);
    }

    private static void Draw(Mat canvas, Point[] points, Scalar color, int thickness)
    {
        // FillPoly takes no thickness, so the sign is tested here; the true passed to Polylines
        // joins the last point to the first.
        if (thickness < 0) Cv2.FillPoly(canvas, [points], color, LineTypes.AntiAlias);
        else Cv2.Polylines(canvas, [points], true, color, thickness, LineTypes.AntiAlias);
    }
}
