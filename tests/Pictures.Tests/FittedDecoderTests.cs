/*
 * Checks how pictures are decoded from files at a reduced size: the size chosen, the pixels
 * returned, the managed memory spent and the errors raised. Most tests build a picture or a
 * hostile body in memory, write it to a temporary folder through Stored and pass the path to
 * FittedDecoder.DecodeFile. Quarters supplies the drawings whose content or size matters. The
 * memory tests read the thread's allocation counter directly before and after the call, so inputs
 * must be built before the first reading.
 */
using System.Diagnostics;
using Feria.TestFaultServer;

namespace Feria.Pictures.Tests;

public sealed class FittedDecoderTests : IDisposable
{
    /// <summary>
    /// xUnit creates an instance of the class for each test case, so each gets its own folder and
    /// may reuse file names; Dispose removes it with its pictures.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("feria-fitted-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private string Stored(string name, byte[] bytes)
    {
        var path = Path.Combine(_folder, name);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    // Four quarters of their own colour, so that a picture turned, mirrored or shifted while scaled shows it.
    private static Raster Quarters(int width, int height, byte alpha = 255)
    {
        // The right and lower quarters take what the halved side leaves, so an odd width or height
        // is still filled to its edge.
        var picture = new Raster(width, height);
        picture.FillRect(0, 0, width / 2, height / 2, new Rgba(220, 30, 30, alpha));
        picture.FillRect(width / 2, 0, width - width / 2, height / 2, new Rgba(30, 200, 40, alpha));
        picture.FillRect(0, height / 2, width / 2, height - height / 2, new Rgba(30, 40, 210, alpha));
        picture.FillRect(width / 2, height / 2, width - width / 2, height - height / 2, new Rgba(240, 240, 240, alpha));
        return picture;
    }

    /// <summary>
    /// The long limit applies to whichever side is longer, and the tighter ratio decides. For 8192
    /// x 6000 the ratios are 1920/8192 = 0.234 and 1080/6000 = 0.18, so the width becomes 1474.56,
    /// rounded to 1475. For 3 x 8000 the width comes to 0.72 and must still be 1, not 0.
    /// </summary>
    [Theory]
    [InlineData(8192, 6000, 1920, 1080, 1475, 1080)]
    [InlineData(6000, 8192, 1920, 1080, 1080, 1475)]
    [InlineData(4000, 1000, 1920, 1080, 1920, 480)]
    [InlineData(1024, 768, 1920, 1080, 1024, 768)]
    [InlineData(1920, 1080, 1920, 1080, 1920, 1080)]
    [InlineData(3, 8000, 1920, 1080, 1, 1920)]
    public void A_picture_is_fitted_with_its_shape_kept_and_never_enlarged(int width, int height, int longSide, int shortSide, int fittedWidth, int fittedHeight) =>
        Assert.Equal((fittedWidth, fittedHeight), new PictureFit(longSide, shortSide).SizeFor(width, height));

    [Theory]
    [InlineData("png", 255)]
    [InlineData("png", 128)]
    [InlineData("jpeg", 255)]
    public void A_large_picture_comes_back_at_the_fitted_size_with_its_quarters_in_place_and_its_colours_not_darkened(string format, byte alpha)
    {
        var drawing = Quarters(3000, 2000, alpha);
        var bytes = format == "png" ? PictureEncoder.ToPng(drawing) : PictureEncoder.ToJpeg(drawing, 95);
        var decoded = FittedDecoder.DecodeFile(Stored("q." + format, bytes), new PictureFit(300, 300));

        Assert.Equal((300, 200), (decoded.Width, decoded.Height));
        Assert.Equal(300 * 200 * 4, decoded.Rgba.Length);
        (byte R, byte G, byte B, byte A) At(int x, int y)
        {
            // Pixels lie row by row, four bytes each with no padding: (75, 50) in a 300-wide
            // picture starts at (50 * 300 + 75) * 4 = 60300.
            var i = (y * decoded.Width + x) * 4;
            return (decoded.Rgba[i], decoded.Rgba[i + 1], decoded.Rgba[i + 2], decoded.Rgba[i + 3]);
        }
        // The margin of 12 leaves room for JPEG loss and scaling, yet catches colours left
        // multiplied by their alpha: at alpha 128, a red of 220 would come back near 110.
        void Near((byte R, byte G, byte B, byte A) seen, int r, int g, int b)
        {
            Assert.InRange(seen.R, r - 12, r + 12);
            Assert.InRange(seen.G, g - 12, g + 12);
            Assert.InRange(seen.B, b - 12, b + 12);
            Assert.InRange(seen.A, alpha - 2, alpha + 2);
        }
        // The points are the centres of the four 150 x 100 quarters, far from the borders where
        // scaling mixes neighbouring colours.
        Near(At(75, 50), 220, 30, 30);
        Near(At(225, 50), 30, 200, 40);
        Near(At(75, 150), 30, 40, 210);
        Near(At(225, 150), 240, 240, 240);
    }

    [Fact]
    public void A_picture_decoded_again_is_made_at_exactly_the_size_asked_for()
    {
        var path = Stored("q.jpg", PictureEncoder.ToJpeg(Quarters(1600, 1200)));
        var first = FittedDecoder.DecodeFile(path, new PictureFit(1000, 1000));
        var again = FittedDecoder.DecodeFile(path, new PictureFit(1000, 1000), (first.Width, first.Height));
        Assert.Equal((1000, 750), (first.Width, first.Height));
        Assert.Equal((first.Width, first.Height), (again.Width, again.Height));
        Assert.Equal(first.Rgba, again.Rgba);
    }

    [Fact]
    public void A_JPEG_of_8192_by_6000_is_decoded_by_eighths_without_its_full_picture_in_the_managed_heap()
    {
        var pixels = new byte[8192 * 6000 * 4];
        for (var i = 0; i < pixels.Length; i += 4)
        {
            // Red climbs with the column to 8191 / 32 = 255 and blue with the row to 5999 / 24 =
            // 249, so neither cast wraps.
            pixels[i] = (byte)(i / 4 % 8192 / 32);
            pixels[i + 1] = 90;
            pixels[i + 2] = (byte)(i / 4 / 8192 / 24);
            pixels[i + 3] = 255;
        }
        var path = Stored("big.jpg", PictureEncoder.ToJpeg(8192, 6000, pixels, 80));
        // Drops the last reference to the 197 MB source array so that it can be collected before
        // the decode.
        pixels = null;
        GC.Collect();

        // This counter covers managed allocations of the current thread alone: tests running
        // beside do not disturb it, and native memory does not show in it.
        var before = GC.GetAllocatedBytesForCurrentThread();
        var decoded = FittedDecoder.DecodeFile(path, PictureFit.ReferenceFrame);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal((1475, 1080), (decoded.Width, decoded.Height));
        // The result itself takes 1475 * 1080 * 4 = 6,372,000 bytes and 1 MiB is left for
        // everything else, while the full picture would need 196,608,000.
        Assert.True(allocated < decoded.Rgba.Length + (1 << 20), $"{allocated} managed bytes for a picture of {decoded.Rgba.Length}");
    }

    [Fact]
    public void A_PNG_of_8192_by_6000_and_64_MB_comes_back_fitted_and_its_file_is_not_read_into_the_managed_heap()
    {
        var path = Stored("long.png", HostileBodies.LongPng(8192, 6000, 64 << 20));
        // Makes sure the file really is about 64 MiB; with a small one the allocation limit below
        // would prove nothing.
        Assert.InRange(new FileInfo(path).Length, (64 << 20) - 5, 64 << 20);

        var before = GC.GetAllocatedBytesForCurrentThread();
        var clock = Stopwatch.StartNew();
        var decoded = FittedDecoder.DecodeFile(path, PictureFit.ReferenceFrame);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal((1475, 1080), (decoded.Width, decoded.Height));
        Assert.True(allocated < decoded.Rgba.Length + (1 << 20), $"{allocated} managed bytes for a picture of {decoded.Rgba.Length} ({clock.ElapsedMilliseconds} ms)");
    }

    [Fact]
    public void Bytes_that_are_no_picture_a_missing_file_and_a_picture_beyond_the_limits_are_each_their_own_error()
    {
        Assert.Throws<InvalidDataException>(() => FittedDecoder.DecodeFile(Stored("controls.png", HostileBodies.ControlCharacters(100_000)), PictureFit.ReferenceFrame));
        Assert.Throws<FileNotFoundException>(() => FittedDecoder.DecodeFile(Path.Combine(_folder, "gone.png"), PictureFit.ReferenceFrame));
        // Unreadable bytes raise the same exception type, so the message is checked for the
        // dimensions to show that size was the reason.
        var refusal = Assert.Throws<InvalidDataException>(() => FittedDecoder.DecodeFile(Stored("huge.png", HostileBodies.HugePng(16000, 16000)), PictureFit.ReferenceFrame));
        Assert.Contains("16000 x 16000 pixels", refusal.Message);
        var cut = PictureEncoder.ToJpeg(Quarters(800, 600));
        // Half a JPEG must raise an error rather than come back as a partly filled picture.
        Assert.Throws<InvalidDataException>(() => FittedDecoder.DecodeFile(Stored("cut.jpg", cut[..(cut.Length / 2)]), new PictureFit(100, 100)));
    }

    [Fact]
    public void A_PNG_carrying_megabytes_beside_its_pixels_is_refused_before_it_is_decoded()
    {
        // Decoded, the private chunk of 64 MB took the decoder minutes.
        var padded = HostileBodies.PaddedPng(8192, 6000, 64 << 20);
        // Ends before the chunk's size, hence the StartsWith checks.
        const string reason = "the PNG picture carries more than 1 MB beside its pixels (flLa chunk of";
        Assert.StartsWith(reason, FittedDecoder.Refusal(padded));
        var refusal = Assert.Throws<InvalidDataException>(() => FittedDecoder.DecodeFile(Stored("padded.png", padded), PictureFit.ReferenceFrame));
        Assert.StartsWith(reason, refusal.Message);
        // A null means no objection: a long file alone is not refused, and bytes that are no PNG
        // pass here too, leaving DecodeFile to throw for them.
        Assert.Null(FittedDecoder.Refusal(HostileBodies.LongPng(8192, 6000, 64 << 20)));
        Assert.Null(FittedDecoder.Refusal(HostileBodies.PaddedPng(64, 64, 1 << 20)));
        Assert.Null(FittedDecoder.Refusal(HostileBodies.ControlCharacters(1000)));
    }

    [Fact]
    public void A_header_is_read_from_a_body_of_64_MB_without_copying_it()
    {
        var body = HostileBodies.LongPng(8192, 6000, 64 << 20);
        var before = GC.GetAllocatedBytesForCurrentThread();
        Assert.Equal((PictureFormat.Png, 8192, 6000), FittedDecoder.ReadHeader(body));
        // The body was built before the first reading, so only ReadHeader and the assertion count;
        // a copy of the body would exceed the limit 64 times over.
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 1 << 20);
        Assert.Throws<InvalidDataException>(() => FittedDecoder.ReadHeader(HostileBodies.ControlCharacters(1000)));
    }
}
