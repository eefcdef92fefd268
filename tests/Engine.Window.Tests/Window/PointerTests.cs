/*
 * Plays the same pointer scenario afresh in each test and checks a different part of what it
 * recorded: positions and click counts as text values, button colours as pictures. The values are
 * compared as exact strings, so their format and order belong to the contract with the scenario.
 */
using Feria.Engine.Window.Tests.Scenarios;
using Feria.Engine.Window.Tests.Support;
using static Feria.Engine.Window.Tests.Scenarios.TestColours;

namespace Feria.Engine.Window.Tests.Window;

/// <summary>The display's mouse as the engine's pointer, clicking buttons (see <see cref="PointerScenario"/>).</summary>
public sealed class PointerTests
{
    [WindowFact]
    public void The_mouse_is_the_pointer_in_screen_coordinates_with_the_y_axis_up_and_clicks_run_the_button_under_it()
    {
        using var run = ScenarioRun.Play(PointerScenario.Name).EndedWell();

        Assert.Equal("100,760", run.Value("pointer-at"));
        Assert.Equal("1", run.Value("after-click"));
        Assert.Equal("1", run.Value("after-click-beside"));
        // Down on one button and up on the other clicks neither.
        Assert.Equal("1,0", run.Value("after-drag"));
        Assert.Equal("2", run.Value("after-hold"));
        // Five presses pair by place with the five releases below. Only the third pair differs,
        // pressed at 270,480 and released at 270,150: that is the drag, which adds no click.
        Assert.Equal("270,480;40,920;270,480;270,480;270,480", run.Value("downs"));
        Assert.Equal("270,480;40,920;270,150;270,480;270,480", run.Value("ups"));
    }

    [WindowFact]
    public void A_press_made_between_frames_clicks_where_it_was_made_while_the_mouse_rests_elsewhere_until_the_mouse_moves()
    {
        using var run = ScenarioRun.Play(PointerScenario.Name).EndedWell();

        Assert.Equal("3", run.Value("after-scripted-click"));
        Assert.Equal("270,480", run.Value("pointer-after-scripted-click"));
        Assert.Equal("100,760", run.Value("pointer-after-mouse-moved"));
    }

    [WindowFact]
    public void A_button_held_down_draws_darker_and_its_own_colour_again_once_released()
    {
        using var run = ScenarioRun.Play(PointerScenario.Name).EndedWell();

        Assert.Equal("True", run.Value("held"));
        var pressed = new Feria.Engine.Ui.Colour(Orange.R * 0.78f, Orange.G * 0.78f, Orange.B * 0.78f);
        run.Picture("held").AssertRegion("held button", 180, 440, 180, 80, pressed, tolerance: 4);
        // Regions count y down from the top, pointer values count it up: this button's centre is
        // 770 + 40 = 810 down, which is 150 up in a window 960 high.
        run.Picture("held").AssertRegion("the other button", 180, 770, 180, 80, Blue);
        run.Picture("released").AssertRegion("released button", 180, 440, 180, 80, Orange, tolerance: 4);
    }
}
