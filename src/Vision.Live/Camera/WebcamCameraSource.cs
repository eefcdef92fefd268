using OpenCvSharp;

namespace Feria.Vision.Live.Camera;

/// <summary>A webcam by its index (0 is the first); it sets the pace, each read waiting for its next frame.</summary>
public sealed class WebcamCameraSource(int index = 0, double verticalFieldOfView = WebcamCameraSource.DefaultFieldOfView,
    int requestedWidth = 640, int requestedHeight = 480) : CaptureCameraSource(verticalFieldOfView, 0)
{
    /// <summary>A common webcam's vertical field of view (about 78 degrees across the diagonal of a 4:3 picture).</summary>
    public const double DefaultFieldOfView = 48;

    public int Index { get; } = index >= 0 ? index : throw new ArgumentOutOfRangeException(nameof(index));

    protected override VideoCapture? OpenCapture(out string problem)
    {
        problem = "";
        var capture = new VideoCapture(Index);
        if (!capture.IsOpened())
        {
            capture.Dispose();
            problem = $"There is no webcam {Index}, or it cannot be opened.";
            return null;
        }
        capture.Set(VideoCaptureProperties.FrameWidth, requestedWidth);
        capture.Set(VideoCaptureProperties.FrameHeight, requestedHeight);
        return capture;
    }

    protected override string Describe() => $"The webcam {Index}";
}
