/*
 * Tests a picture shrinker from the bytes that come in to the bytes it writes. Each test builds
 * its own pixels, encodes them as PNG or JPEG, or assembles a file by hand where the encoder can't
 * make the case, then opens and shrinks it and decodes the result to look at size, format and
 * colour. The pictures are chosen so that a wrong turn, skipped pixels or a wrong average shows in
 * a few samples. Opening comes before shrinking, and several tests ask for the expected size or
 * memory in between.
 */
using System.Text;
using Feria.Pictures.Tests.Support;

namespace Feria.Pictures.Tests;

public sealed class PictureShrinkerTests
{
    // Left half red, right half blue: where each half ends up tells how the picture was turned.
    private static byte[] Halves(int width, int height, byte alpha = 255)
    {
        // Four bytes a pixel, in the order red, green, blue, alpha, row after row with no padding.
        var rgba = new byte[width * height * 4];
        for (var y = 0; y < height; y++)
            for (var x = 0; x < width; x++)
            {
                var i = (y * width + x) * 4;
                (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]) = x < width / 2 ? ((byte)220, (byte)20, (byte)20, alpha) : ((byte)20, (byte)20, (byte)220, alpha);
            }
        return rgba;
    }

    /// <summary>
    /// For tests that only need the result. Those that also ask for size or memory open their own
    /// shrinker and keep it.
    /// </summary>
    private static ShrunkPicture Shrink(byte[] bytes, int side, bool keepPng = false)
    {
        using var shrinker = PictureShrinker.Open(bytes);
        return shrinker.Shrink(side, keepPng);
    }

    [Fact]
    public void A_large_JPEG_is_decoded_at_a_fraction_of_its_size_and_written_at_the_side_asked_for()
    {
        var jpeg = PictureEncoder.ToJpeg(4000, 3000, Halves(4000, 3000));
        using var shrinker = PictureShrinker.Open(jpeg);
        // The longer side becomes 1024 and the other follows in proportion: 3000 * 1024 / 4000 =
        // 768.
        Assert.Equal((1024, 768), shrinker.SizeFor(1024));
        // Decoded at 3/8 of its size, 1500 x 1125 (at 2/8 it would be 1000 x 750, less than asked for), not at 48 MB.
        Assert.True(shrinker.MemoryFor(1024) < 4000L * 3000 * 4 / 2, $"{shrinker.MemoryFor(1024)} bytes for the decode");
        var shrunk = shrinker.Shrink(1024);
        Assert.Equal((PictureFormat.Jpeg, 1024, 768), (shrunk.Format, shrunk.Width, shrunk.Height));
        var decoded = PictureDecoder.Decode(shrunk.Bytes);
        Assert.Equal((1024, 768), (decoded.Width, decoded.Height));
        // Bytes 0 and 2 are the top left pixel's red and blue, drawn as 220 and 20. The wide
        // bounds allow for two lossy JPEG passes.
        Assert.True(decoded.Rgba[0] > 180 && decoded.Rgba[2] < 60, "the left edge stays red");
    }

    [Fact]
    public void A_PNG_is_scaled_by_halvings_to_an_exact_average_and_a_small_picture_keeps_its_size()
    {
        // Stripes one pixel wide, black and white: any sampling that skips pixels shows them, an average is grey.
        const int width = 2048, height = 512;
        var rgba = new byte[width * height * 4];
        for (var i = 0; i < width * height; i++)
        {
            // The value depends on the column alone, so the stripes run the full height.
            var value = (byte)(i % width % 2 == 0 ? 0 : 255);
            (rgba[i * 4], rgba[i * 4 + 1], rgba[i * 4 + 2], rgba[i * 4 + 3]) = (value, value, value, 255);
        }
        var shrunk = Shrink(PictureEncoder.ToPng(width, height, rgba), 512);
        // 2048 to 512 is a quarter, two halvings, and 512 rows become 128.
        Assert.Equal((512, 128), (shrunk.Width, shrunk.Height));
        var decoded = PictureDecoder.Decode(shrunk.Bytes);
        // Reads the red channel along row 64, the middle one. An even mix of 0 and 255 is 127.5,
        // and the range leaves about 10 either way; a skipped pixel would give something near 0 or
        // 255.
        Assert.All(Enumerable.Range(0, 512), x => Assert.InRange(decoded.Rgba[(64 * 512 + x) * 4], 118, 138));

        // The side asked for is an upper bound: a picture already below it is not enlarged.
        var small = Shrink(PictureEncoder.ToPng(300, 200, Halves(300, 200)), 1024);
        Assert.Equal((300, 200), (small.Width, small.Height));
    }

    [Theory]
    [InlineData(1, 400, 200, "red", "blue")]   // as stored
    [InlineData(3, 400, 200, "blue", "red")]   // upside down
    [InlineData(6, 200, 400, "red", "blue")]   // a phone held upright: turned a quarter clockwise, the left half on top
    [InlineData(8, 200, 400, "blue", "red")]   // turned a quarter the other way
    public void A_JPEG_is_turned_as_its_EXIF_says_and_written_without_any_metadata(ushort orientation, int width, int height, string first, string last)
    {
        var camera = JpegBytes.WithMetadata(PictureEncoder.ToJpeg(400, 200, Halves(400, 200)), orientation, "numero de serie 4471-secreto");
        // Proves that the text can be found in the input. Without this, its absence from the
        // output would prove nothing.
        Assert.Contains("secreto", Encoding.ASCII.GetString(camera));
        var shrunk = Shrink(camera, 1024);
        // Quarter turns swap the sides, so 400 x 200 comes out as 200 x 400 for orientations 6 and
        // 8.
        Assert.Equal((width, height), (shrunk.Width, shrunk.Height));
        var written = Encoding.ASCII.GetString(shrunk.Bytes);
        Assert.DoesNotContain("Exif", written);
        Assert.DoesNotContain("secreto", written);
        var decoded = PictureDecoder.Decode(shrunk.Bytes);
        // Red is 220 in one half and 20 in the other, so 128 separates them even after JPEG
        // losses.
        string ColourAt(int x, int y) => decoded.Rgba[(y * decoded.Width + x) * 4] > 128 ? "red" : "blue";
        // The first and last quarter along the picture's longer side.
        var (x0, y0, x1, y1) = width > height ? (width / 4, height / 2, width * 3 / 4, height / 2) : (width / 2, height / 4, width / 2, height * 3 / 4);
        // A 400 x 200 result is sampled at (100, 100) and (300, 100), a 200 x 400 one at (100,
        // 100) and (100, 300): the middle of each half, far from the blurred border.
        Assert.Equal((first, last), (ColourAt(x0, y0), ColourAt(x1, y1)));
    }

    [Fact]
    public void See_through_pictures_stay_PNG_and_opaque_ones_take_the_smaller_form_unless_PNG_is_asked_for()
    {
        var seeThrough = Shrink(PictureEncoder.ToPng(600, 300, Halves(600, 300, alpha: 128)), 300);
        Assert.Equal(PictureFormat.Png, seeThrough.Format);
        // Byte 3 is the first pixel's alpha, which has to stay near the 128 it was drawn with.
        Assert.InRange(PictureDecoder.Decode(seeThrough.Bytes).Rgba[3], 120, 136);

        // Noise is a photograph to an encoder: JPEG is far smaller. Two flat halves are a drawing: PNG is.
        var random = new Random(7);
        var noise = new byte[600 * 300 * 4];
        random.NextBytes(noise);
        // Random alpha would make the noise see-through, and it would then stay PNG whatever its
        // size.
        for (var i = 3; i < noise.Length; i += 4) noise[i] = 255;
        Assert.Equal(PictureFormat.Jpeg, Shrink(PictureEncoder.ToPng(600, 300, noise), 300).Format);
        Assert.Equal(PictureFormat.Png, Shrink(PictureEncoder.ToPng(600, 300, noise), 300, keepPng: true).Format);
        Assert.Equal(PictureFormat.Png, Shrink(PictureEncoder.ToPng(600, 300, Halves(600, 300)), 300).Format);
        // The same two halves as above, but arriving as a JPEG, and now JPEG is expected: the form
        // written does not follow from the drawing alone.
        Assert.Equal(PictureFormat.Jpeg, Shrink(PictureEncoder.ToJpeg(600, 300, Halves(600, 300)), 300).Format);
    }

    [Fact]
    public void A_picture_beyond_the_limits_or_whose_data_is_broken_is_refused_with_the_reason()
    {
        // Only the width, 9000, breaks the limit. The file holds less than one row of data, yet
        // the reason given is the size, and it comes from opening, before any shrinking.
        Assert.Contains("more than 8192 a side", Assert.Throws<InvalidDataException>(() => PictureShrinker.Open(PngBytes.Declaring(9000, 10))).Message);
        Assert.Contains("neither a PNG nor a JPEG", Assert.Throws<InvalidDataException>(() => PictureShrinker.Open("GIF89a"u8.ToArray())).Message);
        var jpeg = PictureEncoder.ToJpeg(400, 200, Halves(400, 200));
        // Half a JPEG still has its header, so opening succeeds and the broken data comes out only
        // when shrinking decodes it.
        using var cut = PictureShrinker.Open(jpeg[..(jpeg.Length / 2)]);
        Assert.Contains("does not decode", Assert.Throws<InvalidDataException>(() => cut.Shrink(100)).Message);
    }

    [Fact]
    public void A_see_through_PNG_is_averaged_so_that_its_see_through_pixels_lend_no_colour()
    {
        // Alternate columns of opaque red and fully see-through green: averaged premultiplied, half-transparent red.
        var rgba = new byte[640 * 480 * 4];
        // The width is even, so the parity of i is that of the column and the stripes line up from
        // row to row.
        for (var i = 0; i < 640 * 480; i++)
            (rgba[i * 4], rgba[i * 4 + 1], rgba[i * 4 + 2], rgba[i * 4 + 3]) = i % 2 == 0 ? ((byte)255, (byte)0, (byte)0, (byte)255) : ((byte)0, (byte)255, (byte)0, (byte)0);
        var png = PictureEncoder.ToPng(640, 480, rgba);
        // 640 to 160 is a quarter: each pixel written stands for 4 x 4 pixels, 8 of them red and 8
        // see-through.
        var shrunk = Shrink(png, 160);
        Assert.Equal((PictureFormat.Png, 160, 120), (shrunk.Format, shrunk.Width, shrunk.Height));
        var decoded = PictureDecoder.Decode(shrunk.Bytes);
        Assert.All(Enumerable.Range(0, 160 * 120), p =>
        {
            // Half of 255 is 127.5. Red must stay near 255 and green near 0; averaging the
            // channels without their alpha would put both near 127.
            Assert.InRange(decoded.Rgba[p * 4 + 3], 126, 129);
            Assert.InRange(decoded.Rgba[p * 4], 250, 255);
            Assert.InRange(decoded.Rgba[p * 4 + 1], 0, 3);
        });
    }

    [Fact]
    public void A_progressive_JPEG_counts_the_coefficients_its_decoder_holds_whatever_the_scale()
    {
        var progressive = JpegBytes.Progressive(8192, 6000, 40, 80, 160);
        Assert.True(progressive.Length < 1_000_000, $"{progressive.Length} bytes");
        // Its luma at full size and two chroma planes at half a side each: 2 bytes a coefficient, 64 a block.
        var coefficients = PictureShrinker.ProgressiveCoefficientBytes(progressive);
        // 8192 * 6000 * 3 / 2 * 2 is 147,456,000 bytes, and the upper bound adds 2 percent. The L
        // matters: multiplying by 102 goes past what an int holds.
        Assert.InRange(coefficients, 8192L * 6000 * 3 / 2 * 2, 8192L * 6000 * 3 / 2 * 2 * 102 / 100);
        using var shrinker = PictureShrinker.Open(progressive);
        // The estimate has to include the coefficients on top of the pixels, even for a decode at
        // a reduced scale.
        Assert.True(shrinker.MemoryFor(1024) > coefficients);
        var shrunk = shrinker.Shrink(1024);
        Assert.Equal((PictureFormat.Jpeg, 1024, 750), (shrunk.Format, shrunk.Width, shrunk.Height));
        // A baseline JPEG, which is what the encoder writes, counts as zero.
        Assert.Equal(0, PictureShrinker.ProgressiveCoefficientBytes(PictureEncoder.ToJpeg(400, 200, Halves(400, 200))));
    }

    [Fact]
    public void A_picture_bomb_of_8192_x_6000_pixels_is_written_at_1024_in_one_colour()
    {
        var bomb = PngBytes.OneColour(8192, 6000, 30, 140, 70);
        Assert.True(bomb.Length < 400_000, $"{bomb.Length} bytes");
        // The file is under 400,000 bytes but decodes to 8192 * 6000 * 4 = 196,608,000, so its
        // length says nothing about the memory it needs.
        using var shrinker = PictureShrinker.Open(bomb);
        // A PNG is decoded whole: what it takes is known before, for the budget to hold.
        Assert.True(shrinker.MemoryFor(1024) >= 8192L * 6000 * 4);
        var shrunk = shrinker.Shrink(1024);
        Assert.Equal((1024, 750), (shrunk.Width, shrunk.Height));
        var decoded = PictureDecoder.Decode(shrunk.Bytes);
        // Compared without tolerance: averaging equal pixels has to give back the same colour,
        // with full alpha.
        Assert.Equal([30, 140, 70, 255], decoded.Rgba[..4]);
    }
}
