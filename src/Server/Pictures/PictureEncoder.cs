using StbImageWriteSharp;

namespace Feria.Server.Pictures;

/// <summary>Writes a raster as PNG or JPEG bytes.</summary>
public static class PictureEncoder
{
    public static byte[] ToPng(Raster raster)
    {
        using var output = new MemoryStream();
        new ImageWriter().WritePng(raster.Pixels, raster.Width, raster.Height, ColorComponents.RedGreenBlueAlpha, output);
        return output.ToArray();
    }

    /// <summary>JPEG has no opacity: the raster is written as if laid on black where it is see-through.</summary>
    public static byte[] ToJpeg(Raster raster, int quality = 90)
    {
        using var output = new MemoryStream();
        new ImageWriter().WriteJpg(raster.Pixels, raster.Width, raster.Height, ColorComponents.RedGreenBlueAlpha, output, quality);
        return output.ToArray();
    }
}
