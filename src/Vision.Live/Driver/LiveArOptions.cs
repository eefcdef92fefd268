namespace Feria.Vision.Live.Driver;

/// <summary>How the live AR driver queries the recognition service and tracks targets.</summary>
public sealed record LiveArOptions
{
    /// <summary>Query frames are shrunk to at most this on their longer side before they are sent.</summary>
    public int QueryFrameSide { get; init; } = 640;

    public int QueryJpegQuality { get; init; } = 80;

    /// <summary>Time after an answer before the next frame is sent; zero sends the next new frame at once.</summary>
    public TimeSpan PauseBetweenQueries { get; init; } = TimeSpan.Zero;

    /// <summary>Time after a failed query before the next; it doubles with every failure in a row, up to <see cref="LongestRetry"/>.</summary>
    public TimeSpan RetryAfterFailure { get; init; } = TimeSpan.FromSeconds(1);

    public TimeSpan LongestRetry { get; init; } = TimeSpan.FromSeconds(8);

    /// <summary>Vertical field of view assumed for a camera source that does not give its own, in degrees.</summary>
    public double DefaultFieldOfView { get; init; } = 60;

    /// <summary>Frames are shrunk to at most this on their longer side for tracking; poses do not change with the size.</summary>
    public int TrackingFrameSide { get; init; } = 640;

    /// <summary>
    /// Whether the scene's main view camera gets the field of view of the camera picture as it covers the screen,
    /// so that content placed at a tracked pose lies over the target in the picture.
    /// </summary>
    public bool SetViewCameraFieldOfView { get; init; } = true;
}
