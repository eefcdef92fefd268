using Feria.Vision.Frames;
using Feria.Vision.Geometry;

namespace Feria.Vision.Pictures;

/// <summary>
/// The views of a logo that recognition is measured on, rendered from the logo alone: seen from the front, far
/// off its front, from far away among other things, with a shaking hand and in half the light, each a 640 x 480 frame
/// over clutter with the logo's true corners. A rating of the logo made from these predicts what recognition does.
/// </summary>
public static class SimulatedViews
{
    public const int FrameWidth = 640;
    public const int FrameHeight = 480;
    public const double VerticalFieldOfView = 50;

    /// <summary>One rendered view: what it shows, the frame, and where the logo's corners are in it.</summary>
    public sealed record View(string Name, Frame Frame, Quad Corners);

    public static IReadOnlyList<View> Of(Frame logo, int seed = 1)
    {
        ArgumentNullException.ThrowIfNull(logo);
        var camera = new CameraModel(FrameWidth, FrameHeight, VerticalFieldOfView);
        View Render(string name, ViewParameters parameters, double blur, Func<Frame, Frame>? trouble = null)
        {
            var planned = ViewPlanner.Plan(camera, logo.Width, logo.Height, parameters);
            var frame = PlanarViewRenderer.Render(ClutterPainter.Paint(seed), logo, planned.Corners, blur, noiseSigma: 3, noiseSeed: seed);
            return new View(name, trouble is null ? frame : trouble(frame), planned.Corners);
        }
        return
        [
            Render("front", new ViewParameters(0.8, 0, 0, 0), 0.6),
            Render("tilted 50 degrees", new ViewParameters(0.8, 5, 50, 0), 0.6),
            Render("tilted 50 degrees sideways", new ViewParameters(0.8, -5, 50, 90), 0.6),
            Render("far", new ViewParameters(0.3, 10, 20, 45, 0.35, 0.4), 0.6),
            Render("shaking", new ViewParameters(0.7, 0, 15, 30), 0.6, f => CameraTroubles.MotionBlurred(f, 9)),
            Render("half the light", new ViewParameters(0.7, 0, 15, 120), 0.6, f => CameraTroubles.Dimmed(f, 0.5)),
        ];
    }
}
