/*
 * Checks the window's keyboard handling through two scenarios, each played in a run of its own.
 * The first sends keys and reports, as text values, what the program saw after each step, and its
 * pictures show whether the key help was drawn. The second looks at a newly opened window and
 * checks that the F1 hint keeps clear of the app's buttons.
 */
using Feria.Engine.Ui;
using Feria.Engine.Window.Tests.Scenarios;
using Feria.Engine.Window.Tests.Support;

namespace Feria.Engine.Window.Tests.Window;

/// <summary>The display's keyboard: back, the key help, keys for the program (see <see cref="KeysScenario"/>).</summary>
public sealed class KeysTests
{
    [WindowFact]
    public void Escape_is_back_F1_shows_the_key_help_out_of_captures_and_keys_reach_the_program()
    {
        using var run = ScenarioRun.Play(KeysScenario.Name).EndedWell();

        Assert.Equal("1", run.Value("backs-after-escape"));
        Assert.Equal("False", run.Value("closing"));
        Assert.Equal("True", run.Value("help-shown"));
        Assert.Equal("Flechas;Ratón;Esc;F1", run.Value("help-lines"));
        // Escape while the help shows closes the help, not the app's screen.
        Assert.Equal("False", run.Value("help-after-escape"));
        Assert.Equal("1", run.Value("backs-after-second-escape"));
        Assert.True(int.Parse(run.Value("right-held-frames")) >= 4, $"Right was seen held in {run.Value("right-held-frames")} frames.");
        // Escape and F1 are listed too: keys the window acts on itself are still reported to the
        // program.
        Assert.Equal("Escape;F1;Escape;Right;Plus", run.Value("pressed"));

        var window = run.Picture("help");
        var panel = Colour.FromHex("#272930");
        // The help's text covers part of the panel, so a 60 % share of its colour is enough.
        Assert.True(window.ShareNear(40, 440, 460, 90, panel, 20) > 0.6, $"No help panel in the window: {window.Describe(270, 480)}.");
        run.Picture("captured-with-help").AssertRegion("capture while the help shows", 0, 0, 540, 960, Colour.White, atLeast: 1);
    }

    [WindowFact]
    public void The_F1_hint_of_a_window_just_opened_shows_at_the_top_in_the_middle_clear_of_the_buttons_in_the_corners_and_along_the_bottom()
    {
        using var run = ScenarioRun.Play(KeyHintScenario.Name).EndedWell();

        var window = run.Picture("window");
        // Judges by the brightest channel, so a saturated button colour is not taken for the dark
        // hint.
        static bool Dark(Picture p, int x, int y) => p.At(x, y) is var (r, g, b) && Math.Max(r, Math.Max(g, b)) < 90;
        Assert.True(window.Share(190, 0, 160, 60, (x, y) => Dark(window, x, y)) > 0.1, $"No hint at the top in the middle: {window.Describe(270, 25)}.");
        window.AssertRegion("the button along the bottom", 20, 830, 500, 100, TestColours.Orange, atLeast: 1, tolerance: 12);
        window.AssertRegion("the button in the top left corner", 15, 15, 75, 75, TestColours.Purple, atLeast: 1, tolerance: 12);
        window.AssertRegion("the icon in the top right corner", 460, 20, 65, 65, TestColours.Blue, atLeast: 1, tolerance: 12);
        // Exactly zero: one dark pixel in the lowest 260 rows fails.
        Assert.True(window.Share(0, 700, 540, 260, (x, y) => Dark(window, x, y)) == 0, "The hint is drawn near the bottom edge, over the app's buttons there.");
    }
}
