using StbImageSharp;

namespace Feria.Server.Media;

/// <summary>Tells whether bytes are a PNG or JPEG picture that really decodes, and which.</summary>
public static class PictureCheck
{
    /// <summary>Pictures larger than this are refused; stands and logos are far smaller.</summary>
    public const int MaxBytes = 16 * 1024 * 1024;

    /// <summary>The picture's format and size; throws <see cref="InvalidDataException"/> with the reason when it is no usable picture.</summary>
    public static (PictureFormat Format, int Width, int Height) Inspect(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length > MaxBytes)
            throw new InvalidDataException($"the picture has {bytes.Length} bytes, more than the {MaxBytes} allowed");
        PictureFormat format;
        if (bytes.StartsWith((ReadOnlySpan<byte>)[0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]))
            format = PictureFormat.Png;
        else if (bytes.StartsWith((ReadOnlySpan<byte>)[0xFF, 0xD8, 0xFF]))
            format = PictureFormat.Jpeg;
        else
            throw new InvalidDataException("it is neither a PNG nor a JPEG picture");
        if (format == PictureFormat.Jpeg) JpegStructure.Check(bytes);
        var (width, height) = DecodeWithin(bytes.ToArray(), format, DecodeTimeLimit);
        return (format, width, height);
    }

    private static readonly TimeSpan DecodeTimeLimit = TimeSpan.FromSeconds(10);

    // The decoder runs on a thread of its own with a time limit, as a last guard against files that make it spin.
    private static (int Width, int Height) DecodeWithin(byte[] bytes, PictureFormat format, TimeSpan limit)
    {
        (int, int)? size = null;
        Exception? failure = null;
        var thread = new Thread(() =>
        {
            try
            {
                var image = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha);
                size = (image.Width, image.Height);
            }
            catch (Exception e)
            {
                failure = e;
            }
        }) { IsBackground = true, Name = "picture check" };
        thread.Start();
        var name = format.ToString().ToUpperInvariant();
        if (!thread.Join(limit)) throw new InvalidDataException($"the {name} picture does not decode in {limit.TotalSeconds:0} s");
        if (failure is not null) throw new InvalidDataException($"the {name} picture does not decode ({failure.Message})", failure);
        return size!.Value;
    }

    public static string Extension(PictureFormat format) => format == PictureFormat.Png ? ".png" : ".jpg";

    public static string ContentType(PictureFormat format) => format == PictureFormat.Png ? "image/png" : "image/jpeg";
}
