/*
 * Builds a BGR canvas from back to front: a vertical gradient, then shapes, lines, words and one
 * speckled patch, each painted over what came before. One seeded generator feeds all the steps, so
 * adding, removing or moving a draw changes what follows for the same seed.
 */
using Feria.Vision.Frames;
using OpenCvSharp;

namespace Feria.Vision.Pictures;

/// <summary>Paints a busy background for test frames: a gradient, scattered shapes, lines, text and speckles, as an exhibition hall might show behind a poster.</summary>
public static class ClutterPainter
{
    public static Frame Paint(int seed, int width = 640, int height = 480)
    {
        var random = new PaintRandom(seed);
        using var canvas = new Mat(height, width, MatType.CV_8UC3);
        Scalar top = random.Color(0.2, 0.9, 0), bottom = random.Color(0.2, 0.9, 0);
        for (var y = 0; y < height; y++)
        {
            // Runs from 0 at the top row to just under 1 at the last; with 480 rows, row 240 mixes
            // both colours evenly.
            var t = (double)y / height;
            var color = new Scalar(top.Val0 + (bottom.Val0 - top.Val0) * t, top.Val1 + (bottom.Val1 - top.Val1) * t, top.Val2 + (bottom.Val2 - top.Val2) * t);
            Cv2.Line(canvas, new Point(0, y), new Point(width - 1, y), color);
        }

        // Sizes follow the shorter side: at 640 x 480 it is 480, so shapes measure 24 to 119
        // pixels.
        var unit = Math.Min(width, height);
        var shapes = random.Int(25, 60);
        for (var i = 0; i < shapes; i++)
            ShapeBrush.Shape(canvas, random, random.Int(unit / 20, unit / 4), random.Color(0, 1, 0));
        var lines = random.Int(5, 15);
        for (var i = 0; i < lines; i++)
            Cv2.Line(canvas, random.Point(width, height), random.Point(width, height), random.Color(0, 1, 0), random.Int(1, 6), LineTypes.AntiAlias);
        var words = random.Int(2, 6);
        for (var i = 0; i < words; i++)
            ShapeBrush.Lettering(canvas, random, random.Word(3, 9), random.Point(width, height), random.Int(unit / 6, unit / 2),
                random.Color(0, 1, 0), random.Color(0, 1, 0));
        var patch = new Rect(random.Int(0, width / 2), random.Int(0, height / 2), width / 3, height / 3);
        ShapeBrush.Speckles(canvas, random, patch, 120);
        return FrameMats.ToFrame(canvas, FramePixelFormat.Bgr24, TimeSpan.Zero);
    }
}
