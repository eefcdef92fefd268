using Feria.Pictures;
using static Feria.Pictures.Shapes;

namespace Feria.PictureMaker;

/// <summary>
/// The pictures of the virtual stand's interface: the eight link icons and the stand's own widgets. They are square
/// and drawn in units of their side (0 to 1, y down).
/// </summary>
public static class StandPictures
{
    private const int IconSize = 256;

    /// <summary>Every picture by its path under assets/pictures.</summary>
    public static IEnumerable<(string Path, Raster Picture)> All() =>
    [
        ("stand/icons/map.png", Map()),
        ("stand/icons/twitter.png", Twitter()),
        ("stand/icons/facebook.png", Facebook()),
        ("stand/icons/video.png", Video()),
        ("stand/icons/youtube.png", YouTube()),
        ("stand/icons/web.png", Web()),
        ("stand/icons/mail.png", Mail()),
        ("stand/icons/phone.png", Phone()),
        ("stand/white.png", Picture(16, (Rectangle(0, 0, 1, 1), Rgba.White))),
        ("stand/rounded.png", Picture(128, (Rectangle(0, 0, 1, 1, 0.25), Rgba.White))),
        ("stand/circle.png", Picture(128, (Circle(0.5, 0.5, 0.5), Rgba.White))),
        ("stand/loader-ring.png", Picture(IconSize, (Ring(0.5, 0.5, 0.41, 0.1), Rgba.White))),
        ("stand/waiting.png", Waiting()),
        ("stand/arrow-left.png", Chevron(pointsLeft: true)),
        ("stand/arrow-right.png", Chevron(pointsLeft: false)),
        ("stand/close.png", Picture(IconSize, (Union(Line(0.27, 0.27, 0.73, 0.73, 0.1), Line(0.73, 0.27, 0.27, 0.73, 0.1)), Rgba.White))),
        ("stand/camera.png", Camera()),
        ("stand/share.png", Share()),
        ("stand/products.png", Products()),
        ("stand/stand-placeholder.png", StandPlaceholder()),
    ];

    /// <summary>A square picture with the shapes (in units of its side) painted one over the other.</summary>
    private static Raster Picture(int size, params (Shape Shape, Rgba Colour)[] layers)
    {
        var picture = new Raster(size, size);
        foreach (var (shape, colour) in layers) picture.Paint(Scaled(shape, size), colour);
        return picture;
    }

    /// <summary>A link icon: a rounded badge in the link's colour with the shapes over it.</summary>
    private static Raster Badge(string colour, params (Shape Shape, Rgba Colour)[] layers) =>
        Picture(IconSize, [(Rectangle(0.04, 0.04, 0.96, 0.96, 0.22), Rgba.FromHex(colour)), .. layers]);

    /// <summary>A polygon through the corners x0, y0, x1, y1, ...</summary>
    private static Shape Corners(params double[] xy) =>
        Polygon([.. Enumerable.Range(0, xy.Length / 2).Select(i => new PointD(xy[2 * i], xy[2 * i + 1]))]);

    private static Raster Map() => Badge("#2E9E4F",
        (Subtract(Union(Circle(0.5, 0.4, 0.21), Corners(0.315, 0.48, 0.685, 0.48, 0.5, 0.84)), Circle(0.5, 0.4, 0.085)), Rgba.White));

    private static Raster Twitter() => Badge("#1DA1F2", (Union(
        Ellipse(0.47, 0.56, 0.22, 0.16),
        Circle(0.64, 0.42, 0.11),
        Corners(0.72, 0.36, 0.86, 0.33, 0.74, 0.45),
        Corners(0.27, 0.5, 0.16, 0.34, 0.36, 0.45),
        Corners(0.3, 0.62, 0.17, 0.72, 0.42, 0.7)), Rgba.White));

    // The f: stem, cross bar, and a quarter ring bending from the stem's top to the right. The quarter ring
    // reaches a little into the stem and the top bar: shapes that only touch would leave a faint seam.
    private static Raster Facebook() => Badge("#1877F2", (Union(
        Rectangle(0.44, 0.36, 0.57, 0.86),
        Rectangle(0.35, 0.48, 0.68, 0.58),
        Intersect(Ring(0.65, 0.36, 0.145, 0.13), Rectangle(0, 0, 0.66, 0.37)),
        Rectangle(0.65, 0.15, 0.71, 0.28)), Rgba.White));

    private static Raster Video() => Badge("#7B3FBF",
        (Union(Rectangle(0.17, 0.33, 0.62, 0.67, 0.06), Corners(0.6, 0.5, 0.84, 0.34, 0.84, 0.66)), Rgba.White));

    private static Raster YouTube() => Badge("#E62117",
        (Rectangle(0.16, 0.28, 0.84, 0.72, 0.12), Rgba.White),
        (Corners(0.43, 0.38, 0.43, 0.62, 0.63, 0.5), Rgba.FromHex("#E62117")));

    private static Raster Web()
    {
        var lines = Union(
            Ring(0.5, 0.5, 0.28, 0.04),
            Subtract(Ellipse(0.5, 0.5, 0.14, 0.3), Ellipse(0.5, 0.5, 0.1, 0.26)),
            Rectangle(0.48, 0.2, 0.52, 0.8),
            Rectangle(0.2, 0.48, 0.8, 0.52),
            Rectangle(0.2, 0.33, 0.8, 0.36),
            Rectangle(0.2, 0.64, 0.8, 0.67));
        return Badge("#118C8C", (Intersect(Circle(0.5, 0.5, 0.3), lines), Rgba.White));
    }

    private static Raster Mail() => Badge("#F28C28",
        (Rectangle(0.18, 0.3, 0.82, 0.7, 0.04), Rgba.White),
        (Union(Line(0.22, 0.34, 0.5, 0.54, 0.05), Line(0.78, 0.34, 0.5, 0.54, 0.05)), Rgba.FromHex("#F28C28")));

    private static Raster Phone() => Badge("#3C8D2F",
        (Rectangle(0.34, 0.16, 0.66, 0.84, 0.06), Rgba.White),
        (Union(Rectangle(0.38, 0.24, 0.62, 0.7), Circle(0.5, 0.77, 0.03)), Rgba.FromHex("#3C8D2F")));

    // A spinner: twelve dots fading around a circle.
    private static Raster Waiting() => Picture(IconSize, [.. Enumerable.Range(0, 12).Select(i =>
    {
        var angle = i * Math.PI / 6;
        return (Circle(0.5 + 0.34 * Math.Cos(angle), 0.5 + 0.34 * Math.Sin(angle), 0.06), Rgba.White.WithOpacity(0.2 + 0.8 * i / 11));
    })]);

    private static Raster Chevron(bool pointsLeft)
    {
        var (tip, tail) = pointsLeft ? (0.36, 0.62) : (0.64, 0.38);
        return Picture(IconSize, (Union(Line(tail, 0.24, tip, 0.5, 0.1), Line(tip, 0.5, tail, 0.76, 0.1)), Rgba.White));
    }

    private static Raster Camera() => Picture(IconSize,
        (Union(Rectangle(0.12, 0.3, 0.88, 0.8, 0.08), Rectangle(0.36, 0.2, 0.64, 0.34, 0.04)), Rgba.White),
        (Ring(0.5, 0.55, 0.135, 0.07), Rgba.FromHex("#1F4E9A")));

    private static Raster Share() => Picture(IconSize, (Union(
        Circle(0.7, 0.26, 0.1), Circle(0.3, 0.5, 0.1), Circle(0.7, 0.74, 0.1),
        Line(0.3, 0.5, 0.7, 0.26, 0.05), Line(0.3, 0.5, 0.7, 0.74, 0.05)), Rgba.White));

    // A shopping bag: the bag and, above it, the top half of a ring as its handle.
    private static Raster Products() => Picture(IconSize,
        (Corners(0.2, 0.36, 0.8, 0.36, 0.74, 0.84, 0.26, 0.84), Rgba.White),
        (Intersect(Ring(0.5, 0.36, 0.125, 0.05), Rectangle(0, 0, 1, 0.36)), Rgba.White));

    // A booth seen from the front: back wall, banner, counter.
    private static Raster StandPlaceholder() => Picture(IconSize,
        (Rectangle(0.08, 0.16, 0.92, 0.9), Rgba.FromHex("#D9DEE6")),
        (Rectangle(0.08, 0.1, 0.92, 0.26), Rgba.FromHex("#1F4E9A")),
        (Rectangle(0.2, 0.6, 0.8, 0.9), Rgba.FromHex("#9AA5B5")),
        (Rectangle(0.2, 0.6, 0.8, 0.65), Rgba.FromHex("#6C778A")),
        (Rectangle(0.3, 0.32, 0.7, 0.52, 0.03), Rgba.White));
}
