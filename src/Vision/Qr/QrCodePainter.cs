using Feria.Vision.Frames;
using ZXing;
using ZXing.QrCode;
using ZXing.QrCode.Internal;

namespace Feria.Vision.Qr;

/// <summary>Draws a QR code holding a text, black on white, for the virtual hall's wall and for tests.</summary>
public static class QrCodePainter
{
    /// <param name="size">Width and height of the picture in pixels; the code is scaled up to fill it.</param>
    /// <param name="quietZone">White border in code modules; readers need about four.</param>
    public static Frame Paint(string text, int size = 256, int quietZone = 4)
    {
        ArgumentException.ThrowIfNullOrEmpty(text);
        var hints = new Dictionary<EncodeHintType, object>
        {
            [EncodeHintType.MARGIN] = quietZone,
            [EncodeHintType.ERROR_CORRECTION] = ErrorCorrectionLevel.M,
            [EncodeHintType.CHARACTER_SET] = "UTF-8",
        };
        var matrix = new QRCodeWriter().encode(text, BarcodeFormat.QR_CODE, size, size, hints);
        var pixels = new byte[matrix.Width * matrix.Height];
        for (var y = 0; y < matrix.Height; y++)
        for (var x = 0; x < matrix.Width; x++)
            pixels[y * matrix.Width + x] = matrix[x, y] ? (byte)0 : (byte)255;
        return new Frame(matrix.Width, matrix.Height, FramePixelFormat.Gray8, pixels);
    }
}
