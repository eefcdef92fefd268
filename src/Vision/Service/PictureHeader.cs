namespace Feria.Vision.Service;

/// <summary>
/// Reads a PNG's or JPEG's size from its header without decoding it, so that a picture claiming an enormous size is
/// refused before the decoder sets aside memory for it. It also refuses a body whose structure lies: the decoder
/// sets aside what a PNG chunk's length field says before reading the chunk (a 141-byte file can claim 2 GB), so
/// every chunk must lie inside the body, and a PNG must end with its closing chunk.
/// </summary>
public static class PictureHeader
{
    /// <summary>
    /// The size the header gives, or null when the bytes are neither a whole PNG (IHDR first, every chunk inside the
    /// body, IEND last) nor a JPEG whose segments up to its frame header lie inside the body.
    /// </summary>
    public static (int Width, int Height, string ContentType)? Read(ReadOnlySpan<byte> bytes)
    {
        ReadOnlySpan<byte> png = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];
        if (bytes.StartsWith(png)) return ReadPng(bytes);
        if (bytes.Length < 4 || bytes[0] != 0xFF || bytes[1] != 0xD8) return null;
        var at = 2;
        while (at + 4 <= bytes.Length)
        {
            if (bytes[at] != 0xFF) return null;
            var marker = bytes[at + 1];
            // Fill bytes and markers without a length.
            if (marker == 0xFF) { at++; continue; }
            if (marker is 0x01 or (>= 0xD0 and <= 0xD7)) { at += 2; continue; }
            var length = bytes[at + 2] << 8 | bytes[at + 3];
            if (length < 2 || at + 2 + length > bytes.Length) return null;
            // Start-of-frame markers: C0 to CF except DHT (C4), JPG (C8) and DAC (CC).
            if (marker is >= 0xC0 and <= 0xCF and not 0xC4 and not 0xC8 and not 0xCC)
            {
                if (length < 7) return null;
                int height = bytes[at + 5] << 8 | bytes[at + 6], width = bytes[at + 7] << 8 | bytes[at + 8];
                return (width, height, "image/jpeg");
            }
            if (marker == 0xDA) return null;
            at += 2 + length;
        }
        return null;
    }

    // Chunks: a 4-byte length, a 4-byte type, the data and a 4-byte checksum.
    private static (int Width, int Height, string ContentType)? ReadPng(ReadOnlySpan<byte> bytes)
    {
        var at = 8;
        (int Width, int Height)? size = null;
        while (bytes.Length - at >= 12)
        {
            var length = BigEndian(bytes.Slice(at, 4));
            var type = bytes.Slice(at + 4, 4);
            if (length > (uint)(bytes.Length - at - 12)) return null;
            if (size is null)
            {
                if (!type.SequenceEqual("IHDR"u8) || length != 13) return null;
                size = (Side(bytes.Slice(at + 8, 4)), Side(bytes.Slice(at + 12, 4)));
            }
            if (type.SequenceEqual("IEND"u8)) return (size.Value.Width, size.Value.Height, "image/png");
            at += 12 + (int)length;
        }
        return null;
    }

    private static uint BigEndian(ReadOnlySpan<byte> four) => (uint)four[0] << 24 | (uint)four[1] << 16 | (uint)four[2] << 8 | four[3];

    private static int Side(ReadOnlySpan<byte> four) => (int)Math.Min(BigEndian(four), int.MaxValue);
}
