using OpenCvSharp;

namespace Feria.Vision.Live.Camera;

/// <summary>A camera that plays a video file at its own frame rate, from the start again when it ends (unless told not to).</summary>
public sealed class VideoFileCameraSource(string path, double verticalFieldOfView = VideoFileCameraSource.DefaultFieldOfView, bool loop = true)
    : CaptureCameraSource(verticalFieldOfView, 30)
{
    public const double DefaultFieldOfView = 60;

    public string Path { get; } = path;

    public bool Loop { get; } = loop;

    protected override VideoCapture? OpenCapture(out string problem)
    {
        problem = "";
        if (!File.Exists(Path))
        {
            problem = $"The video file '{Path}' does not exist.";
            return null;
        }
        var capture = new VideoCapture(Path);
        if (!capture.IsOpened())
        {
            capture.Dispose();
            problem = $"The video file '{Path}' cannot be read.";
            return null;
        }
        // Played at the file's own pace; a file that does not say is played at 30 frames a second.
        var fps = capture.Fps;
        FramesPerSecond = fps is > 0 and < 1000 ? fps : 30;
        return capture;
    }

    protected override bool Rewind(VideoCapture capture)
    {
        if (!Loop) return false;
        return capture.Set(VideoCaptureProperties.PosFrames, 0);
    }

    protected override string Describe() => $"The video file '{Path}'";
}
