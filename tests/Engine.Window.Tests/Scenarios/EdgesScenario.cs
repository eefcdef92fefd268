using System.Numerics;
using Feria.Engine.Graphics;
using Feria.Engine.Ui;
using Feria.Engine.Window.Hosting;
using Feria.Engine.Window.Tests.Support;

namespace Feria.Engine.Window.Tests.Scenarios;

/// <summary>
/// A picture whose right half is clear (and black, as encoders leave it), stretched fifty times over white: as an
/// interface image in the upper half, as a 3D quad in the lower half. Its soft edge must stay white.
/// </summary>
public static class EdgesScenario
{
    public const string Name = "edges";

    public static void Play(WindowScenarioContext context)
    {
        var scene = context.Runtime.CreateScene("edges");
        var halfClear = SceneKit.Pattern(8, 8, (x, _) => x < 4 ? Colour.White : Colour.Clear);
        var ui = SceneKit.Canvas(scene, "Ui");
        // 800 x 400 reference units: 400 x 200 pixels from (50, 260).
        SceneKit.Image(scene, ui, "HalfClear", 100, 1000, 800, 400, Colour.White).Sprite = Sprite.Whole(halfClear);
        scene.Create("Camera").Add<ViewCamera>();
        // 2 x 1 at 5 units: 333 x 166 pixels around (270, 480 + 166).
        SceneKit.Quad(scene, "HalfClearQuad", new Vector3(0, -1, 5), new Vector2(2, 1), halfClear);
        var white = SceneKit.Solid(Colour.White);
        context.Open(new WindowOptions { Width = 540, Height = 960, CameraFeed = () => white });
        context.Frames(2);
        context.Capture("edges");
    }
}
