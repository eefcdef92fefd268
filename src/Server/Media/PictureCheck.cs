using Feria.Pictures;
using Feria.Vision.Service;

namespace Feria.Server.Media;

/// <summary>Tells whether bytes are a PNG or JPEG picture that really decodes, and which.</summary>
public static class PictureCheck
{
    /// <summary>Pictures larger than this are refused; stands and logos are far smaller.</summary>
    public const int MaxBytes = 16 * 1024 * 1024;

    /// <summary>
    /// The picture's format and size; throws <see cref="InvalidDataException"/> with the reason when it is no usable
    /// picture. A body whose structure lies (a part claiming more bytes than the file holds, a PNG without its end)
    /// is refused before any decoder sees it; the decoder refuses a picture declaring more than
    /// <see cref="PictureLimits.Default"/> before it decodes, and a cut-off one at once.
    /// </summary>
    public static (PictureFormat Format, int Width, int Height) Inspect(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length > MaxBytes)
            throw new InvalidDataException($"the picture has {bytes.Length} bytes, more than the {MaxBytes} allowed");
        if (!bytes.StartsWith((ReadOnlySpan<byte>)[0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A])
            && !bytes.StartsWith((ReadOnlySpan<byte>)[0xFF, 0xD8, 0xFF]))
            throw new InvalidDataException("it is neither a PNG nor a JPEG picture");
        if (PictureHeader.Read(bytes) is null)
            throw new InvalidDataException("the picture is cut off or a part of it claims more bytes than the file holds");
        var picture = PictureDecoder.Decode(bytes);
        return (picture.Format, picture.Width, picture.Height);
    }

    public static string Extension(PictureFormat format) => format == PictureFormat.Png ? ".png" : ".jpg";

    public static string ContentType(PictureFormat format) => format == PictureFormat.Png ? "image/png" : "image/jpeg";
}
