using Feria.Engine.Window.Tests.Scenarios;
using Feria.Engine.Window.Tests.Support;

namespace Feria.Engine.Window.Tests.Window;

/// <summary>
/// A picture drawn far smaller than it is (see <see cref="SmallerCopiesScenario"/>): the frame that brings it draws it
/// from its own pixels at once; from the next frame that draws it, its smaller copies blend the stripes evenly, with
/// no upload more.
/// </summary>
public sealed class SmallerCopiesTests
{
    [WindowFact]
    public void A_new_picture_is_drawn_at_once_and_from_its_smaller_copies_from_the_next_frame()
    {
        using var run = ScenarioRun.Play(SmallerCopiesScenario.Name).EndedWell();
        const int side = SmallerCopiesScenario.Side;

        // Inside, away from the edges, where the blending of the window's edge pixels plays no part.
        static double Pure(Picture picture) =>
            picture.Share(4, 4, side - 8, side - 8, (x, y) => picture.IsNear(x, y, TestColours.Red, 40) || picture.IsNear(x, y, TestColours.Blue, 40));

        var first = run.Picture("first");
        var third = run.Picture("third");
        Assert.True(first.Share(4, 4, side - 8, side - 8, (x, y) => !first.IsNear(x, y, TestColours.White, 40)) > 0.95,
            $"The picture is not drawn in its first frame: {first.Describe(side / 2, side / 2)}.");
        // Sampled from the picture itself, most points fall inside one stripe; from its smaller copies, none do.
        Assert.True(Pure(first) > 0.3, $"Only {Pure(first):P0} of the first frame's points are one stripe's colour.");
        Assert.True(Pure(third) < 0.05, $"{Pure(third):P0} of the third frame's points are one stripe's colour: no smaller copies.");
        Assert.Equal("1", run.Value("uploads"));
    }
}
