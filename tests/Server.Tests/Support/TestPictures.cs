/*
 * Draws a filled circle centred on a plain background in memory, encodes it as PNG or JPEG, and
 * writes the bytes into the caller's folder, returning the path.
 */
using Feria.Pictures;

namespace Feria.Server.Tests.Support;

/// <summary>Small pictures drawn for the tests, written as files.</summary>
public static class TestPictures
{
    public static Raster Draw(int width, int height, Rgba background, Rgba shape)
    {
        var raster = new Raster(width, height);
        raster.Fill(background);
        // The radius is a third of the shorter side, so a 64 x 48 picture gets centre (32, 24) and
        // radius 16.
        raster.FillCircle(width / 2.0, height / 2.0, Math.Min(width, height) / 3.0, shape);
        return raster;
    }

    public static string WritePng(TempFolder folder, string name, Rgba background, Rgba shape)
    {
        var path = folder.File(name);
        File.WriteAllBytes(path, PictureEncoder.ToPng(Draw(64, 48, background, shape)));
        return path;
    }

    public static string WriteJpeg(TempFolder folder, string name, Rgba background, Rgba shape)
    {
        var path = folder.File(name);
        File.WriteAllBytes(path, PictureEncoder.ToJpeg(Draw(80, 60, background, shape)));
        return path;
    }
}
