using Feria.Pictures;

namespace Feria.Server.Tests.Support;

/// <summary>
/// The FAST-9 corner test that ORB features start from: a pixel is a corner when nine neighbours in a
/// row on the circle of radius 3 around it are all clearly brighter or all clearly darker.
/// </summary>
public static class FastCorners
{
    private static readonly (int X, int Y)[] Circle =
    [
        (0, -3), (1, -3), (2, -2), (3, -1), (3, 0), (3, 1), (2, 2), (1, 3),
        (0, 3), (-1, 3), (-2, 2), (-3, 1), (-3, 0), (-3, -1), (-2, -2), (-1, -3),
    ];

    public static List<(int X, int Y)> Find(Raster raster, int threshold = 20)
    {
        var luma = new int[raster.Width * raster.Height];
        for (var y = 0; y < raster.Height; y++)
            for (var x = 0; x < raster.Width; x++)
            {
                var p = raster.GetPixel(x, y);
                luma[y * raster.Width + x] = (p.R * 299 + p.G * 587 + p.B * 114) / 1000;
            }
        var corners = new List<(int, int)>();
        for (var y = 3; y < raster.Height - 3; y++)
            for (var x = 3; x < raster.Width - 3; x++)
            {
                var centre = luma[y * raster.Width + x];
                if (Arc(x, y, v => v > centre + threshold) || Arc(x, y, v => v < centre - threshold))
                    corners.Add((x, y));
            }
        return corners;

        bool Arc(int x, int y, Func<int, bool> test)
        {
            var run = 0;
            for (var i = 0; i < Circle.Length + 9; i++)
            {
                var (dx, dy) = Circle[i % Circle.Length];
                run = test(luma[(y + dy) * raster.Width + x + dx]) ? run + 1 : 0;
                if (run >= 9) return true;
            }
            return false;
        }
    }
}
