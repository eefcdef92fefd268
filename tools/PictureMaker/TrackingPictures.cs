using Feria.Pictures;
using static Feria.Pictures.Shapes;

namespace Feria.PictureMaker;

/// <summary>
/// The pictures of the recognition and tracking part of the scan scene: the cloud recognition icons (idle, and with a
/// request on its way), the bar that sweeps the camera view and the panel behind the target information.
/// </summary>
public static class TrackingPictures
{
    private static readonly Rgba ArrowBlue = new(40, 120, 200);

    /// <summary>Every picture by its path under assets/pictures.</summary>
    public static IEnumerable<(string Path, Raster Picture)> All()
    {
        yield return ("tracking/cloud-idle.png", new Raster(128, 128).Paint(Cloud(), Rgba.White));
        yield return ("tracking/cloud-activity.png", new Raster(128, 128).Paint(Cloud(), Rgba.White).Paint(Union(Arrow(58, 52, 1), Arrow(78, 90, -1)), ArrowBlue));
        yield return ("tracking/scan-line.png", ScanLine());
        // A dark, rounded, half-transparent panel behind the target-information label.
        yield return ("tracking/target-info.png", new Raster(64, 64).Paint(Box(32, 32, 32, 32, 12), new Rgba(20, 24, 32, 190)));
    }

    // A cloud of three puffs on a flat base, white, so that the scene's tint colours it. The base's bottom corners
    // are rounded, the left one about a point set in from the edge.
    private static Shape Cloud() => Union(
        Circle(44, 70, 22), Circle(68, 56, 28), Circle(90, 72, 20),
        Rectangle(30, 70, 100, 86), Rectangle(40, 70, 94, 92), Circle(40, 86, 6), Circle(94, 86, 6));

    // An arrow whose tip is at (cx, tipY), pointing up (1) or down (-1): a widening head, then a shaft.
    private static Shape Arrow(double cx, double tipY, int direction)
    {
        var headEnd = tipY + 12 * direction;
        var head = Polygon(new(cx - 0.5, tipY), new(cx + 0.5, tipY), new(cx + 10.1, headEnd), new(cx - 10.1, headEnd));
        return Union(head, Rectangle(cx - 3, headEnd, cx + 3, tipY + 28 * direction));
    }

    // The bar that sweeps the camera view: a bright line fading up and down, 32 times wider than high.
    private static Raster ScanLine() => new Raster(512, 16).Shade(
        (x, y) => Math.Pow(1 - Math.Abs(y - 8) / 8, 2) * (1 - Math.Pow(Math.Abs(x - 256) / 256, 6)), new Rgba(80, 220, 255));
}
