namespace Feria.Ar.Camera;

/// <summary>
/// A camera giving frames off the main thread: the virtual fair hall, a still picture, a video file or a webcam.
/// Started and Paused are raised on the thread that called Start or Pause.
/// </summary>
public interface ICameraSource : IDisposable
{
    /// <summary>True between Start and Pause or Stop.</summary>
    bool IsActive { get; }

    /// <summary>The torch; sources that can light their scene brighten their frames while it is on.</summary>
    bool Torch { get; set; }

    /// <summary>The newest frame, or null before the first; safe to read from any thread.</summary>
    CameraFrame? LatestFrame { get; }

    event Action? Started;

    event Action? Paused;

    void Start();

    void Pause();

    void Stop();
}
