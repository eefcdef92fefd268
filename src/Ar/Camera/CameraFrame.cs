namespace Feria.Ar.Camera;

/// <summary>One picture from a camera: RGBA pixels, top row first, and when it was taken.</summary>
public sealed class CameraFrame(int width, int height, byte[] rgba, TimeSpan time)
{
    public int Width { get; } = width > 0 ? width : throw new ArgumentOutOfRangeException(nameof(width));

    public int Height { get; } = height > 0 ? height : throw new ArgumentOutOfRangeException(nameof(height));

    /// <summary>RGBA, 4 bytes a pixel, rows from the top. Frames are never changed once made.</summary>
    public byte[] Rgba { get; } = rgba.Length == width * height * 4 ? rgba : throw new ArgumentException("The pixels do not match the size.", nameof(rgba));

    /// <summary>Time since the camera started.</summary>
    public TimeSpan Time { get; } = time;
}
