namespace Feria.Pictures;

/// <summary>
/// The largest size a picture is decoded at: its long side at most <see cref="LongSide"/> pixels and its short side
/// at most <see cref="ShortSide"/>, whichever way it is turned, its shape kept. Nothing is enlarged.
/// </summary>
public sealed record PictureFit(int LongSide, int ShortSide)
{
    /// <summary>A 1080 x 1920 frame, the largest the app is drawn at: no picture in it shows more pixels than that.</summary>
    public static readonly PictureFit ReferenceFrame = new(1920, 1080);

    /// <summary>The size a <paramref name="width"/> x <paramref name="height"/> picture is decoded at.</summary>
    public (int Width, int Height) SizeFor(int width, int height)
    {
        if (LongSide <= 0 || ShortSide <= 0) throw new InvalidOperationException("A picture fit needs sides above 0.");
        var (longSide, shortSide) = width >= height ? (width, height) : (height, width);
        var scale = Math.Min(1.0, Math.Min(LongSide / (double)longSide, ShortSide / (double)shortSide));
        if (scale >= 1) return (width, height);
        return (Math.Max(1, (int)Math.Round(width * scale)), Math.Max(1, (int)Math.Round(height * scale)));
    }
}
