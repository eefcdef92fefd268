using Feria.Engine.Scenes;
using Feria.Engine.Ui;
using Feria.Engine.Window.Hosting;
using Feria.Engine.Window.Tests.Support;
using static Feria.Engine.Window.Tests.Scenarios.TestColours;

namespace Feria.Engine.Window.Tests.Scenarios;

/// <summary>
/// A 540 x 960 window with two buttons, clicked with the display's own mouse: a click, a click beside them, a
/// press dragged from one button to the other, and a press held while the frame is captured.
/// </summary>
public static class PointerScenario
{
    public const string Name = "pointer";

    /// <summary>The orange button's centre in window pixels; the blue one sits 330 pixels below it.</summary>
    public const int ButtonX = 270, ButtonY = 480, OtherY = 810;

    public static void Play(WindowScenarioContext context)
    {
        var scene = context.Runtime.CreateScene("pointer");
        var ui = SceneKit.Canvas(scene, "Ui");
        var presses = 0;
        var otherPresses = 0;
        var button = SceneKit.Image(scene, ui, "Button", 340, 860, 400, 200, Orange).Owner.Add<Button>();
        button.AddHandler(() => presses++);
        SceneKit.Image(scene, ui, "Other", 340, 200, 400, 200, Blue).Owner.Add<Button>().AddHandler(() => otherPresses++);
        var log = ui.Add<PointerLog>();

        context.Open(new WindowOptions { Width = 540, Height = 960 });
        context.Frames(2);

        context.MouseTo(100, 200);
        context.Result("pointer-at", $"{context.Runtime.Pointer.Position.X},{context.Runtime.Pointer.Position.Y}");

        context.Click(ButtonX, ButtonY);
        context.Result("after-click", presses);
        context.Click(40, 40);
        context.Result("after-click-beside", presses);

        context.MouseTo(ButtonX, ButtonY);
        context.Input.ButtonDown();
        context.Frames(3);
        context.MouseTo(ButtonX, OtherY);
        context.Input.ButtonUp();
        context.Frames(3);
        context.Result("after-drag", $"{presses},{otherPresses}");

        context.MouseTo(ButtonX, ButtonY);
        context.Input.ButtonDown();
        context.Frames(3);
        context.Result("held", button.IsHeld);
        context.Capture("held");
        context.Input.ButtonUp();
        context.Frames(3);
        context.Capture("released");
        context.Result("after-hold", presses);
        // A press and release made between frames, as a scripted run makes them, with the mouse resting beside the buttons.
        context.MouseTo(40, 40);
        context.Runtime.Pointer.Press(new System.Numerics.Vector2(ButtonX, 960 - ButtonY));
        context.Frames(2);
        context.Runtime.Pointer.Release(new System.Numerics.Vector2(ButtonX, 960 - ButtonY));
        context.Frames(2);
        context.Result("after-scripted-click", presses);
        context.Result("pointer-after-scripted-click", $"{context.Runtime.Pointer.Position.X},{context.Runtime.Pointer.Position.Y}");
        context.MouseTo(100, 200);
        context.Result("pointer-after-mouse-moved", $"{context.Runtime.Pointer.Position.X},{context.Runtime.Pointer.Position.Y}");
        context.Result("downs", string.Join(";", log.Downs));
        context.Result("ups", string.Join(";", log.Ups));
    }

    /// <summary>Notes where the pointer went down and up, in screen coordinates with the y axis up.</summary>
    private sealed class PointerLog : Component
    {
        public List<string> Downs { get; } = [];

        public List<string> Ups { get; } = [];

        protected override void OnFrame()
        {
            var pointer = Runtime.Pointer;
            if (pointer.WentDown) Downs.Add($"{pointer.Position.X},{pointer.Position.Y}");
            if (pointer.WentUp) Ups.Add($"{pointer.Position.X},{pointer.Position.Y}");
        }
    }
}
