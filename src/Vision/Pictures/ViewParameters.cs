namespace Feria.Vision.Pictures;

/// <summary>
/// How a camera sees a flat picture: its size as a share of the frame's shorter side (0.3 to 1
/// in the tests), its turn in the frame, how far its plane is tilted away from facing the
/// camera and about which in-plane direction, and where its centre lies (shares of the frame).
/// </summary>
public sealed record ViewParameters(double Scale, double RollDegrees, double TiltDegrees, double TiltAxisDegrees, double CenterX = 0.5, double CenterY = 0.5)
{
    /// <summary>A random view within the given limits, centred anywhere the picture may fit.</summary>
    public static ViewParameters Random(Random random, double minScale = 0.3, double maxScale = 1.0, double maxRollDegrees = 30, double maxTiltDegrees = 35) =>
        new(minScale + random.NextDouble() * (maxScale - minScale),
            (random.NextDouble() * 2 - 1) * maxRollDegrees,
            random.NextDouble() * maxTiltDegrees,
            random.NextDouble() * 360,
            random.NextDouble(),
            random.NextDouble());
}
