namespace Feria.Ar.Tracking;

/// <summary>How well a trackable is seen. The numbers are part of the AR layer's contract.</summary>
public enum TrackingStatus
{
    /// <summary>Not seen: no position is known.</summary>
    NoPose = 0,

    /// <summary>Seen, but its position is too uncertain to draw content on.</summary>
    Limited = 1,

    /// <summary>Found in the current frame.</summary>
    Detected = 2,

    /// <summary>Followed from frame to frame.</summary>
    Tracked = 3,

    /// <summary>Out of view, its position still estimated from the camera's movement.</summary>
    ExtendedTracked = 4,
}
