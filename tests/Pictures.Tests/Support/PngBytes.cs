using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Feria.Pictures.Tests.Support;

/// <summary>PNG files put together chunk by chunk, for pictures whose header or structure says what their body is not.</summary>
public static class PngBytes
{
    public static readonly byte[] Signature = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>A chunk with its length, type, data and checksum; <paramref name="declaredLength"/> can lie about the data's length.</summary>
    public static byte[] Chunk(string type, ReadOnlySpan<byte> data, uint? declaredLength = null)
    {
        var chunk = new byte[12 + data.Length];
        BinaryPrimitives.WriteUInt32BigEndian(chunk, declaredLength ?? (uint)data.Length);
        Encoding.ASCII.GetBytes(type, chunk.AsSpan(4, 4));
        data.CopyTo(chunk.AsSpan(8));
        BinaryPrimitives.WriteUInt32BigEndian(chunk.AsSpan(8 + data.Length), Crc(chunk.AsSpan(4, 4 + data.Length)));
        return chunk;
    }

    /// <summary>The signature and an IHDR of 8-bit RGBA pixels declaring <paramref name="width"/> x <paramref name="height"/>.</summary>
    public static byte[] Header(uint width, uint height)
    {
        var ihdr = new byte[13];
        BinaryPrimitives.WriteUInt32BigEndian(ihdr, width);
        BinaryPrimitives.WriteUInt32BigEndian(ihdr.AsSpan(4), height);
        ihdr[8] = 8; // bits per channel
        ihdr[9] = 6; // RGBA
        return [.. Signature, .. Chunk("IHDR", ihdr)];
    }

    /// <summary>A whole PNG declaring <paramref name="width"/> x <paramref name="height"/> whose image data holds only a first row.</summary>
    public static byte[] Declaring(uint width, uint height)
    {
        using var compressed = new MemoryStream();
        using (var zlib = new ZLibStream(compressed, CompressionLevel.Optimal))
            zlib.Write(new byte[Math.Min(width, 4096) * 4 + 1]);
        return [.. Header(width, height), .. Chunk("IDAT", compressed.ToArray()), .. Chunk("IEND", [])];
    }

    /// <summary>
    /// A whole, valid PNG of <paramref name="width"/> x <paramref name="height"/> opaque pixels of one colour, compressed
    /// row by row: a 8,192 x 6,000 one is about 190 KB to send and 197 MB once decoded.
    /// </summary>
    public static byte[] OneColour(uint width, uint height, byte red, byte green, byte blue)
    {
        var ihdr = new byte[13];
        BinaryPrimitives.WriteUInt32BigEndian(ihdr, width);
        BinaryPrimitives.WriteUInt32BigEndian(ihdr.AsSpan(4), height);
        ihdr[8] = 8; // bits per channel
        ihdr[9] = 2; // RGB
        var row = new byte[width * 3 + 1];
        for (var x = 0; x < width; x++) (row[1 + x * 3], row[2 + x * 3], row[3 + x * 3]) = (red, green, blue);
        using var compressed = new MemoryStream();
        using (var zlib = new ZLibStream(compressed, CompressionLevel.SmallestSize))
            for (var y = 0; y < height; y++) zlib.Write(row);
        return [.. Signature, .. Chunk("IHDR", ihdr), .. Chunk("IDAT", compressed.ToArray()), .. Chunk("IEND", [])];
    }

    /// <summary>
    /// A 64 x 64 PNG's header followed by a chunk of <paramref name="type"/> whose length field says
    /// <paramref name="declaredLength"/> while the file ends 100 bytes later: 141 bytes in all.
    /// </summary>
    public static byte[] LyingChunk(string type, uint declaredLength) =>
        [.. Header(64, 64), .. Chunk(type, new byte[100], declaredLength)[..108]];

    private static uint Crc(ReadOnlySpan<byte> bytes)
    {
        var crc = 0xFFFFFFFFu;
        foreach (var b in bytes)
        {
            crc ^= b;
            for (var k = 0; k < 8; k++) crc = (crc & 1) != 0 ? 0xEDB88320u ^ (crc >> 1) : crc >> 1;
        }
        return ~crc;
    }
}
