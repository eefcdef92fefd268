/*
 * Checks the raster's direct drawing calls by counting pixels of one exact colour, then blending,
 * a round trip through both encoders and the seeded random numbers. The shape test reuses one
 * raster and fills it black between shapes, so that each count covers the latest shape only.
 */
namespace Feria.Pictures.Tests;

public sealed class RasterTests
{
    private static readonly Rgba Red = Rgba.FromHex("#ff0000");

    private static int Count(Raster raster, Rgba colour)
    {
        var n = 0;
        for (var y = 0; y < raster.Height; y++)
            for (var x = 0; x < raster.Width; x++)
                if (raster.GetPixel(x, y) == colour) n++;
        return n;
    }

    [Fact]
    public void Shapes_cover_the_area_they_should_and_clip_at_the_edges()
    {
        var r = new Raster(200, 200);
        // From -10 the rectangle reaches 20 across and 30 down, so 20 x 30 = 600 of its 1200
        // pixels fall inside.
        r.FillRect(-10, -10, 30, 40, Red);
        Assert.Equal(20 * 30, Count(r, Red));

        r.Fill(Rgba.Black);
        r.FillCircle(100, 100, 50, Red);
        Assert.InRange(Count(r, Red), Math.PI * 2500 * 0.98, Math.PI * 2500 * 1.02);

        r.Fill(Rgba.Black);
        r.FillPolygon([new(0, 0), new(200, 0), new(0, 200)], Red);
        // Half of 200 x 200 is 20,000; one per cent either way allows for the slanted edge.
        Assert.InRange(Count(r, Red), 19_800, 20_200);

        r.Fill(Rgba.Black);
        r.FillRing(100, 100, 60, 40, Red);
        Assert.InRange(Count(r, Red), Math.PI * (3600 - 1600) * 0.97, Math.PI * (3600 - 1600) * 1.03);
        Assert.Equal(Rgba.Black, r.GetPixel(100, 100));

        r.FillCircle(500, 500, 30, Red); // wholly outside: nothing happens
        // Both ends lie outside the raster. Nothing is counted after this, so the call passes by
        // not throwing.
        r.DrawLine(-50, 100, 250, 100, 4, Red);
    }

    [Fact]
    public void See_through_colours_blend_over_what_is_there()
    {
        var r = new Raster(4, 4);
        r.Fill(Rgba.Black);
        r.Plot(1, 1, Rgba.White.WithAlpha(128));
        var p = r.GetPixel(1, 1);
        // White at 128 of 255 over black gives 128, and the opaque ground keeps the result opaque.
        Assert.InRange(p.R, 127, 129);
        Assert.Equal(255, p.A);
    }

    [Fact]
    public void Encoded_pictures_decode_to_the_drawn_picture()
    {
        var r = new Raster(64, 48);
        r.FillVerticalGradient(0, 48, Red, Rgba.FromHex("#0000ff"));
        r.DrawText("OK", 4, 30, 20, Rgba.White, bold: true);

        var png = PictureDecoder.Decode(PictureEncoder.ToPng(r));
        Assert.Equal((PictureFormat.Png, 64, 48), (png.Format, png.Width, png.Height));
        Assert.Equal(r.Pixels, png.Rgba);

        var jpeg = PictureDecoder.Decode(PictureEncoder.ToJpeg(r, 95));
        Assert.Equal((PictureFormat.Jpeg, 64, 48), (jpeg.Format, jpeg.Width, jpeg.Height));
        // All four bytes of each pixel enter the average, opacity among them.
        var error = r.Pixels.Zip(jpeg.Rgba).Average(p => Math.Abs(p.First - p.Second));
        Assert.True(error < 6, $"JPEG differs by {error:0.0} on average");
    }

    [Fact]
    public void Seeded_randomness_repeats_for_a_seed_and_differs_between_seeds()
    {
        var a = new SeededRandom(42);
        var b = new SeededRandom(42);
        var c = new SeededRandom(43);
        // The list fixes the hundred numbers. Left lazy, the query would draw new ones from the
        // generator each time it was read.
        var first = Enumerable.Range(0, 100).Select(_ => a.Next(0, 1000)).ToList();
        Assert.Equal(first, Enumerable.Range(0, 100).Select(_ => b.Next(0, 1000)));
        Assert.NotEqual(first, Enumerable.Range(0, 100).Select(_ => c.Next(0, 1000)));
        Assert.All(first, v => Assert.InRange(v, 0, 999));
        // A hundred draws from a thousand values give about 95 different ones on average, so fewer
        // than 80 would point to a poor spread.
        Assert.InRange(first.Distinct().Count(), 80, 100);
    }
}
