using Feria.Engine.Platform;
using Feria.Engine.Window.Hosting;
using Feria.Engine.Window.Input;
using Feria.Engine.Window.Overlay;
using Feria.Engine.Window.Tests.Support;

namespace Feria.Engine.Window.Tests.Scenarios;

/// <summary>
/// Keys pressed on the display's keyboard: Escape as back, F1 showing the key help (read back from the window, as
/// captures leave it out), Escape closing the help, an arrow held down and the keypad's plus.
/// </summary>
public static class KeysScenario
{
    public const string Name = "keys";

    public static readonly KeyHelpLine ProgramLine = new("Flechas", "mover la cámara virtual");

    public static void Play(WindowScenarioContext context)
    {
        var scene = context.Runtime.CreateScene("keys");
        SceneKit.Image(scene, SceneKit.Canvas(scene, "Ui"), "Background", 0, 0, 1080, 1920, TestColours.White);
        var host = context.Open(new WindowOptions { Width = 540, Height = 960, KeyHelp = [ProgramLine] });
        var backs = 0;
        var pressed = new List<Key>();
        var rightHeldFrames = 0;
        host.Back += () => backs++;
        host.KeyPressed += pressed.Add;
        host.BeforeFrame += h => { if (h.Keys.IsDown(Key.Right)) rightHeldFrames++; };
        var grabNext = false;
        host.BeforeShow += () =>
        {
            if (!grabNext) return;
            grabNext = false;
            File.WriteAllBytes(Path.Combine(context.Folder, "help.png"), ScreenCapture.EncodePng(new WindowFrame().Grab()));
        };

        context.Frames(2);
        context.MouseTo(270, 480);
        context.Key(FakeInput.Escape);
        context.Result("backs-after-escape", backs);
        context.Result("closing", host.IsCloseRequested);

        context.Key(FakeInput.F1);
        context.Result("help-shown", host.ShowKeyHelp);
        context.Result("help-lines", string.Join(";", host.KeyHelpLines.Select(l => l.Keys)));
        grabNext = true;
        context.Frames(1);
        context.Capture("captured-with-help");
        context.Key(FakeInput.Escape);
        context.Result("help-after-escape", host.ShowKeyHelp);
        context.Result("backs-after-second-escape", backs);

        // Held for six frames once the window sees it down, however late the event comes on a loaded machine.
        context.Input.KeyDown(FakeInput.Right);
        context.FramesUntil(() => host.Keys.IsDown(Key.Right));
        context.Frames(6);
        context.Input.KeyUp(FakeInput.Right);
        context.FramesUntil(() => !host.Keys.IsDown(Key.Right));
        context.Result("right-held-frames", rightHeldFrames);
        context.Key(FakeInput.KeypadPlus);
        context.Result("pressed", string.Join(";", pressed));
    }
}
