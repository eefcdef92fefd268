using Feria.Ar.Camera;
using Feria.Vision.Frames;
using Feria.Vision.Pictures;
using OpenCvSharp;

namespace Feria.Vision.Live.Camera;

/// <summary>A camera that keeps seeing one still picture (PNG or JPEG), a few times a second; the torch brightens it.</summary>
public sealed class PictureCameraSource : CameraSource
{
    public const double DefaultFieldOfView = 60;

    private readonly Mat _picture;

    /// <exception cref="FormatException">The bytes are not a PNG or JPEG picture.</exception>
    public PictureCameraSource(byte[] picture, double verticalFieldOfView = DefaultFieldOfView, double framesPerSecond = 10)
        : base(verticalFieldOfView, framesPerSecond)
    {
        _picture = FrameMats.Decode(picture, gray: false);
    }

    /// <exception cref="FormatException">The file is not a PNG or JPEG picture.</exception>
    public static PictureCameraSource FromFile(string path, double verticalFieldOfView = DefaultFieldOfView) =>
        new(File.ReadAllBytes(path), verticalFieldOfView);

    public int Width => _picture.Cols;

    public int Height => _picture.Rows;

    protected override CameraFrame? NextFrame(TimeSpan time)
    {
        using var lit = _picture.Clone();
        Lighting.Apply(lit, 1, Torch);
        return CameraFrames.FromMat(lit, time);
    }

    protected override void Dispose(bool disposing) => _picture.Dispose();
}
