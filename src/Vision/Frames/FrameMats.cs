using System.Runtime.InteropServices;
using OpenCvSharp;

namespace Feria.Vision.Frames;

/// <summary>Moves pixels between frames and OpenCV matrices; the only place the two layouts meet.</summary>
internal static class FrameMats
{
    /// <summary>A copy of the frame as an 8-bit gray matrix.</summary>
    public static Mat ToGrayMat(Frame frame)
    {
        if (frame.Format == FramePixelFormat.Gray8) return CopyIn(frame, MatType.CV_8UC1);
        using var color = CopyIn(frame, MatTypeOf(frame.Format));
        var gray = new Mat();
        Cv2.CvtColor(color, gray, frame.Format switch
        {
            FramePixelFormat.Rgb24 => ColorConversionCodes.RGB2GRAY,
            FramePixelFormat.Bgr24 => ColorConversionCodes.BGR2GRAY,
            _ => ColorConversionCodes.RGBA2GRAY,
        });
        return gray;
    }

    /// <summary>A copy of the frame as a BGR matrix, or a gray one for a gray frame.</summary>
    public static Mat ToBgrOrGrayMat(Frame frame)
    {
        var mat = CopyIn(frame, MatTypeOf(frame.Format));
        if (frame.Format is FramePixelFormat.Gray8 or FramePixelFormat.Bgr24) return mat;
        using (mat)
        {
            var bgr = new Mat();
            Cv2.CvtColor(mat, bgr, frame.Format == FramePixelFormat.Rgb24 ? ColorConversionCodes.RGB2BGR : ColorConversionCodes.RGBA2BGR);
            return bgr;
        }
    }

    /// <summary>Makes a frame of the given format from a gray, BGR or BGRA matrix.</summary>
    public static Frame ToFrame(Mat mat, FramePixelFormat format, TimeSpan timestamp)
    {
        var channels = mat.Channels();
        ColorConversionCodes? code = (channels, format) switch
        {
            (1, FramePixelFormat.Gray8) or (3, FramePixelFormat.Bgr24) => null,
            (1, FramePixelFormat.Rgb24) => ColorConversionCodes.GRAY2RGB,
            (1, FramePixelFormat.Bgr24) => ColorConversionCodes.GRAY2BGR,
            (1, FramePixelFormat.Rgba32) => ColorConversionCodes.GRAY2RGBA,
            (3, FramePixelFormat.Gray8) => ColorConversionCodes.BGR2GRAY,
            (3, FramePixelFormat.Rgb24) => ColorConversionCodes.BGR2RGB,
            (3, FramePixelFormat.Rgba32) => ColorConversionCodes.BGR2RGBA,
            (4, FramePixelFormat.Gray8) => ColorConversionCodes.BGRA2GRAY,
            (4, FramePixelFormat.Rgb24) => ColorConversionCodes.BGRA2RGB,
            (4, FramePixelFormat.Bgr24) => ColorConversionCodes.BGRA2BGR,
            (4, FramePixelFormat.Rgba32) => ColorConversionCodes.BGRA2RGBA,
            _ => throw new ArgumentException($"a matrix of {channels} channels cannot become a {format} frame"),
        };
        if (code is null) return CopyOut(mat, format, timestamp);
        using var converted = new Mat();
        Cv2.CvtColor(mat, converted, code.Value);
        return CopyOut(converted, format, timestamp);
    }

    /// <summary>Largest picture decoded, by the size its header declares: 8,192 pixels a side and 50 megapixels.</summary>
    public const int MaximumDecodedSide = 8192;

    public const long MaximumDecodedPixels = 50_000_000;

    /// <summary>
    /// Decodes a PNG or JPEG. Its header and structure are checked first (<see cref="Service.PictureHeader"/>): the
    /// decoder sets aside what the declared size and a PNG's chunk lengths say, so a body that lies about either is
    /// refused before it allocates anything.
    /// </summary>
    /// <exception cref="FormatException">The bytes are no whole PNG or JPEG picture within the size limits.</exception>
    public static Mat Decode(byte[] encoded, bool gray)
    {
        ArgumentNullException.ThrowIfNull(encoded);
        if (Service.PictureHeader.Read(encoded) is not { } header
            || header.Width is <= 0 or > MaximumDecodedSide || header.Height is <= 0 or > MaximumDecodedSide
            || (long)header.Width * header.Height > MaximumDecodedPixels)
            throw new FormatException("the bytes are not a whole PNG or JPEG picture of at most 8192 pixels a side and 50 megapixels");
        var mat = Cv2.ImDecode(encoded, gray ? ImreadModes.Grayscale : ImreadModes.Color);
        if (mat.Empty())
        {
            mat.Dispose();
            throw new FormatException("the bytes are not a PNG or JPEG picture");
        }
        return mat;
    }

    public static byte[] Encode(Frame frame, string extension, int jpegQuality)
    {
        using var mat = ToBgrOrGrayMat(frame);
        int[] parameters = extension == ".jpg" ? [(int)ImwriteFlags.JpegQuality, Math.Clamp(jpegQuality, 1, 100)] : [];
        Cv2.ImEncode(extension, mat, out var bytes, parameters);
        return bytes;
    }

    public static Mat Resize(Mat mat, double scale)
    {
        var small = new Mat();
        var size = new Size(Math.Max(1, (int)Math.Round(mat.Cols * scale)), Math.Max(1, (int)Math.Round(mat.Rows * scale)));
        Cv2.Resize(mat, small, size, 0, 0, scale < 1 ? InterpolationFlags.Area : InterpolationFlags.Linear);
        return small;
    }

    private static MatType MatTypeOf(FramePixelFormat format) => format switch
    {
        FramePixelFormat.Gray8 => MatType.CV_8UC1,
        FramePixelFormat.Rgb24 or FramePixelFormat.Bgr24 => MatType.CV_8UC3,
        _ => MatType.CV_8UC4,
    };

    private static Mat CopyIn(Frame frame, MatType type)
    {
        var mat = new Mat(frame.Height, frame.Width, type);
        Marshal.Copy(frame.Pixels, 0, mat.Data, frame.Pixels.Length);
        return mat;
    }

    private static Frame CopyOut(Mat mat, FramePixelFormat format, TimeSpan timestamp)
    {
        using var packed = mat.IsContinuous() ? null : mat.Clone();
        var source = packed ?? mat;
        var pixels = new byte[(long)source.Rows * source.Cols * source.ElemSize()];
        Marshal.Copy(source.Data, pixels, 0, pixels.Length);
        return new Frame(source.Cols, source.Rows, format, pixels, timestamp);
    }
}
