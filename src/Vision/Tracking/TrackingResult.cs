using Feria.Vision.Geometry;

namespace Feria.Vision.Tracking;

/// <summary>
/// What the tracker made of one frame: the state, and unless it is <see cref="TrackingState.NoPose"/>
/// the homography from the target picture to the frame, the target's corners in the frame and its 3D pose.
/// </summary>
public sealed record TrackingResult(TrackingState State, Homography? Homography, Quad? Corners, TargetPose? Pose,
    int Inliers, bool FullDetection, TimeSpan Timestamp)
{
    public static TrackingResult NoPose(TimeSpan timestamp, bool fullDetection) => new(TrackingState.NoPose, null, null, null, 0, fullDetection, timestamp);
}
