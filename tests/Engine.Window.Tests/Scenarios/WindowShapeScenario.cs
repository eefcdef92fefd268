using System.Numerics;
using Feria.Engine.Ui;
using Feria.Engine.Window.Hosting;
using Feria.Engine.Window.Tests.Support;
using static Feria.Engine.Window.Tests.Scenarios.TestColours;

namespace Feria.Engine.Window.Tests.Scenarios;

/// <summary>
/// A window opened at 540 x 960 and resized to each of <see cref="Sizes"/>: a red screen stretched over its canvas,
/// a green button at its centre, a yellow square anchored to the top-right corner, and a blue camera picture behind.
/// At every shape the red screen covers the whole window, the button stays centred and clickable and the square
/// sits in the window's corner.
/// </summary>
public static class WindowShapeScenario
{
    public const string Name = "window-shape";

    public static readonly (int Width, int Height)[] Sizes = [(540, 960), (400, 900), (800, 600), (960, 540)];

    public static void Play(WindowScenarioContext context)
    {
        var scene = context.Runtime.CreateScene("window-shape");
        var ui = SceneKit.Canvas(scene, "Ui");
        var background = scene.Create("Background", ui);
        SceneKit.Stretch(background.Add<UiRect>());
        background.Add<Image>().Tint = Red;
        var presses = 0;
        var button = scene.Create("Button", ui);
        button.Add<UiRect>().Size = new Vector2(200, 200);
        button.Add<Image>().Tint = Green;
        button.Add<Button>().AddHandler(() => presses++);
        var corner = scene.Create("Corner", ui).Add<UiRect>();
        corner.AnchorMin = corner.AnchorMax = corner.Pivot = Vector2.One;
        corner.Size = new Vector2(100, 100);
        corner.Owner.Add<Image>().Tint = Yellow;
        var feed = SceneKit.Solid(Blue, 64, 64);

        var host = context.Open(new WindowOptions { Width = 540, Height = 960, CameraFeed = () => feed });
        foreach (var (width, height) in Sizes)
        {
            host.Resize(width, height);
            for (var i = 0; i < 120 && (context.Runtime.Screen.Width, context.Runtime.Screen.Height) != (width, height); i++) context.Frames(1);
            var name = $"{width}x{height}";
            context.Result($"screen-{name}", $"{context.Runtime.Screen.Width}x{context.Runtime.Screen.Height}");
            context.Frames(2);
            context.Capture(name);
            context.Click(width / 2f, height / 2f);
            context.Result($"presses-{name}", presses);
        }
    }
}
