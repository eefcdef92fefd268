using Feria.Vision.Frames;
using Feria.Vision.Geometry;
using Feria.Vision.Pictures;

namespace Feria.Vision.Bench;

/// <summary>Frames for the benchmarks: painted logos seen over clutter at 640 x 480.</summary>
internal static class BenchViews
{
    public static CameraModel Camera { get; } = new(640, 480, 50);

    public static Frame View(Frame logo, ViewParameters parameters, int backgroundSeed, int noiseSeed)
    {
        var view = ViewPlanner.Plan(Camera, logo.Width, logo.Height, parameters);
        return PlanarViewRenderer.Render(ClutterPainter.Paint(backgroundSeed), logo, view.Corners, 0.8, 4, noiseSeed);
    }
}
