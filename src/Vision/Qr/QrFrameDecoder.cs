using Feria.Vision.Frames;
using ZXing;
using ZXing.Common;

namespace Feria.Vision.Qr;

/// <summary>Reads the text of a QR code seen in a camera frame. One decoder is used from one thread at a time.</summary>
public sealed class QrFrameDecoder
{
    private readonly BarcodeReaderGeneric _reader = new()
    {
        AutoRotate = true,
        Options = new DecodingOptions { TryHarder = true, PossibleFormats = [BarcodeFormat.QR_CODE], CharacterSet = "UTF-8" },
    };

    /// <summary>The text of a QR code in the frame, or null when none can be read.</summary>
    public string? Decode(Frame frame)
    {
        ArgumentNullException.ThrowIfNull(frame);
        var gray = frame.ConvertTo(FramePixelFormat.Gray8);
        var luminance = new RGBLuminanceSource(gray.Pixels, gray.Width, gray.Height, RGBLuminanceSource.BitmapFormat.Gray8);
        return _reader.Decode(luminance)?.Text;
    }
}
