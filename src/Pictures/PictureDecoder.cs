using SkiaSharp;

namespace Feria.Pictures;

/// <summary>
/// Decodes PNG and JPEG bytes from outside. The header is read first and a picture that declares more pixels than
/// the limits is refused before any pixel memory is set aside; a body that is no complete picture fails at once
/// (the decoder reports it cut off instead of filling in the rest).
/// </summary>
public static class PictureDecoder
{
    /// <summary>The picture's format and declared size from its header alone; throws <see cref="InvalidDataException"/> with the reason.</summary>
    public static (PictureFormat Format, int Width, int Height) ReadHeader(ReadOnlySpan<byte> bytes)
    {
        using var data = SKData.CreateCopy(bytes);
        using var codec = Open(data);
        return (FormatOf(codec), codec.Info.Width, codec.Info.Height);
    }

    /// <summary>The decoded picture; throws <see cref="InvalidDataException"/> with the reason when the bytes are no usable picture.</summary>
    public static DecodedPicture Decode(ReadOnlySpan<byte> bytes, PictureLimits? limits = null)
    {
        using var data = SKData.CreateCopy(bytes);
        using var codec = Open(data);
        var format = FormatOf(codec);
        var (width, height) = (codec.Info.Width, codec.Info.Height);
        if ((limits ?? PictureLimits.Default).Refusal(width, height) is { } refusal) throw new InvalidDataException(refusal);
        // An opaque picture (every JPEG) needs no alpha handling; the buffer is filled whole, so it is not cleared first.
        var alpha = codec.Info.AlphaType == SKAlphaType.Opaque ? SKAlphaType.Opaque : SKAlphaType.Unpremul;
        var info = new SKImageInfo(width, height, SKColorType.Rgba8888, alpha);
        var pixels = GC.AllocateUninitializedArray<byte>(info.BytesSize);
        var result = codec.GetPixels(info, pixels);
        if (result != SKCodecResult.Success)
            throw new InvalidDataException($"the {Name(format)} picture does not decode ({Describe(result)})");
        return new DecodedPicture(format, width, height, pixels);
    }

    /// <summary>The decoded picture, or null when the bytes are no usable picture; never throws for bad bytes.</summary>
    public static DecodedPicture? TryDecode(ReadOnlySpan<byte> bytes, PictureLimits? limits = null)
    {
        try
        {
            return Decode(bytes, limits);
        }
        catch (InvalidDataException)
        {
            return null;
        }
    }

    private static SKCodec Open(SKData data)
    {
        var codec = SKCodec.Create(data);
        if (codec is null) throw new InvalidDataException("it is neither a PNG nor a JPEG picture, or its header is cut off");
        return codec;
    }

    internal static PictureFormat FormatOf(SKCodec codec) => codec.EncodedFormat switch
    {
        SKEncodedImageFormat.Png => PictureFormat.Png,
        SKEncodedImageFormat.Jpeg => PictureFormat.Jpeg,
        var other => throw new InvalidDataException($"it is a {other} picture, not a PNG or JPEG"),
    };

    internal static string Name(PictureFormat format) => format == PictureFormat.Png ? "PNG" : "JPEG";

    internal static string Describe(SKCodecResult result) => result switch
    {
        SKCodecResult.IncompleteInput => "it is cut off",
        SKCodecResult.ErrorInInput => "its data is broken",
        _ => result.ToString(),
    };
}
