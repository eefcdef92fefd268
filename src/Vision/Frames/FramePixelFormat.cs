namespace Feria.Vision.Frames;

/// <summary>How a frame's pixels are laid out: bytes per pixel and channel order.</summary>
public enum FramePixelFormat
{
    /// <summary>One byte of brightness per pixel.</summary>
    Gray8,
    /// <summary>Red, green, blue: three bytes per pixel.</summary>
    Rgb24,
    /// <summary>Blue, green, red: three bytes per pixel, the order cameras and OpenCV use.</summary>
    Bgr24,
    /// <summary>Red, green, blue, alpha: four bytes per pixel, the order textures use.</summary>
    Rgba32,
}
