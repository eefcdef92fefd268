/*
 * Yields three white pictures, each drawn on its own clear raster when the caller's loop reaches
 * it.
 */
using static Feria.Tools.ShellPictures.Shapes;

namespace Feria.Tools.ShellPictures;

/// <summary>Pictures every screen uses: white panels (tinted by the interface) and the loading ring.</summary>
public static class Panels
{
    public static IEnumerable<(string Name, Raster Picture)> All()
    {
        yield return ("white", new Raster(8, 8).Paint(Box(4, 4, 8, 8), Rgba.White));
        yield return ("rounded", new Raster(256, 256).Paint(Box(128, 128, 127, 127, 40), Rgba.White));
        yield return ("loader", Loader());
    }

    private static Raster Loader()
    {
        var picture = new Raster(256, 256);
        picture.Paint(Ring(128, 128, 96, 22), Rgba.White.WithAlpha(0.25f));
        // Lies exactly over the faint full ring and covers 240 degrees, clockwise from the top.
        picture.Paint(Arc(128, 128, 96, 22, -90, 150), Rgba.White);
        return picture;
    }
}
