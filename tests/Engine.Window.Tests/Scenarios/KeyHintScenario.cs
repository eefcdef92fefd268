using Feria.Engine.Platform;
using Feria.Engine.Window.Hosting;
using Feria.Engine.Window.Tests.Support;
using static Feria.Engine.Window.Tests.Scenarios.TestColours;

namespace Feria.Engine.Window.Tests.Scenarios;

/// <summary>
/// A 540 x 960 window just opened, with its "F1: teclas" hint, over a scene with a wide button along the bottom edge
/// and round ones in the top corners, as the app's scan screen has; the whole window is read back, hint included.
/// </summary>
public static class KeyHintScenario
{
    public const string Name = "key-hint";

    public static void Play(WindowScenarioContext context)
    {
        var scene = context.Runtime.CreateScene("key-hint");
        var ui = SceneKit.Canvas(scene, "Ui");
        SceneKit.Image(scene, ui, "Background", 0, 0, 1080, 1920, White);
        SceneKit.Image(scene, ui, "BottomButton", 40, 60, 1000, 200, Orange);
        SceneKit.Image(scene, ui, "MenuButton", 30, 1740, 150, 150, Purple);
        SceneKit.Image(scene, ui, "CornerIcon", 920, 1750, 130, 130, Blue);
        var host = context.OpenWithKeyHint(new WindowOptions { Width = 540, Height = 960 });
        var grabNext = false;
        host.BeforeShow += () =>
        {
            if (!grabNext) return;
            grabNext = false;
            File.WriteAllBytes(Path.Combine(context.Folder, "window.png"), ScreenCapture.EncodePng(new WindowFrame().Grab()));
        };
        context.Frames(3);
        grabNext = true;
        context.Frames(1);
    }
}
