using Feria.Engine.Ui;
using Feria.Engine.Window.Tests.Scenarios;
using Feria.Engine.Window.Tests.Support;

namespace Feria.Engine.Window.Tests.Window;

/// <summary>The window's demo scene as the program shows it.</summary>
public sealed class DemoTests
{
    [WindowFact]
    public void The_demo_draws_its_bar_and_camera_picture_counts_its_button_and_uploads_each_texture_once()
    {
        using var run = ScenarioRun.Play(DemoScenario.Name).EndedWell();

        var frame = run.Picture("demo");
        frame.AssertRegion("title bar", 0, 0, 540, 20, Colour.FromHex("#232D44"), tolerance: 10);
        frame.AssertRegion("button", 150, 835, 60, 60, Colour.FromHex("#E3A21A"));
        Assert.Equal("1", run.Value("presses"));
        // The camera picture and the stand picture, each once, however many frames were drawn.
        Assert.Equal("2", run.Value("uploads-at-61"));
        Assert.Equal("2", run.Value("uploads-at-end"));
    }
}
