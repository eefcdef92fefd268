/*
 * Plays one scenario that takes the window through a list of sizes, then checks the reported size,
 * the picture and the press count for each. Where each piece should be is worked out from the
 * window's size.
 */
using Feria.Engine.Window.Tests.Scenarios;
using Feria.Engine.Window.Tests.Support;
using static Feria.Engine.Window.Tests.Scenarios.TestColours;

namespace Feria.Engine.Window.Tests.Window;

/// <summary>The interface spread over the whole window as it changes shape (see <see cref="WindowShapeScenario"/>).</summary>
public sealed class WindowShapeTests
{
    [WindowFact]
    public void A_stretched_screen_covers_the_window_at_every_shape_and_centred_and_cornered_pieces_stay_in_place()
    {
        using var run = ScenarioRun.Play(WindowShapeScenario.Name).EndedWell();

        var presses = 0;
        foreach (var (width, height) in WindowShapeScenario.Sizes)
        {
            var name = $"{width}x{height}";
            Assert.Equal(name, run.Value($"screen-{name}"));
            var picture = run.Picture(name);
            Assert.Equal((width, height), (picture.Width, picture.Height));
            // The smaller ratio decides, so pieces keep their proportions: 1080 x 1920 gives scale
            // 1, a square of 100 and a button of 200; 540 x 1920 gives 0.5, 50 and 100.
            var scale = Math.Min(width / 1080.0, height / 1920.0);
            var square = (int)(100 * scale);
            var button = (int)(200 * scale);
            Assert.True(picture.ShareNear(0, 0, width, height, Blue, 30) == 0, $"{name}: the camera picture shows beside the screen");
            picture.AssertRegion($"{name}: the left edge", 0, height / 2 + button, 4, height / 2 - button - 1, Red, atLeast: 1);
            picture.AssertRegion($"{name}: the bottom edge", 0, height - 4, width - square - 1, 4, Red, atLeast: 1);
            picture.AssertRegion($"{name}: the corner square", width - square + 2, 2, square - 4, square - 4, Yellow, atLeast: 1);
            picture.AssertRegion($"{name}: the centred button", width / 2 - button / 2 + 2, height / 2 - button / 2 + 2, button - 4, button - 4, Green, atLeast: 1);
            // The count runs on from size to size, one press each, so the order of the sizes
            // matters here.
            Assert.Equal((++presses).ToString(), run.Value($"presses-{name}"));
        }
    }
}
