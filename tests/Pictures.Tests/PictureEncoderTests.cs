/*
 * Encodes drawn rasters and, in most tests, decodes them again to compare pixels. PNG must give
 * back every byte, opacity included; JPEG is held only to tolerances, since it is lossy and its
 * decoded pixels come out opaque. The last test compares encoded bytes directly, to show that
 * drawing and encoding are repeatable.
 */
using static Feria.Pictures.Shapes;

namespace Feria.Pictures.Tests;

public sealed class PictureEncoderTests
{
    private static DecodedPicture Decode(byte[] bytes) => PictureDecoder.Decode(bytes);

    [Fact]
    public void Png_keeps_every_pixel_and_its_opacity()
    {
        var picture = new Raster(48, 32)
            .Paint(Circle(24, 16, 12), Rgba.FromHex("#F28C28"))
            .Paint(Line(0, 0, 48, 32, 5), Rgba.FromHex("#1FA7A1").WithOpacity(0.4));
        // Makes sure that the drawing has partly clear pixels, taking every fourth byte as the
        // opacity. Without them the comparison below would say nothing about keeping opacity.
        Assert.Contains(picture.Pixels.Where((_, i) => i % 4 == 3), a => a is > 0 and < 255);

        var decoded = Decode(PictureEncoder.ToPng(picture));
        Assert.Equal((48, 32), (decoded.Width, decoded.Height));
        Assert.Equal(picture.Pixels, decoded.Rgba);
    }

    [Theory]
    [InlineData(255, 255)]
    [InlineData(128, 128)]
    [InlineData(0, 0)]
    public void Jpeg_lays_see_through_pixels_on_black(byte opacity, int expectedGrey)
    {
        // Set directly, so that even the clear pixels carry a colour (white) that must not show.
        var picture = new Raster(32, 32);
        for (var i = 0; i < picture.Pixels.Length; i += 4)
            (picture.Pixels[i], picture.Pixels[i + 1], picture.Pixels[i + 2], picture.Pixels[i + 3]) = ((byte)255, (byte)255, (byte)255, opacity);
        var decoded = Decode(PictureEncoder.ToJpeg(picture, 95));
        Assert.Equal((32, 32), (decoded.Width, decoded.Height));
        for (var i = 0; i < decoded.Rgba.Length; i += 4)
        {
            // White at opacity 128 over black gives 255 x 128 / 255 = 128; the 3 levels either way
            // allow for JPEG loss.
            Assert.InRange(decoded.Rgba[i], expectedGrey - 3, expectedGrey + 3);
            Assert.Equal(255, decoded.Rgba[i + 3]);
        }
    }

    [Fact]
    public void Jpeg_keeps_the_picture_recognisable_and_quality_trades_size_for_fidelity()
    {
        var picture = new Raster(96, 64);
        picture.FillVerticalGradient(0, 64, Rgba.FromHex("#204080"), Rgba.FromHex("#F0E0A0"));
        picture.Paint(Box(48, 32, 30, 16, 6), Rgba.FromHex("#E62117"));
        picture.DrawTextCentred("AÑO", 48, 40, 18, Rgba.White, bold: true);

        // The mean difference per colour byte. Opacity bytes are left out, as they would add zeros
        // and make the error look smaller.
        double Error(byte[] jpeg) => picture.Pixels.Zip(Decode(jpeg).Rgba).Where((_, i) => i % 4 != 3).Average(p => Math.Abs(p.First - p.Second));
        var fine = PictureEncoder.ToJpeg(picture, 95);
        var coarse = PictureEncoder.ToJpeg(picture, 20);
        Assert.True(Error(fine) < 4, $"quality 95 differs by {Error(fine):0.0} on average");
        Assert.True(Error(coarse) > Error(fine));
        Assert.True(coarse.Length < fine.Length);
    }

    [Fact]
    public void The_same_drawing_encodes_to_the_same_bytes()
    {
        // Each call starts from a new raster and the same seeds, 7 and 8, so any state carried
        // from one drawing to the next would show as different bytes.
        byte[] Draw()
        {
            var picture = new Raster(64, 64);
            picture.AddNoise(7, 30);
            picture.AddSpeckles(8, 40, 1, 3, Rgba.White);
            picture.Paint(Ring(32, 32, 20, 6), Rgba.FromHex("#5B2A86").WithOpacity(0.7));
            return PictureEncoder.ToPng(picture);
        }
        Assert.Equal(Draw(), Draw());
    }
}
