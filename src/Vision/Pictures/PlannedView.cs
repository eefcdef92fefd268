using Feria.Vision.Geometry;

namespace Feria.Vision.Pictures;

/// <summary>Where a picture lands in a frame and the 3D pose that puts it there, in units of the picture's width.</summary>
public sealed record PlannedView(Quad Corners, TargetPose Pose);
