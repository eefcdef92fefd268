/*
 * Plays the demo scene for 60 frames, then captures it before and after one click, recording
 * texture uploads and button presses as results.
 */
using Feria.WindowDemo;
using Feria.Engine.Window.Tests.Support;

namespace Feria.Engine.Window.Tests.Scenarios;

/// <summary>The window's demo scene played for a second, captured, its button clicked, captured again.</summary>
public static class DemoScenario
{
    public const string Name = "demo";

    public static void Play(WindowScenarioContext context)
    {
        var demo = DemoScene.Create(context.Runtime);
        var host = context.Open(demo.Options());
        context.Frames(60);
        context.Capture("demo");
        context.Result("uploads-at-61", host.TextureUploads);
        // Mouse y counts down from the top: 960 - 95 = 865, which is 95 pixels above the bottom
        // edge.
        context.Click(270, 960 - 190 / 2);
        context.Result("presses", demo.Presses);
        context.Capture("demo-pressed");
        context.Result("uploads-at-end", host.TextureUploads);
    }
}
