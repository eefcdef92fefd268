using Feria.Vision.Frames;
using Feria.Vision.Geometry;
using Feria.Vision.Pictures;

namespace Feria.Vision.Tests.Support;

/// <summary>Test frames made from our own pictures: a logo seen at a random view over clutter, softened and noisy, or clutter alone.</summary>
internal static class TestViews
{
    public const int FrameWidth = 640;
    public const int FrameHeight = 480;
    public const double VerticalFieldOfView = 50;

    public static CameraModel Camera { get; } = new(FrameWidth, FrameHeight, VerticalFieldOfView);

    /// <summary>The logo at a random view (scale 0.3 to 1, roll up to 30 degrees, tilt up to 35), with blur and noise.</summary>
    public static (Frame Frame, PlannedView View) RandomView(Frame logo, int seed)
    {
        var random = new Random(seed);
        var view = ViewPlanner.Plan(Camera, logo.Width, logo.Height, ViewParameters.Random(random));
        var frame = PlanarViewRenderer.Render(ClutterPainter.Paint(random.Next()), logo, view.Corners,
            blurSigma: random.NextDouble() * 1.5, noiseSigma: random.NextDouble() * 8, noiseSeed: seed);
        return (frame, view);
    }

    /// <summary>Clutter alone, softened and noisy like a real frame.</summary>
    public static Frame Clutter(int seed)
    {
        var random = new Random(seed);
        return PlanarViewRenderer.Render(ClutterPainter.Paint(random.Next()), [], random.NextDouble() * 1.5, random.NextDouble() * 8, seed);
    }

    public static double CornerErrorShareOfWidth(Quad found, Quad truth) => found.MaxCornerDistance(truth) / FrameWidth;
}
