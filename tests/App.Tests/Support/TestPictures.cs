using Feria.Pictures;

namespace Feria.App.Tests.Support;

/// <summary>Pictures made for tests: a gradient of a given size, as PNG or JPEG bytes.</summary>
public static class TestPictures
{
    public static byte[] Png(int width, int height, byte seed = 0) => PictureEncoder.ToPng(width, height, Pixels(width, height, seed));

    public static byte[] Jpeg(int width, int height, byte seed = 0, int quality = 90) =>
        PictureEncoder.ToJpeg(width, height, Pixels(width, height, seed), quality);

    /// <summary>A picture of random pixels, which PNG cannot make much smaller than its pixels: a large file of known size.</summary>
    public static byte[] NoisyPng(int width, int height, int seed = 0)
    {
        var rgba = new byte[width * height * 4];
        new Random(seed).NextBytes(rgba);
        for (var i = 3; i < rgba.Length; i += 4) rgba[i] = 255;
        return PictureEncoder.ToPng(width, height, rgba);
    }

    private static byte[] Pixels(int width, int height, byte seed)
    {
        var rgba = new byte[width * height * 4];
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                var i = (y * width + x) * 4;
                rgba[i] = (byte)(x * 255 / Math.Max(1, width - 1));
                rgba[i + 1] = (byte)(y * 255 / Math.Max(1, height - 1));
                rgba[i + 2] = (byte)(seed + (x ^ y));
                rgba[i + 3] = 255;
            }
        }
        return rgba;
    }
}
