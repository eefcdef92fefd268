using System.Buffers.Binary;

namespace Feria.Engine.Graphics;

/// <summary>
/// The size a PNG or JPEG declares in its header, read without decoding, so that a picture too large to decode is
/// refused before its pixels are allocated.
/// </summary>
public static class PictureSize
{
    /// <summary>The most pixels a picture may have to be decoded: 50 megapixels.</summary>
    public const long MaxPixels = 50_000_000;

    /// <summary>The declared width and height, or null when the bytes are no PNG or JPEG with a readable header.</summary>
    public static (int Width, int Height)? Declared(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length >= 24 && bytes[..8].SequenceEqual((ReadOnlySpan<byte>)[0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A])
            && bytes.Slice(12, 4).SequenceEqual("IHDR"u8))
            return (BinaryPrimitives.ReadInt32BigEndian(bytes[16..]), BinaryPrimitives.ReadInt32BigEndian(bytes[20..]));
        if (bytes.Length >= 4 && bytes[0] == 0xFF && bytes[1] == 0xD8) return JpegFrameSize(bytes);
        return null;
    }

    /// <summary>Why a picture with these bytes may not be decoded, or null when it may (or is no PNG or JPEG at all).</summary>
    public static string? Refusal(ReadOnlySpan<byte> bytes)
    {
        if (Declared(bytes) is not var (width, height)) return null;
        if (width <= 0 || height <= 0) return $"The picture declares a size of {width} x {height} pixels.";
        return (long)width * height > MaxPixels
            ? $"The picture is {width} x {height} pixels, more than the {MaxPixels / 1_000_000} megapixels a picture may have."
            : null;
    }

    // Walks the segments after the start marker up to the first start-of-frame marker, which holds the size.
    private static (int, int)? JpegFrameSize(ReadOnlySpan<byte> bytes)
    {
        var at = 2;
        while (at + 4 <= bytes.Length)
        {
            if (bytes[at] != 0xFF) return null;
            var marker = bytes[at + 1];
            if (marker == 0xFF) { at++; continue; }
            if (marker is 0xD8 or 0x01 or >= 0xD0 and <= 0xD7) { at += 2; continue; }
            var length = BinaryPrimitives.ReadUInt16BigEndian(bytes[(at + 2)..]);
            if (length < 2) return null;
            var isFrame = marker is >= 0xC0 and <= 0xCF and not 0xC4 and not 0xC8 and not 0xCC;
            if (isFrame)
            {
                if (at + 9 > bytes.Length) return null;
                return (BinaryPrimitives.ReadUInt16BigEndian(bytes[(at + 7)..]), BinaryPrimitives.ReadUInt16BigEndian(bytes[(at + 5)..]));
            }
            if (marker is 0xD9 or 0xDA) return null;
            at += 2 + length;
        }
        return null;
    }
}
