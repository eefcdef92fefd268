using System.Runtime.InteropServices;
using SkiaSharp;

namespace Feria.Pictures;

/// <summary>
/// Decodes PNG and JPEG pictures at no more than the size they are drawn at. A JPEG is decoded at 1/2, 1/4 or 1/8 of
/// its size by the decoder itself, so its full picture is never made; a PNG cannot be decoded smaller, so it is
/// decoded whole into memory outside the managed heap, one at a time across the process (its size is bounded by
/// <see cref="PictureLimits"/>), and let go as soon as it is scaled. Only the fitted picture comes back.
/// </summary>
public static class FittedDecoder
{
    // A PNG of the largest declared size takes 200 MB while decoded whole: one at a time, whoever decodes.
    private static readonly SemaphoreSlim WholeDecodes = new(1, 1);

    /// <summary>
    /// The picture in the file at <paramref name="path"/>, decoded to fit <paramref name="fit"/> (or at exactly
    /// <paramref name="size"/>, when given, for a picture decoded again); throws <see cref="InvalidDataException"/>
    /// with the reason when it is no usable picture, <see cref="IOException"/> when the file cannot be read.
    /// </summary>
    public static DecodedPicture DecodeFile(string path, PictureFit fit, (int Width, int Height)? size = null, PictureLimits? limits = null)
    {
        // The file is mapped, not read into the managed heap: a stored picture can be 64 MB.
        if (!File.Exists(path)) throw new FileNotFoundException("The picture file is not there.", path);
        using var data = SKData.Create(path) ?? throw new IOException($"The picture file {path} cannot be read.");
        if (ExtraDataRefusal(data.AsSpan()) is { } refusal) throw new InvalidDataException(refusal);
        using var codec = SKCodec.Create(data) ?? throw new InvalidDataException("it is neither a PNG nor a JPEG picture, or its header is cut off");
        return Decode(codec, fit, size, limits ?? PictureLimits.Default);
    }

    /// <summary>
    /// The format and declared size from the header of <paramref name="bytes"/>, without copying them (a picture
    /// body can be 64 MB); throws <see cref="InvalidDataException"/> with the reason.
    /// </summary>
    public static unsafe (PictureFormat Format, int Width, int Height) ReadHeader(byte[] bytes)
    {
        fixed (byte* start = bytes)
        {
            // The codec reads the pinned bytes where they are; both are gone before the pin ends.
            using var data = SKData.Create((IntPtr)start, bytes.Length, null);
            using var codec = SKCodec.Create(data) ?? throw new InvalidDataException("it is neither a PNG nor a JPEG picture, or its header is cut off");
            return (PictureDecoder.FormatOf(codec), codec.Info.Width, codec.Info.Height);
        }
    }

    /// <summary>The most bytes a PNG may carry in chunks other than its pixels' (text, profiles, private chunks): 1 MB.</summary>
    public const int MostExtraPngBytes = 1 << 20;

    /// <summary>
    /// Why a PNG is refused for what it carries beside its pixels, or null. The decoder gathers such a chunk whole,
    /// copying what it has so far at every piece that comes: a private chunk of 64 MB took it minutes.
    /// </summary>
    public static string? ExtraDataRefusal(ReadOnlySpan<byte> bytes)
    {
        ReadOnlySpan<byte> signature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];
        if (!bytes.StartsWith(signature)) return null;
        long extra = 0;
        for (long at = signature.Length; at + 8 <= bytes.Length;)
        {
            var length = System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(bytes[(int)at..]);
            var type = bytes.Slice((int)at + 4, 4);
            if (type.SequenceEqual("IEND"u8)) break;
            if (!type.SequenceEqual("IDAT"u8))
            {
                extra += length;
                if (extra > MostExtraPngBytes)
                    return $"the PNG picture carries more than {MostExtraPngBytes / (1024 * 1024)} MB beside its pixels ({System.Text.Encoding.ASCII.GetString(type)} chunk of {length} bytes)";
            }
            at += 12L + length;
        }
        return null;
    }

    /// <summary>
    /// Why picture bytes from outside are refused before they are stored: a declared size beyond
    /// <paramref name="limits"/>, or more than <see cref="MostExtraPngBytes"/> beside a PNG's pixels; null when they
    /// are not refused (bytes that are no picture are left to the decoder).
    /// </summary>
    public static string? Refusal(byte[] bytes, PictureLimits? limits = null)
    {
        try
        {
            var (_, width, height) = ReadHeader(bytes);
            return (limits ?? PictureLimits.Default).Refusal(width, height) ?? ExtraDataRefusal(bytes);
        }
        catch (InvalidDataException)
        {
            return null;
        }
    }

    private static DecodedPicture Decode(SKCodec codec, PictureFit fit, (int Width, int Height)? size, PictureLimits limits)
    {
        var format = PictureDecoder.FormatOf(codec);
        var (width, height) = (codec.Info.Width, codec.Info.Height);
        if (limits.Refusal(width, height) is { } refusal) throw new InvalidDataException(refusal);
        var (targetWidth, targetHeight) = size ?? fit.SizeFor(width, height);
        var opaque = codec.Info.AlphaType == SKAlphaType.Opaque;
        if (targetWidth >= width && targetHeight >= height)
            return new DecodedPicture(format, width, height, DecodeWhole(codec, format, width, height, opaque));
        var decodeSize = DecodeSize(codec, targetWidth, targetHeight);
        var whole = decodeSize.Width == width && decodeSize.Height == height;
        if (whole) WholeDecodes.Wait();
        try
        {
            using var decoded = new SKBitmap(new SKImageInfo(decodeSize.Width, decodeSize.Height, SKColorType.Rgba8888, opaque ? SKAlphaType.Opaque : SKAlphaType.Premul));
            if (decoded.GetPixels() == IntPtr.Zero)
                throw new InvalidDataException($"there is no memory to decode the {decodeSize.Width} x {decodeSize.Height} {PictureDecoder.Name(format)} picture");
            var result = codec.GetPixels(decoded.Info, decoded.GetPixels());
            if (result != SKCodecResult.Success)
                throw new InvalidDataException($"the {PictureDecoder.Name(format)} picture does not decode ({PictureDecoder.Describe(result)})");
            return new DecodedPicture(format, targetWidth, targetHeight, ScaledDown(decoded, targetWidth, targetHeight, opaque));
        }
        finally
        {
            if (whole) WholeDecodes.Release();
        }
    }

    // The smallest size the decoder makes by itself that still covers the target: a JPEG's eighths, else the whole.
    private static SKSizeI DecodeSize(SKCodec codec, int targetWidth, int targetHeight)
    {
        if (codec.EncodedFormat == SKEncodedImageFormat.Jpeg)
            foreach (var scale in (float[])[1 / 8f, 1 / 4f, 1 / 2f])
            {
                var scaled = codec.GetScaledDimensions(scale);
                if (scaled.Width >= targetWidth && scaled.Height >= targetHeight) return scaled;
            }
        return codec.Info.Size;
    }

    private static byte[] DecodeWhole(SKCodec codec, PictureFormat format, int width, int height, bool opaque)
    {
        var info = new SKImageInfo(width, height, SKColorType.Rgba8888, opaque ? SKAlphaType.Opaque : SKAlphaType.Unpremul);
        var pixels = GC.AllocateUninitializedArray<byte>(info.BytesSize);
        var handle = GCHandle.Alloc(pixels, GCHandleType.Pinned);
        try
        {
            var result = codec.GetPixels(info, handle.AddrOfPinnedObject());
            if (result != SKCodecResult.Success)
                throw new InvalidDataException($"the {PictureDecoder.Name(format)} picture does not decode ({PictureDecoder.Describe(result)})");
        }
        finally
        {
            handle.Free();
        }
        return pixels;
    }

    // Halved while it stays at least the target's size (each step averages four pixels, so nothing is lost to
    // aliasing), then scaled to the target; each step's larger picture is let go at once. Premultiplied while
    // scaled, so that transparent pixels lend no colour to their neighbours; handed back not premultiplied.
    private static byte[] ScaledDown(SKBitmap decoded, int targetWidth, int targetHeight, bool opaque)
    {
        var alpha = opaque ? SKAlphaType.Opaque : SKAlphaType.Premul;
        var current = decoded;
        try
        {
            while (current.Width / 2 >= targetWidth && current.Height / 2 >= targetHeight)
            {
                var half = new SKBitmap(new SKImageInfo(current.Width / 2, current.Height / 2, SKColorType.Rgba8888, alpha));
                current.ScalePixels(half, new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.None));
                if (current != decoded) current.Dispose();
                current = half;
            }
            using var target = new SKBitmap(new SKImageInfo(targetWidth, targetHeight, SKColorType.Rgba8888, alpha));
            if (current.Width == targetWidth && current.Height == targetHeight) current.CopyTo(target);
            else current.ScalePixels(target, new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.None));
            var info = new SKImageInfo(targetWidth, targetHeight, SKColorType.Rgba8888, opaque ? SKAlphaType.Opaque : SKAlphaType.Unpremul);
            var pixels = GC.AllocateUninitializedArray<byte>(info.BytesSize);
            var handle = GCHandle.Alloc(pixels, GCHandleType.Pinned);
            try
            {
                if (!target.PeekPixels().ReadPixels(info, handle.AddrOfPinnedObject(), info.RowBytes))
                    throw new InvalidDataException("the picture could not be scaled");
            }
            finally
            {
                handle.Free();
            }
            return pixels;
        }
        finally
        {
            if (current != decoded) current.Dispose();
        }
    }
}
