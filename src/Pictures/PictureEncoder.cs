using StbImageWriteSharp;

namespace Feria.Pictures;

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
        new ImageWriter().WriteJpg(OnBlack(raster.Pixels), raster.Width, raster.Height, ColorComponents.RedGreenBlueAlpha, output, quality);
        return output.ToArray();
    }

    // The JPEG writer drops the opacity and keeps the colour as it is, so see-through pixels are darkened here first.
    private static byte[] OnBlack(byte[] pixels)
    {
        var opaque = true;
        for (var i = 3; i < pixels.Length && opaque; i += 4) opaque = pixels[i] == 255;
        if (opaque) return pixels;
        var laid = (byte[])pixels.Clone();
        for (var i = 0; i < laid.Length; i += 4)
        {
            var a = laid[i + 3];
            for (var c = 0; c < 3; c++) laid[i + c] = (byte)((laid[i + c] * a + 127) / 255);
            laid[i + 3] = 255;
        }
        return laid;
    }
}
