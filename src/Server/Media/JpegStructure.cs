namespace Feria.Server.Media;

/// <summary>
/// Walks a JPEG's marker segments before the decoder sees it. The decoder can spin for ever on a file
/// that ends before its frame header or its end marker, so such files are turned away here.
/// </summary>
internal static class JpegStructure
{
    public static void Check(ReadOnlySpan<byte> bytes)
    {
        var position = 2; // after the start-of-image marker
        var sawFrame = false;
        while (true)
        {
            if (position + 4 > bytes.Length) throw new InvalidDataException("the JPEG picture ends inside its headers");
            if (bytes[position] != 0xFF) throw new InvalidDataException("the JPEG picture has a broken header");
            var marker = bytes[position + 1];
            if (marker == 0xFF) { position++; continue; } // fill byte
            if (marker is 0x01 or (>= 0xD0 and <= 0xD7)) { position += 2; continue; } // markers without a length
            if (marker == 0xD9) throw new InvalidDataException("the JPEG picture ends before any image data");
            var length = bytes[position + 2] << 8 | bytes[position + 3];
            if (length < 2 || position + 2 + length > bytes.Length) throw new InvalidDataException("the JPEG picture ends inside a header");
            if (marker is >= 0xC0 and <= 0xCF and not (0xC4 or 0xC8 or 0xCC)) sawFrame = true;
            if (marker == 0xDA)
            {
                if (!sawFrame) throw new InvalidDataException("the JPEG picture has no frame header");
                if (bytes[(position + 2 + length)..].IndexOf((ReadOnlySpan<byte>)[0xFF, 0xD9]) < 0)
                    throw new InvalidDataException("the JPEG picture is cut off (no end marker)");
                return;
            }
            position += 2 + length;
        }
    }
}
