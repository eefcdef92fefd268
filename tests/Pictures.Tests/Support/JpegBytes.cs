using System.Text;

namespace Feria.Pictures.Tests.Support;

/// <summary>JPEG files given the metadata a camera writes: an EXIF block with an orientation, and a comment.</summary>
public static class JpegBytes
{
    /// <summary>
    /// The JPEG with an EXIF block (APP1) right after its start, holding <paramref name="orientation"/> (1 to 8; 6 is a
    /// phone held upright) and <paramref name="comment"/> as the camera's description, and a comment segment of the same text.
    /// </summary>
    public static byte[] WithMetadata(byte[] jpeg, ushort orientation, string comment)
    {
        var text = Encoding.ASCII.GetBytes(comment + "\0");
        // A big-endian TIFF header and one directory of two entries: the orientation, and the description stored after it.
        var tiff = new List<byte> { (byte)'M', (byte)'M', 0, 42, 0, 0, 0, 8, 0, 2 };
        tiff.AddRange([0x01, 0x12, 0, 3, 0, 0, 0, 1, (byte)(orientation >> 8), (byte)orientation, 0, 0]);
        var textOffset = 8 + 2 + 2 * 12 + 4;
        tiff.AddRange([0x01, 0x0E, 0, 2, .. BigEndian((uint)text.Length), .. BigEndian((uint)textOffset)]);
        tiff.AddRange([0, 0, 0, 0]);
        tiff.AddRange(text);
        byte[] exif = [.. "Exif\0\0"u8, .. tiff];
        return [0xFF, 0xD8, .. Segment(0xE1, exif), .. Segment(0xFE, text), .. jpeg.AsSpan(2)];
    }

    /// <summary>
    /// A progressive JPEG of <paramref name="width"/> x <paramref name="height"/> pixels of one colour, written by
    /// libjpeg-turbo's cjpeg (the picture library writes baseline JPEGs only): a 8,192 x 6,000 one is about 290 KB to send,
    /// and its decoder holds 150 MB of coefficients whatever the scale it decodes at.
    /// </summary>
    public static byte[] Progressive(int width, int height, byte red, byte green, byte blue)
    {
        var start = new System.Diagnostics.ProcessStartInfo("cjpeg")
        {
            RedirectStandardInput = true, RedirectStandardOutput = true, UseShellExecute = false,
        };
        foreach (var arg in new[] { "-progressive", "-quality", "90" }) start.ArgumentList.Add(arg);
        using var cjpeg = System.Diagnostics.Process.Start(start) ?? throw new InvalidOperationException("cjpeg did not start (package libjpeg-turbo-progs)");
        var jpeg = new MemoryStream();
        var reading = cjpeg.StandardOutput.BaseStream.CopyToAsync(jpeg);
        using (var input = cjpeg.StandardInput.BaseStream)
        {
            input.Write(Encoding.ASCII.GetBytes($"P6\n{width} {height}\n255\n"));
            var row = new byte[width * 3];
            for (var x = 0; x < width; x++) (row[x * 3], row[x * 3 + 1], row[x * 3 + 2]) = (red, green, blue);
            for (var y = 0; y < height; y++) input.Write(row);
        }
        reading.GetAwaiter().GetResult();
        cjpeg.WaitForExit();
        return cjpeg.ExitCode == 0 ? jpeg.ToArray() : throw new InvalidOperationException($"cjpeg ended with {cjpeg.ExitCode}");
    }

    private static byte[] Segment(byte marker, byte[] data) =>
        [0xFF, marker, (byte)((data.Length + 2) >> 8), (byte)(data.Length + 2), .. data];

    private static byte[] BigEndian(uint value) => [(byte)(value >> 24), (byte)(value >> 16), (byte)(value >> 8), (byte)value];
}
