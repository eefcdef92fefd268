namespace Feria.Vision.Service;

/// <summary>
/// Reads a PNG's or JPEG's size from its header without decoding it, so that a picture claiming an enormous size is
/// refused before the decoder sets aside memory for it.
/// </summary>
public static class PictureHeader
{
    /// <summary>The size the header gives, or null when the bytes are neither a PNG nor a JPEG with a frame header.</summary>
    public static (int Width, int Height, string ContentType)? Read(ReadOnlySpan<byte> bytes)
    {
        ReadOnlySpan<byte> png = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];
        if (bytes.Length >= 24 && bytes[..8].SequenceEqual(png) && bytes.Slice(12, 4).SequenceEqual("IHDR"u8))
            return (BigEndian(bytes.Slice(16, 4)), BigEndian(bytes.Slice(20, 4)), "image/png");
        if (bytes.Length < 4 || bytes[0] != 0xFF || bytes[1] != 0xD8) return null;
        int at = 2;
        while (at + 4 <= bytes.Length)
        {
            if (bytes[at] != 0xFF) return null;
            byte marker = bytes[at + 1];
            // Fill bytes and markers without a length.
            if (marker == 0xFF) { at++; continue; }
            if (marker is 0x01 or (>= 0xD0 and <= 0xD7)) { at += 2; continue; }
            int length = bytes[at + 2] << 8 | bytes[at + 3];
            if (length < 2) return null;
            // Start-of-frame markers: C0 to CF except DHT (C4), JPG (C8) and DAC (CC).
            if (marker is >= 0xC0 and <= 0xCF and not 0xC4 and not 0xC8 and not 0xCC)
            {
                if (at + 9 > bytes.Length) return null;
                int height = bytes[at + 5] << 8 | bytes[at + 6], width = bytes[at + 7] << 8 | bytes[at + 8];
                return (width, height, "image/jpeg");
            }
            if (marker == 0xDA) return null;
            at += 2 + length;
        }
        return null;
    }

    private static int BigEndian(ReadOnlySpan<byte> four)
    {
        long value = (long)four[0] << 24 | (long)four[1] << 16 | (long)four[2] << 8 | four[3];
        return value > int.MaxValue ? int.MaxValue : (int)value;
    }
}
