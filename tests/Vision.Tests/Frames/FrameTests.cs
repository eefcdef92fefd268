/*
 * Pins down how a frame stores, converts, encodes and scales its pixels. Most colour tests share
 * one tiny picture whose four pixels differ, so that swapped channels or misplaced pixels show up
 * in the bytes. Lossless paths are compared byte for byte, while JPEG gets a tolerance. The
 * scaling test looks at sizes only, not at picture content.
 */
using Feria.Vision.Frames;

namespace Feria.Vision.Tests.Frames;

public class FrameTests
{
    // 2 x 2 picture: red, green / blue, white.
    private static readonly byte[] Rgb = [255, 0, 0, 0, 255, 0, 0, 0, 255, 255, 255, 255];

    /// <summary>
    /// A 2 x 2 frame needs 4, 12 and 16 bytes in these formats. The first two arrays are one byte
    /// short; the third would be right for three bytes per pixel but not for four.
    /// </summary>
    [Theory]
    [InlineData(FramePixelFormat.Gray8, 3)]
    [InlineData(FramePixelFormat.Rgb24, 11)]
    [InlineData(FramePixelFormat.Rgba32, 12)]
    public void Rejects_pixel_arrays_of_the_wrong_length(FramePixelFormat format, int length)
    {
        Assert.Throws<ArgumentException>(() => new Frame(2, 2, format, new byte[length]));
    }

    /// <summary>
    /// Rgba32 gains an alpha byte on the way out and must drop it on the way back. Rgb24 covers
    /// conversion to the format the frame already has.
    /// </summary>
    [Theory]
    [InlineData(FramePixelFormat.Bgr24)]
    [InlineData(FramePixelFormat.Rgba32)]
    [InlineData(FramePixelFormat.Rgb24)]
    public void Converts_between_colour_layouts_without_loss(FramePixelFormat format)
    {
        var frame = new Frame(2, 2, FramePixelFormat.Rgb24, Rgb, TimeSpan.FromSeconds(3));
        var converted = frame.ConvertTo(format);
        Assert.Equal(2 * 2 * format.BytesPerPixel(), converted.Pixels.Length);
        var back = converted.ConvertTo(FramePixelFormat.Rgb24);
        Assert.Equal(Rgb, back.Pixels);
        // The timestamp has to survive both conversions, since each gives a frame of its own to
        // the next step.
        Assert.Equal(TimeSpan.FromSeconds(3), back.Timestamp);
    }

    [Fact]
    public void Bgr_and_rgba_keep_their_channel_order()
    {
        var frame = new Frame(2, 2, FramePixelFormat.Rgb24, Rgb);
        // The first pixel is pure red, so its 255 must move to the third byte in BGR and stay
        // first in RGBA, where the added alpha is 255, fully opaque.
        Assert.Equal(new byte[] { 0, 0, 255 }, frame.ConvertTo(FramePixelFormat.Bgr24).Pixels[..3]);
        Assert.Equal(new byte[] { 255, 0, 0, 255 }, frame.ConvertTo(FramePixelFormat.Rgba32).Pixels[..4]);
    }

    [Fact]
    public void Gray_is_the_brightness_of_each_pixel()
    {
        // Values are rounded, not cut off: green gives 0.587 * 255 = 149.7 and so 150, red 76.2
        // and so 76, blue 29.07 and so 29.
        var gray = new Frame(2, 2, FramePixelFormat.Rgb24, Rgb).ConvertTo(FramePixelFormat.Gray8);
        // Rec. 601 weights: red 0.299, green 0.587, blue 0.114.
        Assert.Equal(new byte[] { 76, 150, 29, 255 }, gray.Pixels);
    }

    [Fact]
    public void Png_round_trip_is_exact()
    {
        var frame = new Frame(2, 2, FramePixelFormat.Rgb24, Rgb);
        var decoded = Frame.Decode(frame.EncodePng(), FramePixelFormat.Rgb24);
        Assert.Equal((2, 2), (decoded.Width, decoded.Height));
        Assert.Equal(Rgb, decoded.Pixels);
    }

    [Fact]
    public void Jpeg_round_trip_keeps_size_and_rough_colours()
    {
        var pixels = new byte[64 * 48 * 3];
        // One flat colour leaves no edges for the compression to smear, so the first pixel can
        // speak for the picture; the ranges below allow 10 either way.
        for (var i = 0; i < pixels.Length; i += 3) (pixels[i], pixels[i + 1], pixels[i + 2]) = (200, 40, 90);
        var frame = new Frame(64, 48, FramePixelFormat.Rgb24, pixels);
        var decoded = Frame.Decode(frame.EncodeJpeg(90), FramePixelFormat.Rgb24);
        Assert.Equal((64, 48), (decoded.Width, decoded.Height));
        Assert.InRange(decoded.Pixels[0], 190, 210);
        Assert.InRange(decoded.Pixels[1], 30, 50);
        Assert.InRange(decoded.Pixels[2], 80, 100);
    }

    /// <summary>
    /// Empty input and bytes that are no picture must both end in FormatException, so a caller has
    /// one exception type to handle.
    /// </summary>
    [Theory]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { 1, 2, 3, 4, 5 })]
    public void Undecodable_bytes_are_a_format_error(byte[] bytes)
    {
        Assert.Throws<FormatException>(() => Frame.Decode(bytes));
    }

    /// <summary>
    /// The expected sizes follow the smaller of the two ratios: 480 x 640 into 320 x 320 gives
    /// min(0.67, 0.5) = 0.5, so 240 x 320. The last case already fits and must not be enlarged.
    /// </summary>
    [Theory]
    [InlineData(1280, 960, 640, 640, 640, 480)]
    [InlineData(1280, 720, 640, 640, 640, 360)]
    [InlineData(480, 640, 320, 320, 240, 320)]
    [InlineData(320, 240, 640, 640, 320, 240)]
    public void Scales_down_to_fit_keeping_proportions(int width, int height, int maxWidth, int maxHeight, int expectedWidth, int expectedHeight)
    {
        var frame = new Frame(width, height, FramePixelFormat.Gray8, new byte[width * height]);
        var scaled = frame.ScaledToFit(maxWidth, maxHeight);
        Assert.Equal((expectedWidth, expectedHeight), (scaled.Width, scaled.Height));
        Assert.Equal(expectedWidth * expectedHeight, scaled.Pixels.Length);
    }
}
