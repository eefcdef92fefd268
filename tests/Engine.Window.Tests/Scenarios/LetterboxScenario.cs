using Feria.Engine.Ui;
using Feria.Engine.Window.Hosting;
using Feria.Engine.Window.Tests.Support;
using static Feria.Engine.Window.Tests.Scenarios.TestColours;

namespace Feria.Engine.Window.Tests.Scenarios;

/// <summary>
/// A window opened portrait (540 x 960) and turned landscape (960 x 540): a red canvas covering the whole reference
/// area, a green button at its centre and a blue camera picture behind. Landscape, the reference area is 303.75
/// pixels wide and centred, so the camera shows on both sides.
/// </summary>
public static class LetterboxScenario
{
    public const string Name = "letterbox";

    public static void Play(WindowScenarioContext context)
    {
        var scene = context.Runtime.CreateScene("letterbox");
        var ui = SceneKit.Canvas(scene, "Ui");
        SceneKit.Image(scene, ui, "Background", 0, 0, 1080, 1920, Red);
        var presses = 0;
        SceneKit.Image(scene, ui, "Button", 440, 860, 200, 200, Green).Owner.Add<Button>().AddHandler(() => presses++);
        var feed = SceneKit.Solid(Blue, 64, 64);

        var host = context.Open(new WindowOptions { Width = 540, Height = 960, CameraFeed = () => feed });
        context.Frames(2);
        context.Capture("portrait");
        context.Click(270, 480);
        context.Result("portrait-presses", presses);

        host.Resize(960, 540);
        for (var i = 0; i < 120 && context.Runtime.Screen.Width != 960; i++) context.Frames(1);
        context.Result("screen", $"{context.Runtime.Screen.Width}x{context.Runtime.Screen.Height}");
        context.Frames(2);
        context.Capture("landscape");
        context.Click(480, 270);
        context.Result("landscape-presses", presses);
        context.Click(100, 270);
        context.Result("after-bar-click", presses);
    }
}
