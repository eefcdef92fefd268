using Feria.Vision.Geometry;

namespace Feria.Vision.Recognition;

/// <summary>A target found in a frame: which one, how sure (0 to 1), how many feature pairs agree, and where its corners are in the frame.</summary>
public sealed record RecognitionMatch(RegisteredTarget Target, double Confidence, int Inliers, Quad Corners, Homography Homography);
