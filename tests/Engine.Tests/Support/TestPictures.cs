using Feria.Engine.Graphics;
using Feria.Engine.Platform;
using Feria.Pictures;

namespace Feria.Engine.Tests.Support;

/// <summary>Small pictures made in code, encoded as PNG or JPEG.</summary>
public static class TestPictures
{
    /// <summary>A picture whose pixel (x, y) is (x * 10, y * 10, 200, 255), so that size and orientation show.</summary>
    public static Texture Gradient(int width, int height)
    {
        var texture = new Texture(width, height, "gradient");
        for (var y = 0; y < height; y++)
            for (var x = 0; x < width; x++)
            {
                var i = (y * width + x) * 4;
                texture.Pixels[i] = (byte)(x * 10);
                texture.Pixels[i + 1] = (byte)(y * 10);
                texture.Pixels[i + 2] = 200;
                texture.Pixels[i + 3] = 255;
            }
        return texture;
    }

    public static byte[] Png(int width, int height) => ScreenCapture.EncodePng(Gradient(width, height));

    public static byte[] Jpeg(int width, int height) => PictureEncoder.ToJpeg(width, height, Gradient(width, height).Pixels, 90);
}
