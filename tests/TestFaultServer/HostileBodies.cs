using System.Buffers.Binary;
using System.IO.Compression;

namespace Feria.TestFaultServer;

/// <summary>Bodies a hostile server sends: small on the wire, huge once decompressed or decoded.</summary>
public static class HostileBodies
{
    /// <summary>A gzip stream of <paramref name="zeros"/> zero bytes (1 GiB packs into about 1 MB).</summary>
    public static byte[] GzipOfZeros(long zeros)
    {
        using var packed = new MemoryStream();
        using (var gzip = new GZipStream(packed, CompressionLevel.Optimal, leaveOpen: true))
        {
            var block = new byte[1 << 20];
            for (var left = zeros; left > 0; left -= block.Length) gzip.Write(block, 0, (int)Math.Min(block.Length, left));
        }
        return packed.ToArray();
    }

    /// <summary>
    /// A true PNG of <paramref name="width"/> x <paramref name="height"/> black grey pixels: a few hundred kilobytes
    /// that a decoder without a bound turns into width x height x 4 bytes.
    /// </summary>
    public static byte[] HugePng(int width, int height)
    {
        using var png = new MemoryStream();
        png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8; // bits per sample; colour type 0 (grey), deflate, no filter method, no interlace
        Chunk(png, "IHDR", header);
        using var pixels = new MemoryStream();
        using (var zlib = new ZLibStream(pixels, CompressionLevel.Optimal, leaveOpen: true))
        {
            var row = new byte[1 + width]; // filter byte 0, then the row's zero samples
            for (var y = 0; y < height; y++) zlib.Write(row);
        }
        Chunk(png, "IDAT", pixels.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    /// <summary>
    /// A true PNG of <paramref name="width"/> x <paramref name="height"/> (see <see cref="HugePng"/>) grown to
    /// <paramref name="length"/> bytes with a private chunk: a decoder that gathers such chunks whole spends minutes.
    /// </summary>
    public static byte[] PaddedPng(int width, int height, int length)
    {
        var png = HugePng(width, height);
        var end = png.Length - 12; // the IEND chunk
        var fill = length - png.Length - 12;
        if (fill < 0) throw new ArgumentOutOfRangeException(nameof(length), "The picture is longer than that already.");
        using var padded = new MemoryStream(length);
        padded.Write(png, 0, end);
        Chunk(padded, "flLa", new byte[fill]);
        padded.Write(png, end, 12);
        return padded.ToArray();
    }

    /// <summary>
    /// A true PNG of <paramref name="width"/> x <paramref name="height"/> black grey pixels whose pixel data is
    /// <paramref name="length"/> bytes long: the compressed stream begins with empty stored blocks, which every
    /// inflater passes over. As long as a body may be, a picture through and through, and huge once decoded.
    /// </summary>
    public static byte[] LongPng(int width, int height, int length)
    {
        using var packed = new MemoryStream();
        using (var deflate = new DeflateStream(packed, CompressionLevel.Optimal, leaveOpen: true))
        {
            var row = new byte[1 + width];
            for (var y = 0; y < height; y++) deflate.Write(row);
        }
        var adler = Adler32(width, height);
        // Signature, IHDR (25 bytes), the IDAT chunk's 12 bytes around its data, IEND (12 bytes).
        var emptyBlocks = (length - 8 - 25 - 12 - 12 - 2 - (int)packed.Length - 4) / 5;
        if (emptyBlocks < 0) throw new ArgumentOutOfRangeException(nameof(length), "The picture is longer than that already.");
        var data = new byte[2 + emptyBlocks * 5 + packed.Length + 4];
        data[0] = 0x78;
        data[1] = 0xDA;
        for (var i = 0; i < emptyBlocks; i++)
        {
            // A stored block, not the last: its header byte, a length of 0 and that length's complement.
            data[2 + i * 5 + 3] = 0xFF;
            data[2 + i * 5 + 4] = 0xFF;
        }
        packed.ToArray().CopyTo(data, 2 + emptyBlocks * 5);
        BinaryPrimitives.WriteUInt32BigEndian(data.AsSpan(data.Length - 4), adler);
        using var png = new MemoryStream(length);
        png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8;
        Chunk(png, "IHDR", header);
        Chunk(png, "IDAT", data);
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    // The zlib checksum of the rows of zeros, each led by its filter byte 0.
    private static uint Adler32(int width, int height)
    {
        // Every byte is 0: the first sum stays 1 and the second grows by 1 a byte.
        var b = (uint)((long)(1 + width) * height % 65521);
        return (b << 16) | 1;
    }

    /// <summary>
    /// <paramref name="length"/> bytes of control characters, never the same twice running (so that no run of one is
    /// written short): what a picture's bytes look like as text, at their worst for a log.
    /// </summary>
    public static byte[] ControlCharacters(int length)
    {
        var body = new byte[length];
        for (var i = 0; i < body.Length; i++) body[i] = (byte)(1 + i % 7);
        return body;
    }

    private static void Chunk(Stream png, string type, byte[] data)
    {
        var head = new byte[8];
        BinaryPrimitives.WriteInt32BigEndian(head, data.Length);
        for (var i = 0; i < 4; i++) head[4 + i] = (byte)type[i];
        png.Write(head);
        png.Write(data);
        var crc = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(crc, Crc32(head.AsSpan(4), data));
        png.Write(crc);
    }

    private static uint Crc32(ReadOnlySpan<byte> type, ReadOnlySpan<byte> data)
    {
        var crc = 0xFFFFFFFFu;
        foreach (var b in type) crc = Step(crc, b);
        foreach (var b in data) crc = Step(crc, b);
        return crc ^ 0xFFFFFFFFu;
    }

    private static uint Step(uint crc, byte b) => CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);

    private static readonly uint[] CrcTable = [.. Enumerable.Range(0, 256).Select(n =>
    {
        var c = (uint)n;
        for (var k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
        return c;
    })];
}
