using Feria.Engine.Window.Drawing;
using Feria.Engine.Window.Tests.Scenarios;
using Feria.Engine.Window.Tests.Support;

namespace Feria.Engine.Window.Tests.Window;

/// <summary>
/// Pictures shown one after another (see <see cref="GpuBudgetScenario"/>): their GPU copies stay within the bound, and
/// a picture whose copy was let go is uploaded again and drawn when it is shown again.
/// </summary>
public sealed class GpuBudgetTests
{
    [WindowFact]
    public void Copies_of_pictures_gone_through_one_a_frame_stay_within_their_bound_and_one_shown_again_is_drawn_again()
    {
        using var run = ScenarioRun.Play(GpuBudgetScenario.Name).EndedWell();

        var most = long.Parse(run.Value("most-bytes"));
        Assert.True(most <= GpuTextures.KeepBytes, $"the copies held {most / (1024 * 1024)} MB at the end of a frame");
        // Every picture once, and the first again: its copy had been let go.
        var uploads = int.Parse(run.Value("uploads"));
        Assert.Equal(GpuBudgetScenario.Pictures + 1, uploads);
        var again = run.Picture("first-again");
        Assert.True(again.Share(10, 10, 200, 100, (x, y) => again.IsNear(x, y, TestColours.Red, 60) || again.IsNear(x, y, TestColours.Blue, 60)) > 0.9,
            "the picture shown again is not drawn: " + again.Describe(100, 50));
    }
}
