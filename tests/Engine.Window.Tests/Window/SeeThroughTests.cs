using Feria.Engine.Ui;
using Feria.Engine.Window.Tests.Scenarios;
using Feria.Engine.Window.Tests.Support;

namespace Feria.Engine.Window.Tests.Window;

/// <summary>
/// The camera picture and opaque quads are drawn without blending, see-through ones with it (see
/// <see cref="SeeThroughScenario"/>): an opaque quad covers the camera picture, a half see-through picture or tint
/// shows it half through, and the camera picture shows as it is around them.
/// </summary>
public sealed class SeeThroughTests
{
    [WindowFact]
    public void Opaque_quads_cover_the_camera_picture_and_see_through_ones_show_it_half()
    {
        using var run = ScenarioRun.Play(SeeThroughScenario.Name).EndedWell();
        var picture = run.Picture("see-through");
        var half = new Colour((TestColours.Red.R + TestColours.Blue.R) / 2, (TestColours.Red.G + TestColours.Blue.G) / 2, (TestColours.Red.B + TestColours.Blue.B) / 2);

        picture.AssertRegion("the opaque quad", 250, 460, 40, 40, TestColours.Red);
        picture.AssertRegion("the half see-through picture or tint, left", 67, 460, 40, 40, half, tolerance: 16);
        picture.AssertRegion("the half see-through picture or tint, right", 433, 460, 40, 40, half, tolerance: 16);
        picture.AssertRegion("the camera picture above the quads", 0, 0, 540, 300, TestColours.Blue);
    }
}
