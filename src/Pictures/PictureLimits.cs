namespace Feria.Pictures;

/// <summary>The largest picture the decoder takes from outside bytes, judged by the size its header declares.</summary>
public sealed record PictureLimits(int MaxSide, long MaxPixels)
{
    /// <summary>8,192 pixels a side and 50 megapixels: far beyond any stand, logo or product picture.</summary>
    public static readonly PictureLimits Default = new(8192, 50_000_000);

    /// <summary>Why a picture of the declared size is refused, or null when it is within these limits.</summary>
    public string? Refusal(int width, int height)
    {
        if (width <= 0 || height <= 0) return $"the picture declares a size of {width} x {height} pixels";
        if (width > MaxSide || height > MaxSide)
            return $"the picture declares {width} x {height} pixels, more than {MaxSide} a side";
        if ((long)width * height > MaxPixels)
            return $"the picture declares {width} x {height} pixels, more than {MaxPixels / 1_000_000} megapixels";
        return null;
    }
}
