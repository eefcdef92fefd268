using System.Runtime.InteropServices;
using SkiaSharp;

namespace Feria.Pictures;

/// <summary>
/// A PNG or JPEG from outside, opened to be decoded once at no more than the size it is shown at and written anew.
/// Opening reads the header only, so what a decode will cost is known before any pixel memory is set aside: a JPEG is
/// decoded at 1/8, 2/8, ... of its size (the smallest scale at least as large as needed, without the full bitmap), a
/// PNG at its full declared size. The picture is then halved step by step (each halving an exact average of 2 x 2
/// pixels) and scaled the rest of the way, turned as its EXIF orientation says and written without any metadata: a
/// picture with see-through pixels as PNG, an opaque one as JPEG, or as PNG where that is asked for or comes out smaller.
/// </summary>
public sealed class PictureShrinker : IDisposable
{
    /// <summary>The quality JPEGs are written at: no visible loss in a stand's or product's picture.</summary>
    public const int JpegQuality = 90;

    private readonly SKData _data;
    private readonly SKCodec _codec;

    // A progressive JPEG is decoded from all its coefficients, held at once whatever the scale: 2 bytes each.
    private readonly long _coefficientBytes;

    private PictureShrinker(SKData data, SKCodec codec, PictureFormat format, long coefficientBytes)
    {
        (_data, _codec, Format, _coefficientBytes) = (data, codec, format, coefficientBytes);
    }

    public PictureFormat Format { get; }

    /// <summary>The width its header declares, before any turning.</summary>
    public int Width => _codec.Info.Width;

    public int Height => _codec.Info.Height;

    /// <summary>Opens the picture from its header; throws <see cref="InvalidDataException"/> with the reason when it is no PNG or JPEG within the limits.</summary>
    public static PictureShrinker Open(byte[] bytes, PictureLimits? limits = null)
    {
        var data = SKData.CreateCopy(bytes);
        var codec = SKCodec.Create(data);
        if (codec is null)
        {
            data.Dispose();
            throw new InvalidDataException("it is neither a PNG nor a JPEG picture, or its header is cut off");
        }
        var format = codec.EncodedFormat switch
        {
            SKEncodedImageFormat.Png => PictureFormat.Png,
            SKEncodedImageFormat.Jpeg => PictureFormat.Jpeg,
            _ => (PictureFormat?)null,
        };
        var refusal = format is null
            ? $"it is a {codec.EncodedFormat} picture, not a PNG or JPEG"
            : (limits ?? PictureLimits.Default).Refusal(codec.Info.Width, codec.Info.Height);
        if (refusal is not null)
        {
            codec.Dispose();
            data.Dispose();
            throw new InvalidDataException(refusal);
        }
        return new PictureShrinker(data, codec, format!.Value, format == PictureFormat.Jpeg ? ProgressiveCoefficientBytes(bytes) : 0);
    }

    /// <summary>The size the picture is written at: its own, or less so that its longer side is at most <paramref name="maxSide"/>.</summary>
    public (int Width, int Height) SizeFor(int maxSide)
    {
        var scale = Math.Min(1.0, (double)maxSide / Math.Max(Width, Height));
        return (Math.Max(1, (int)Math.Round(Width * scale)), Math.Max(1, (int)Math.Round(Height * scale)));
    }

    /// <summary>The bytes of pixel memory <see cref="Shrink"/> takes at most for this side: the decode and the halvings after it.</summary>
    public long MemoryFor(int maxSide)
    {
        var (width, height) = DecodeSize(maxSide);
        var (targetWidth, targetHeight) = SizeFor(maxSide);
        // The halvings take a quarter, a sixteenth, ... of the decode; the turned copy the size of the result.
        return (long)width * height * 4 * 4 / 3 + (long)targetWidth * targetHeight * 4 * 2 + _coefficientBytes;
    }

    /// <summary>
    /// Decodes the picture at the least size that holds <paramref name="maxSide"/>, scales it there and writes it anew;
    /// throws <see cref="InvalidDataException"/> when its data does not decode.
    /// </summary>
    /// <param name="maxSide">The longest side the written picture may have.</param>
    /// <param name="keepPng">An opaque PNG stays PNG (a logo, whose edges recognition reads) rather than taking the smaller of PNG and JPEG.</param>
    public ShrunkPicture Shrink(int maxSide, bool keepPng = false)
    {
        var (targetWidth, targetHeight) = SizeFor(maxSide);
        var (decodeWidth, decodeHeight) = DecodeSize(maxSide);
        var decoded = Decode(decodeWidth, decodeHeight);
        try
        {
            while (decoded.Width / 2 >= targetWidth && decoded.Height / 2 >= targetHeight && (decoded.Width > targetWidth || decoded.Height > targetHeight))
                decoded = Replace(decoded, Scaled(decoded, decoded.Width / 2, decoded.Height / 2, new SKSamplingOptions(SKFilterMode.Linear)));
            if (decoded.Width != targetWidth || decoded.Height != targetHeight)
                decoded = Replace(decoded, Scaled(decoded, targetWidth, targetHeight, new SKSamplingOptions(SKCubicResampler.Mitchell)));
            decoded = Replace(decoded, Turned(decoded, _codec.EncodedOrigin));
            return Encode(decoded, keepPng);
        }
        finally
        {
            decoded.Dispose();
        }
    }

    public void Dispose()
    {
        _codec.Dispose();
        _data.Dispose();
    }

    private (int Width, int Height) DecodeSize(int maxSide)
    {
        if (Format != PictureFormat.Jpeg) return (Width, Height);
        var (targetWidth, targetHeight) = SizeFor(maxSide);
        // The JPEG decoder scales by eighths; the smallest that still holds the size asked for.
        for (var eighths = 1; eighths < 8; eighths++)
        {
            var scaled = _codec.GetScaledDimensions(eighths / 8f);
            if (scaled.Width >= targetWidth && scaled.Height >= targetHeight && scaled.Width <= Width && scaled.Height <= Height)
                return (scaled.Width, scaled.Height);
        }
        return (Width, Height);
    }

    /// <summary>
    /// What the decoder of a progressive JPEG holds for its coefficients: 64 of 2 bytes for each 8 x 8 block of each
    /// component at its sampling; 0 for a baseline JPEG, which is decoded as it is read.
    /// </summary>
    internal static long ProgressiveCoefficientBytes(ReadOnlySpan<byte> jpeg)
    {
        var at = 2;
        while (at + 4 <= jpeg.Length && jpeg[at] == 0xFF)
        {
            var marker = jpeg[at + 1];
            if (marker == 0xFF)
            {
                at++;
                continue;
            }
            if (marker is 0xD8 or 0x01 or (>= 0xD0 and <= 0xD7))
            {
                at += 2;
                continue;
            }
            var length = jpeg[at + 2] << 8 | jpeg[at + 3];
            if (marker == 0xDA || at + 2 + length > jpeg.Length) return 0;
            if (marker is >= 0xC0 and <= 0xCF and not (0xC4 or 0xC8 or 0xCC))
            {
                if (marker is not (0xC2 or 0xC6 or 0xCA or 0xCE) || length < 8) return 0;
                var frame = jpeg.Slice(at + 4, length - 2);
                var (height, width, count) = (frame[1] << 8 | frame[2], frame[3] << 8 | frame[4], frame[5]);
                if (frame.Length < 6 + count * 3) return 0;
                int maxH = 1, maxV = 1;
                for (var c = 0; c < count; c++) (maxH, maxV) = (Math.Max(maxH, frame[7 + c * 3] >> 4), Math.Max(maxV, frame[7 + c * 3] & 15));
                long bytes = 0;
                for (var c = 0; c < count; c++)
                {
                    var (h, v) = (Math.Max(1, frame[7 + c * 3] >> 4), Math.Max(1, frame[7 + c * 3] & 15));
                    long blocksAcross = ((long)width * h / maxH + 7) / 8 + 1, blocksDown = ((long)height * v / maxV + 7) / 8 + 1;
                    bytes += blocksAcross * blocksDown * 64 * 2;
                }
                return bytes;
            }
            at += 2 + length;
        }
        return 0;
    }

    private SKBitmap Decode(int width, int height)
    {
        var alpha = _codec.Info.AlphaType == SKAlphaType.Opaque ? SKAlphaType.Opaque : SKAlphaType.Premul;
        // Pixel memory outside the managed heap, given back the moment the bitmap is disposed.
        var bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, alpha, SKColorSpace.CreateSrgb()));
        if (bitmap.GetPixels() == IntPtr.Zero)
        {
            bitmap.Dispose();
            throw new InvalidDataException($"no memory for a {width} x {height} picture");
        }
        var result = _codec.GetPixels(bitmap.Info, bitmap.GetPixels());
        if (result == SKCodecResult.Success) return bitmap;
        bitmap.Dispose();
        var what = Format == PictureFormat.Png ? "PNG" : "JPEG";
        throw new InvalidDataException(result switch
        {
            SKCodecResult.IncompleteInput => $"the {what} picture does not decode (it is cut off)",
            SKCodecResult.ErrorInInput => $"the {what} picture does not decode (its data is broken)",
            _ => $"the {what} picture does not decode ({result})",
        });
    }

    private static SKBitmap Replace(SKBitmap old, SKBitmap next)
    {
        if (!ReferenceEquals(old, next)) old.Dispose();
        return next;
    }

    private static SKBitmap Scaled(SKBitmap source, int width, int height, SKSamplingOptions sampling)
    {
        var scaled = new SKBitmap(source.Info.WithSize(width, height));
        if (!source.ScalePixels(scaled, sampling))
        {
            scaled.Dispose();
            throw new InvalidDataException($"the picture could not be scaled to {width} x {height}");
        }
        return scaled;
    }

    // The pixels as the EXIF orientation says they are seen; the orientation itself is not written again.
    private static SKBitmap Turned(SKBitmap source, SKEncodedOrigin origin)
    {
        if (origin is SKEncodedOrigin.TopLeft or 0) return source;
        var (w, h) = ((float)source.Width, (float)source.Height);
        var across = origin is SKEncodedOrigin.LeftTop or SKEncodedOrigin.RightTop or SKEncodedOrigin.RightBottom or SKEncodedOrigin.LeftBottom;
        // x' = a x + b y + c, y' = d x + e y + f, for each of the seven turned or mirrored origins.
        var (a, b, c, d, e, f) = origin switch
        {
            SKEncodedOrigin.TopRight => (-1f, 0f, w, 0f, 1f, 0f),
            SKEncodedOrigin.BottomRight => (-1f, 0f, w, 0f, -1f, h),
            SKEncodedOrigin.BottomLeft => (1f, 0f, 0f, 0f, -1f, h),
            SKEncodedOrigin.LeftTop => (0f, 1f, 0f, 1f, 0f, 0f),
            SKEncodedOrigin.RightTop => (0f, -1f, h, 1f, 0f, 0f),
            SKEncodedOrigin.RightBottom => (0f, -1f, h, -1f, 0f, w),
            _ => (0f, 1f, 0f, -1f, 0f, w), // LeftBottom
        };
        var turned = new SKBitmap(across ? source.Info.WithSize(source.Height, source.Width) : source.Info);
        using var canvas = new SKCanvas(turned);
        canvas.Clear(SKColors.Transparent);
        canvas.SetMatrix(new SKMatrix(a, b, c, d, e, f, 0, 0, 1));
        canvas.DrawBitmap(source, 0, 0, new SKSamplingOptions(SKFilterMode.Nearest), null);
        return turned;
    }

    private ShrunkPicture Encode(SKBitmap bitmap, bool keepPng)
    {
        // Written without a colour profile: the pixels are sRGB already, and no metadata from outside goes along.
        var info = bitmap.Info.WithColorSpace(null);
        using var pixmap = new SKPixmap(info, bitmap.GetPixels(), bitmap.RowBytes);
        var seeThrough = info.AlphaType != SKAlphaType.Opaque && HasSeeThroughPixels(pixmap);
        byte[]? png = null;
        if (seeThrough || Format == PictureFormat.Png)
        {
            using var encoded = pixmap.Encode(new SKPngEncoderOptions(SKPngEncoderFilterFlags.AllFilters, 6));
            png = encoded?.ToArray() ?? throw new InvalidDataException("the picture could not be written as PNG");
            if (seeThrough || keepPng) return new ShrunkPicture(PictureFormat.Png, bitmap.Width, bitmap.Height, png);
        }
        using var opaque = new SKPixmap(info.WithAlphaType(SKAlphaType.Opaque), bitmap.GetPixels(), bitmap.RowBytes);
        using var jpegData = opaque.Encode(new SKJpegEncoderOptions(JpegQuality, SKJpegEncoderDownsample.Downsample420, SKJpegEncoderAlphaOption.Ignore));
        var jpeg = jpegData?.ToArray() ?? throw new InvalidDataException("the picture could not be written as JPEG");
        return png is not null && png.Length <= jpeg.Length
            ? new ShrunkPicture(PictureFormat.Png, bitmap.Width, bitmap.Height, png)
            : new ShrunkPicture(PictureFormat.Jpeg, bitmap.Width, bitmap.Height, jpeg);
    }

    private static bool HasSeeThroughPixels(SKPixmap pixmap)
    {
        var row = new byte[pixmap.Width * 4];
        for (var y = 0; y < pixmap.Height; y++)
        {
            Marshal.Copy(pixmap.GetPixels() + y * pixmap.RowBytes, row, 0, row.Length);
            for (var i = 3; i < row.Length; i += 4)
                if (row[i] != 255) return true;
        }
        return false;
    }
}
