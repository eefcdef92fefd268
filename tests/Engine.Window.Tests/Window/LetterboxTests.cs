/*
 * Plays one scenario that turns the window from portrait to landscape, and checks both pictures
 * and the button's running press count.
 */
using Feria.Engine.Window.Tests.Scenarios;
using Feria.Engine.Window.Tests.Support;
using static Feria.Engine.Window.Tests.Scenarios.TestColours;

namespace Feria.Engine.Window.Tests.Window;

/// <summary>The 1080 x 1920 reference area fitted into the window as it changes shape (see <see cref="LetterboxScenario"/>).</summary>
public sealed class LetterboxTests
{
    [WindowFact]
    public void A_window_turned_landscape_keeps_the_interface_centred_with_the_camera_beside_it_and_clicks_still_land()
    {
        using var run = ScenarioRun.Play(LetterboxScenario.Name).EndedWell();

        var portrait = run.Picture("portrait");
        Assert.Equal((540, 960), (portrait.Width, portrait.Height));
        // 540 x 960 has the shape of the reference area, so it fills the window at scale 0.5.
        portrait.AssertRegion("portrait, no bars", 0, 0, 540, 420, Red, atLeast: 1);
        portrait.AssertRegion("portrait button", 225, 435, 90, 90, Green);
        Assert.Equal("1", run.Value("portrait-presses"));

        Assert.Equal("960x540", run.Value("screen"));
        var landscape = run.Picture("landscape");
        Assert.Equal((960, 540), (landscape.Width, landscape.Height));
        // 540 / 1920 of the reference: 303.75 pixels wide from x = 328.1.
        landscape.AssertRegion("reference area", 331, 0, 298, 230, Red, atLeast: 1);
        landscape.AssertRegion("left of it", 0, 0, 326, 540, Blue, atLeast: 1);
        landscape.AssertRegion("right of it", 634, 0, 326, 540, Blue, atLeast: 1);
        // The scale is now 540 / 960 = 0.5625 of the portrait one, so the 90 pixel region shrinks
        // to about 50, around the new centre (480, 270).
        landscape.AssertRegion("button, scaled", 455, 245, 50, 50, Green, atLeast: 1);
        Assert.Equal("2", run.Value("landscape-presses"));
        // The count stays at 2: a click on the bar must not reach the button.
        Assert.Equal("2", run.Value("after-bar-click"));
    }
}
