/*
 * Gives the bytes per pixel from which frames check buffer length and compute stride; a value
 * outside the enum throws rather than yielding a size.
 */
namespace Feria.Vision.Frames;

/// <summary>Facts about pixel formats.</summary>
public static class FramePixelFormats
{
    public static int BytesPerPixel(this FramePixelFormat format) => format switch
    {
        FramePixelFormat.Gray8 => 1,
        FramePixelFormat.Rgb24 or FramePixelFormat.Bgr24 => 3,
        FramePixelFormat.Rgba32 => 4,
        _ => throw new ArgumentOutOfRangeException(nameof(format), format, "unknown pixel format"),
    };
}
