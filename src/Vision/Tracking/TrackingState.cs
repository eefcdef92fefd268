namespace Feria.Vision.Tracking;

/// <summary>How well the tracker holds its target in the latest frame.</summary>
public enum TrackingState
{
    /// <summary>The target is not in view, or too little of it to give a pose.</summary>
    NoPose,
    /// <summary>A pose is given, but the target is barely held: few agreeing points, or mostly out of view.</summary>
    Limited,
    /// <summary>The target is in view and firmly held.</summary>
    Tracked,
}
