namespace Feria.Vision.Live.Driver;

/// <summary>How the live AR driver queries the recognition service and tracks targets.</summary>
public sealed record LiveArOptions
{
    /// <summary>Query frames are shrunk to at most this on their longer side before they are sent.</summary>
    public int QueryFrameSide { get; init; } = 640;

    public int QueryJpegQuality { get; init; } = 80;

    /// <summary>Time after an answer before the next frame is sent; zero sends the next new frame at once.</summary>
    public TimeSpan PauseBetweenQueries { get; init; } = TimeSpan.Zero;

    /// <summary>Least time from one query sent to the next: at most ten a second.</summary>
    public TimeSpan LeastTimeBetweenQueries { get; init; } = TimeSpan.FromMilliseconds(100);

    /// <summary>
    /// While no target is tracked, a frame is sent only when its picture differs from the one last sent by more than
    /// this (the mean brightness change of a coarse grid, in levels of 255): the same picture would get the same answer.
    /// Zero sends every new frame.
    /// </summary>
    public double PictureChangeToQuery { get; init; } = 3;

    /// <summary>An unchanged picture is sent again after this long all the same, in case the service's targets changed.</summary>
    public TimeSpan UnchangedPictureQueriedAgainAfter { get; init; } = TimeSpan.FromSeconds(2);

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
