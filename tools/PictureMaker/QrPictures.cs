using Feria.Pictures;
using static Feria.Pictures.Shapes;

namespace Feria.PictureMaker;

/// <summary>The QR scan screen's pictures: the torch button on and off, the scan frame and the scan line.</summary>
public static class QrPictures
{
    /// <summary>Every picture by its path under assets/pictures.</summary>
    public static IEnumerable<(string Path, Raster Picture)> All()
    {
        yield return ("qr/torch-on.png", Torch(on: true));
        yield return ("qr/torch-off.png", Torch(on: false));
        yield return ("qr/scan-frame.png", new Raster(800, 800).Paint(ShellPictures.ScanCorners(24, 776, 140, 20), Rgba.White));
        yield return ("qr/scan-line.png", ScanLine());
    }

    private static Raster Torch(bool on)
    {
        var picture = new Raster(160, 160);
        picture.Paint(Circle(80, 80, 76), on ? Palette.Yellow : Palette.Dark.WithOpacity(0.7));
        var body = Union(Polygon(new(52, 56), new(108, 56), new(96, 80), new(64, 80)), Box(80, 104, 16, 26, 4));
        picture.Paint(body, on ? Palette.Dark : Rgba.White);
        if (on)
        {
            for (var i = 0; i < 3; i++)
                picture.Paint(Line(80 + (i - 1) * 22, 46 - (i == 1 ? 4 : 0), 80 + (i - 1) * 34, 26 - (i == 1 ? 4 : 0), 6), Palette.Dark);
        }
        else
        {
            picture.Paint(Line(40, 40, 120, 120, 14), Palette.Dark.WithOpacity(0.7));
            picture.Paint(Line(40, 40, 120, 120, 7), Rgba.White);
        }
        return picture;
    }

    // A bright line that fades out towards its ends and edges.
    private static Raster ScanLine()
    {
        var picture = new Raster(1024, 24);
        for (var glow = 0; glow < 4; glow++)
            picture.Paint(Line(40, 12, 984, 12, 4 + glow * 5), Palette.Green.WithOpacity(0.55 - glow * 0.12));
        return picture;
    }
}
