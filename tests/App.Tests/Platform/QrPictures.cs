using Feria.Ar.Camera;
using ZXing;
using ZXing.QrCode;

namespace Feria.App.Tests.Platform;

/// <summary>Camera frames for the QR tests: a QR code drawn by ZXing's writer on a textured grey wall, or the wall alone.</summary>
internal static class QrPictures
{
    public const int Width = 640;
    public const int Height = 480;

    public static CameraFrame FrameWith(string text, int codeSize = 220, int left = 190, int top = 120)
    {
        var writer = new BarcodeWriterPixelData
        {
            Format = BarcodeFormat.QR_CODE,
            Options = new QrCodeEncodingOptions { Width = codeSize, Height = codeSize, Margin = 2, CharacterSet = "UTF-8" },
        };
        var code = writer.Write(text);
        var rgba = Wall();
        for (var y = 0; y < code.Height; y++)
        {
            for (var x = 0; x < code.Width; x++)
            {
                var from = (y * code.Width + x) * 4;
                var to = ((top + y) * Width + left + x) * 4;
                // The writer gives blue, green, red, opacity.
                rgba[to] = code.Pixels[from + 2];
                rgba[to + 1] = code.Pixels[from + 1];
                rgba[to + 2] = code.Pixels[from];
            }
        }
        return new CameraFrame(Width, Height, rgba, TimeSpan.Zero);
    }

    public static CameraFrame WallOnly() => new(Width, Height, Wall(), TimeSpan.Zero);

    // A grey wall with a gentle pattern, so that the code is not alone on a flat ground.
    private static byte[] Wall()
    {
        var rgba = new byte[Width * Height * 4];
        for (var y = 0; y < Height; y++)
        {
            for (var x = 0; x < Width; x++)
            {
                var i = (y * Width + x) * 4;
                var shade = (byte)(110 + ((x / 16 + y / 16) % 2) * 20 + (x * 7 + y * 13) % 9);
                rgba[i] = shade;
                rgba[i + 1] = shade;
                rgba[i + 2] = (byte)(shade + 10);
                rgba[i + 3] = 255;
            }
        }
        return rgba;
    }
}
