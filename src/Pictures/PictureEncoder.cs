using System.Runtime.InteropServices;
using SkiaSharp;

namespace Feria.Pictures;

/// <summary>Writes RGBA pixels (not premultiplied, rows from the top) as PNG or JPEG bytes.</summary>
public static class PictureEncoder
{
    public static byte[] ToPng(Raster raster) => ToPng(raster.Width, raster.Height, raster.Pixels);

    public static byte[] ToPng(int width, int height, byte[] rgba) =>
        Encode(width, height, rgba, pixmap => pixmap.Encode(new SKPngEncoderOptions(SKPngEncoderFilterFlags.AllFilters, 6)));

    /// <summary>JPEG has no opacity: the raster is written as if laid on black where it is see-through.</summary>
    public static byte[] ToJpeg(Raster raster, int quality = 90) => ToJpeg(raster.Width, raster.Height, raster.Pixels, quality);

    /// <inheritdoc cref="ToJpeg(Raster, int)"/>
    public static byte[] ToJpeg(int width, int height, byte[] rgba, int quality = 90) =>
        Encode(width, height, OnBlack(rgba), pixmap =>
            pixmap.Encode(new SKJpegEncoderOptions(Math.Clamp(quality, 1, 100), SKJpegEncoderDownsample.Downsample420, SKJpegEncoderAlphaOption.Ignore)));

    private static byte[] Encode(int width, int height, byte[] rgba, Func<SKPixmap, SKData?> encode)
    {
        if (width <= 0 || height <= 0 || rgba.Length != (long)width * height * 4)
            throw new ArgumentException($"{rgba.Length} bytes are no {width} x {height} RGBA picture.", nameof(rgba));
        var handle = GCHandle.Alloc(rgba, GCHandleType.Pinned);
        try
        {
            using var pixmap = new SKPixmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul), handle.AddrOfPinnedObject());
            using var data = encode(pixmap) ?? throw new InvalidOperationException($"The {width} x {height} picture could not be encoded.");
            return data.ToArray();
        }
        finally
        {
            handle.Free();
        }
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
