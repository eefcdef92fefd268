using Feria.Vision.Frames;
using OpenCvSharp;

namespace Feria.Vision.Pictures;

/// <summary>
/// Paints a distinctive, feature-rich logo from a seed: a coloured ground, a speckled texture
/// band, a dozen shapes, a word or two of lettering and a border. The same seed gives the same logo.
/// </summary>
public static class LogoPainter
{
    public static Frame Paint(int seed, int width = 480, int height = 360)
    {
        var random = new PaintRandom(seed);
        var ground = random.Color(0.2, 0.95);
        using var canvas = new Mat(height, width, MatType.CV_8UC3, ground);
        var unit = Math.Min(width, height);

        // A light scatter all over, so that every part of the logo has something to recognise.
        ShapeBrush.Speckles(canvas, random, new Rect(0, 0, width, height), 70);

        var band = random.Chance(0.5)
            ? new Rect(0, random.Int(0, height / 2), width, height / 3)
            : new Rect(random.Int(0, width / 2), 0, width / 3, height);
        var bandColor = random.ContrastingColor(ground, 50);
        Cv2.Rectangle(canvas, band, bandColor, -1);
        ShapeBrush.Speckles(canvas, random, band, 160);

        var shapes = random.Int(8, 14);
        for (var i = 0; i < shapes; i++)
            ShapeBrush.Shape(canvas, random, random.Int(unit / 10, unit / 3), random.ContrastingColor(ground));

        var lines = random.Int(1, 3);
        for (var line = 0; line < lines; line++)
        {
            var origin = new Point(random.Int(width / 20, width / 5), (line + 1) * height / (lines + 1) + random.Int(0, height / 8));
            ShapeBrush.Lettering(canvas, random, random.Word(3, 7), origin, random.Int(width / 2, width * 3 / 4),
                random.ContrastingColor(ground, 90), random.Color(0, 0.3));
        }

        Cv2.Rectangle(canvas, new Rect(0, 0, width, height), random.Color(0, 0.5), random.Int(6, 14));
        return FrameMats.ToFrame(canvas, FramePixelFormat.Bgr24, TimeSpan.Zero);
    }
}
