/*
 * Checks that the tracking rating reflects how many distinct, well-spread features a picture has.
 * Each case names a picture, which Paint turns into pixels, and the range its rating must fall in.
 * RegisteredTarget.Create computes the rating, so no matcher is involved.
 */
using Feria.Vision.Frames;
using Feria.Vision.Pictures;
using Feria.Vision.Recognition;

namespace Feria.Vision.Tests.Recognition;

public class TrackingRatingTests
{
    /// <summary>
    /// Ranges instead of exact ratings leave room for small changes in feature extraction, yet the
    /// poor pictures, at most 2, stay clear of the logos, at least 4.
    /// </summary>
    public static TheoryData<string, int, int> Pictures => new()
    {
        { "blank", 0, 0 },
        { "one circle", 0, 1 },
        { "checkerboard", 0, 2 },
        { "logo 1", 4, 5 },
        { "logo 2", 4, 5 },
        { "logo 3", 4, 5 },
    };

    [Theory]
    [MemberData(nameof(Pictures))]
    public void Rates_feature_richness_and_spread(string picture, int lowest, int highest)
    {
        var target = RegisteredTarget.Create(new RecognitionTarget(picture, picture, null, Paint(picture).EncodePng()));
        Assert.InRange(target.TrackingRating, lowest, highest);
    }

    /// <summary>
    /// A name without its own case must have the form "logo N", where N is the painter's seed; a
    /// new kind of picture needs a case here.
    /// </summary>
    private static Frame Paint(string picture) => picture switch
    {
        "blank" => Filled(480, 360, (_, _) => 200),
        "one circle" => Filled(480, 360, (x, y) => (x - 240) * (x - 240) + (y - 180) * (y - 180) < 80 * 80 ? (byte)30 : (byte)220),
        // A repeated pattern: every corner looks like every other.
        "checkerboard" => Filled(480, 360, (x, y) => ((x / 40) + (y / 40)) % 2 == 0 ? (byte)0 : (byte)255),
        _ => LogoPainter.Paint(int.Parse(picture["logo ".Length..])),
    };

    /// <summary>
    /// Calls value with column and row and stores the result row by row, one gray byte per pixel.
    /// </summary>
    private static Frame Filled(int width, int height, Func<int, int, byte> value)
    {
        var pixels = new byte[width * height];
        for (var y = 0; y < height; y++)
        for (var x = 0; x < width; x++)
            pixels[y * width + x] = value(x, y);
        return new Frame(width, height, FramePixelFormat.Gray8, pixels);
    }
}
