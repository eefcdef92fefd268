using Feria.Ar.Camera;
using OpenCvSharp;

namespace Feria.Vision.Live.Camera;

/// <summary>A camera read through OpenCV's video capture: a video file or a webcam. The capture is opened on the first start.</summary>
public abstract class CaptureCameraSource(double verticalFieldOfView, double framesPerSecond) : CameraSource(verticalFieldOfView, framesPerSecond)
{
    /// <summary>Reads that fail in a row before the source reports that frames stopped coming.</summary>
    public const int FailedReadsReported = 5;

    private VideoCapture? _capture;
    private int _failedReads;

    /// <summary>Opens the capture; null when it failed to open.</summary>
    protected abstract VideoCapture? OpenCapture(out string problem);

    /// <summary>What to do when a read gives no frame: true when it should be tried again at once (a video rewound to its start).</summary>
    protected virtual bool Rewind(VideoCapture capture) => false;

    protected override string? Open()
    {
        var capture = OpenCapture(out var problem);
        if (capture is null) return problem;
        _capture = capture;
        return null;
    }

    protected override void Close()
    {
        _capture?.Release();
        _capture?.Dispose();
        _capture = null;
        _failedReads = 0;
    }

    protected override CameraFrame? NextFrame(TimeSpan time)
    {
        if (_capture is not { } capture) return null;
        using var picture = new Mat();
        if (!capture.Read(picture) || picture.Empty())
        {
            if (!Rewind(capture) || !capture.Read(picture) || picture.Empty())
            {
                if (++_failedReads == FailedReadsReported) ReportProblem($"{Describe()} gives no more frames.");
                return null;
            }
        }
        if (_failedReads >= FailedReadsReported) ReportProblem(null);
        _failedReads = 0;
        return CameraFrames.FromMat(picture, time);
    }

    /// <summary>The capture in a few words for messages ("the webcam 0").</summary>
    protected abstract string Describe();
}
