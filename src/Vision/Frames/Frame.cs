namespace Feria.Vision.Frames;

/// <summary>
/// One camera picture: its size, its pixels (rows top to bottom, no padding between rows) and the
/// time it was taken. Frames are treated as immutable once made.
/// </summary>
public sealed class Frame
{
    public Frame(int width, int height, FramePixelFormat format, byte[] pixels, TimeSpan timestamp = default)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        ArgumentNullException.ThrowIfNull(pixels);
        var expected = (long)width * height * format.BytesPerPixel();
        if (pixels.Length != expected)
            throw new ArgumentException($"a {width}x{height} {format} frame needs {expected} bytes, got {pixels.Length}", nameof(pixels));
        Width = width;
        Height = height;
        Format = format;
        Pixels = pixels;
        Timestamp = timestamp;
    }

    public int Width { get; }
    public int Height { get; }
    public FramePixelFormat Format { get; }
    public byte[] Pixels { get; }
    public TimeSpan Timestamp { get; }

    /// <summary>Bytes from the start of one row to the start of the next.</summary>
    public int Stride => Width * Format.BytesPerPixel();

    /// <summary>Decodes a PNG or JPEG picture into a frame of the given format.</summary>
    /// <exception cref="FormatException">The bytes are not a picture OpenCV can decode.</exception>
    public static Frame Decode(byte[] encoded, FramePixelFormat format = FramePixelFormat.Bgr24, TimeSpan timestamp = default)
    {
        using var mat = FrameMats.Decode(encoded, format == FramePixelFormat.Gray8);
        return FrameMats.ToFrame(mat, format, timestamp);
    }

    public byte[] EncodeJpeg(int quality = 85) => FrameMats.Encode(this, ".jpg", quality);

    public byte[] EncodePng() => FrameMats.Encode(this, ".png", 0);

    public Frame ConvertTo(FramePixelFormat format)
    {
        if (format == Format) return this;
        using var mat = FrameMats.ToBgrOrGrayMat(this);
        return FrameMats.ToFrame(mat, format, Timestamp);
    }

    /// <summary>
    /// The picture in gray, shrunk (never grown) so that it fits in the given size, keeping its proportions: what a
    /// tracker looks at, made in one pass without the colour copies that <see cref="ScaledToFit"/> keeps.
    /// </summary>
    public Frame GrayScaledToFit(int maxWidth, int maxHeight)
    {
        var scale = Math.Min(1.0, Math.Min((double)maxWidth / Width, (double)maxHeight / Height));
        using var gray = FrameMats.ToGrayMat(this);
        if (scale >= 1.0) return FrameMats.ToFrame(gray, FramePixelFormat.Gray8, Timestamp);
        using var small = FrameMats.Resize(gray, scale);
        return FrameMats.ToFrame(small, FramePixelFormat.Gray8, Timestamp);
    }

    /// <summary>The same picture shrunk (never grown) so that it fits in the given size, keeping its proportions.</summary>
    public Frame ScaledToFit(int maxWidth, int maxHeight)
    {
        var scale = Math.Min(1.0, Math.Min((double)maxWidth / Width, (double)maxHeight / Height));
        if (scale >= 1.0) return this;
        using var mat = FrameMats.ToBgrOrGrayMat(this);
        using var small = FrameMats.Resize(mat, scale);
        return FrameMats.ToFrame(small, Format, Timestamp);
    }
}
