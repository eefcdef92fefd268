using Feria.Pictures;

namespace Feria.TestContentServer;

/// <summary>Pictures made by code for the test service: PNG and JPEG files of a size and a colour.</summary>
public static class Pictures
{
    public static byte[] Png(int width, int height, byte r, byte g, byte b) => Encode(width, height, r, g, b, jpeg: false);

    public static byte[] Jpeg(int width, int height, byte r, byte g, byte b) => Encode(width, height, r, g, b, jpeg: true);

    private static byte[] Encode(int width, int height, byte r, byte g, byte b, bool jpeg)
    {
        var pixels = new byte[width * height * 4];
        for (var i = 0; i < pixels.Length; i += 4)
        {
            // A diagonal stripe, so that a picture is not one flat colour.
            var x = i / 4 % width;
            var y = i / 4 / width;
            var stripe = (x + y) / 8 % 2 == 0;
            pixels[i] = stripe ? r : (byte)(255 - r);
            pixels[i + 1] = stripe ? g : (byte)(255 - g);
            pixels[i + 2] = stripe ? b : (byte)(255 - b);
            pixels[i + 3] = 255;
        }
        return jpeg ? PictureEncoder.ToJpeg(width, height, pixels, 90) : PictureEncoder.ToPng(width, height, pixels);
    }
}
