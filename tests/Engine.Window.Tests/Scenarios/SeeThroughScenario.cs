using System.Numerics;
using Feria.Engine.Graphics;
using Feria.Engine.Ui;
using Feria.Engine.Window.Hosting;
using Feria.Engine.Window.Tests.Support;
using static Feria.Engine.Window.Tests.Scenarios.TestColours;

namespace Feria.Engine.Window.Tests.Scenarios;

/// <summary>
/// A 540 x 960 window over a plain blue camera picture with three quads in a row in the 3D view, 0.8 wide at 5 in
/// front of a 60-degree view (about 133 window pixels): in the middle an opaque red picture; at one side a red picture
/// half see-through; at the other an opaque red picture tinted half see-through. The window's centre row holds
/// their centres at x 270 and about 270 -/+ 183.
/// </summary>
public static class SeeThroughScenario
{
    public const string Name = "see-through";

    public static void Play(WindowScenarioContext context)
    {
        var scene = context.Runtime.CreateScene("see-through");
        var feed = SceneKit.Solid(Blue, 64, 48);
        var camera = scene.Create("Camera").Add<ViewCamera>();
        camera.FieldOfView = 60;
        camera.NearClip = 0.1f;
        SceneKit.Quad(scene, "Opaque", new Vector3(0, 0, 5), new Vector2(0.8f, 0.8f), SceneKit.Solid(Red));
        SceneKit.Quad(scene, "HalfPicture", new Vector3(-1.1f, 0, 5), new Vector2(0.8f, 0.8f), SceneKit.Solid(Red with { A = 128 / 255f }));
        SceneKit.Quad(scene, "HalfTint", new Vector3(1.1f, 0, 5), new Vector2(0.8f, 0.8f), SceneKit.Solid(Red), Colour.White with { A = 128 / 255f });
        context.Open(new WindowOptions { Width = 540, Height = 960, CameraFeed = () => feed });
        context.Frames(2);
        context.Capture("see-through");
    }
}
