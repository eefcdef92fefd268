/*
 * Feeds the decoder sound, oversized, foreign and cut-off bytes. Decode must throw
 * InvalidDataException with a reason, and TryDecode must give null for bytes it cannot decode.
 * Drawing supplies the small picture that the tests encode first, with a gradient and a half-clear
 * circle so that its pixels vary.
 */
using Feria.Pictures.Tests.Support;
using static Feria.Pictures.Shapes;

namespace Feria.Pictures.Tests;

public sealed class PictureDecoderTests
{
    private static Raster Drawing()
    {
        var picture = new Raster(64, 48);
        picture.FillVerticalGradient(0, 48, Rgba.FromHex("#204080"), Rgba.FromHex("#F0E0A0"));
        picture.Paint(Circle(32, 24, 14), Rgba.FromHex("#E62117").WithOpacity(0.6));
        return picture;
    }

    [Theory]
    [InlineData(8193u, 16u, "8192 a side")]
    [InlineData(16u, 8193u, "8192 a side")]
    [InlineData(8192u, 6104u, "50 megapixels")]
    [InlineData(100_000u, 100_000u, "8192 a side")]
    public void A_picture_declaring_too_many_pixels_is_refused_before_its_pixels_are_set_aside(uint width, uint height, string reason)
    {
        var png = PngBytes.Declaring(width, height);
        // The header still reads normally, so the refusal below comes from the size and not from a
        // broken file. In the third case both sides are allowed, but 8192 x 6104 = 50,003,968
        // pixels is just over 50 million.
        Assert.Equal((PictureFormat.Png, (int)width, (int)height), PictureDecoder.ReadHeader(png));

        // The counter covers this thread alone, so tests running beside do not disturb it. At four
        // bytes a pixel the third case would need some 200 MB, far above the limit checked below.
        var before = GC.GetAllocatedBytesForCurrentThread();
        var refusal = Assert.Throws<InvalidDataException>(() => PictureDecoder.Decode(png));
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Contains($"{width} x {height} pixels", refusal.Message);
        Assert.Contains(reason, refusal.Message);
        Assert.True(allocated < 1_000_000, $"{allocated} bytes were allocated to refuse it");
        Assert.Null(PictureDecoder.TryDecode(png));
    }

    [Fact]
    public void Limits_of_its_own_bound_a_caller_more_tightly()
    {
        var png = PictureEncoder.ToPng(Drawing());
        Assert.NotNull(PictureDecoder.TryDecode(png));
        // The picture has 64 x 48 = 3072 pixels, within the 10,000 allowed, so only the limit of
        // 32 a side can refuse it.
        var refusal = Assert.Throws<InvalidDataException>(() => PictureDecoder.Decode(png, new PictureLimits(32, 10_000)));
        Assert.Contains("64 x 48 pixels, more than 32 a side", refusal.Message);
    }

    [Fact]
    public void Png_and_jpeg_decode_to_their_pixels_and_other_bytes_say_why_not()
    {
        var drawing = Drawing();
        var png = PictureDecoder.Decode(PictureEncoder.ToPng(drawing));
        Assert.Equal((PictureFormat.Png, 64, 48), (png.Format, png.Width, png.Height));
        // PNG loses nothing, so every byte must match; for JPEG only the format and size are
        // compared.
        Assert.Equal(drawing.Pixels, png.Rgba);
        var jpeg = PictureDecoder.Decode(PictureEncoder.ToJpeg(drawing));
        Assert.Equal((PictureFormat.Jpeg, 64, 48), (jpeg.Format, jpeg.Width, jpeg.Height));

        Assert.Contains("neither a PNG nor a JPEG", Assert.Throws<InvalidDataException>(() => PictureDecoder.Decode("GIF89a"u8)).Message);
        Assert.Contains("cut off", Assert.Throws<InvalidDataException>(() => PictureDecoder.Decode(PictureEncoder.ToJpeg(drawing)[..400])).Message);
    }

    [Theory]
    [InlineData("png")]
    [InlineData("jpeg")]
    public void Every_cut_of_a_picture_decodes_or_fails_at_once(string format)
    {
        var whole = format == "png" ? PictureEncoder.ToPng(Drawing()) : PictureEncoder.ToJpeg(Drawing());
        // The whole picture has to decode first, otherwise failures among the cuts would prove
        // nothing about cutting.
        Assert.NotNull(PictureDecoder.TryDecode(whole));
        var failed = 0;
        PictureCuts.EachEndsWithin(whole, TimeSpan.FromSeconds(30), cut =>
        {
            // The atomic increment keeps the count right even when cuts are tried on several
            // threads. A cut that decodes is no failure of the test.
            if (PictureDecoder.TryDecode(cut) is null) Interlocked.Increment(ref failed);
        });
        // The cuts that end inside the header or the first rows of pixels cannot be pictures.
        Assert.True(failed > 64, $"only {failed} cuts failed");
        Assert.Null(PictureDecoder.TryDecode(PictureCuts.TenByteJpeg));
    }
}
