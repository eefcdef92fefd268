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
        Assert.Equal("Escape;F1;Escape;Right;Plus", run.Value("pressed"));

        var window = run.Picture("help");
        var panel = Colour.FromHex("#272930");
        Assert.True(window.ShareNear(40, 440, 460, 90, panel, 20) > 0.6, $"No help panel in the window: {window.Describe(270, 480)}.");
        run.Picture("captured-with-help").AssertRegion("capture while the help shows", 0, 0, 540, 960, Colour.White, atLeast: 1);
    }
}
