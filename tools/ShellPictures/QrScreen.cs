/*
 * Draws the QR screen's pictures, one raster each, when the caller's loop reaches them; the frame
 * reuses Icons.ScanCorners, and Torch makes both button states from one body shape.
 */
using System.Numerics;
using static Feria.Tools.ShellPictures.Shapes;

namespace Feria.Tools.ShellPictures;

/// <summary>The QR scan screen's pictures: the torch button on and off, the scan frame and the scan line.</summary>
public static class QrScreen
{
    public static IEnumerable<(string Name, Raster Picture)> All()
    {
        yield return ("torch-on", Torch(on: true));
        yield return ("torch-off", Torch(on: false));
        yield return ("scan-frame", new Raster(800, 800).Paint(Icons.ScanCorners(24, 776, 140, 20), Rgba.White));
        yield return ("scan-line", ScanLine());
    }

    private static Raster Torch(bool on)
    {
        var picture = new Raster(160, 160);
        picture.Paint(Circle(80, 80, 76), on ? Palette.Yellow : Palette.Dark.WithAlpha(0.7f));
        var body = Union(Polygon(new Vector2(52, 56), new Vector2(108, 56), new Vector2(96, 80), new Vector2(64, 80)), Box(80, 104, 16, 26, 4));
        picture.Paint(body, on ? Palette.Dark : Rgba.White);
        if (on)
        {
            // The outer rays fan out from 22 to 34 pixels beside the middle; the middle one sits 4
            // higher.
            for (var i = 0; i < 3; i++)
                picture.Paint(Line(80 + (i - 1) * 22, 46 - (i == 1 ? 4 : 0), 80 + (i - 1) * 34, 26 - (i == 1 ? 4 : 0), 6), Palette.Dark);
        }
        else
        {
            // The wider dark line goes first and leaves a rim of 3.5 pixels on both sides of the
            // white one.
            picture.Paint(Line(40, 40, 120, 120, 14), Palette.Dark.WithAlpha(0.7f));
            picture.Paint(Line(40, 40, 120, 120, 7), Rgba.White);
        }
        return picture;
    }

    // A bright line that fades out towards its ends and edges.
    private static Raster ScanLine()
    {
        // Four lines of thickness 4, 9, 14 and 19 lie on each other, so opacity builds up to about
        // 0.86 in the middle and falls to 0.19 at the rim.
        var picture = new Raster(1024, 24);
        for (var glow = 0; glow < 4; glow++)
            picture.Paint(Line(40, 12, 984, 12, 4 + glow * 5), Palette.Green.WithAlpha(0.55f - glow * 0.12f));
        return picture;
    }
}
