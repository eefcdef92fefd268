/*
 * Checks two refusals to open a window. The first plays a whole scenario against an unusable
 * display and reads only its exit code and output; the second builds a WindowHost in this process
 * and catches the exception itself.
 */
using Feria.Engine.Hosting;
using Feria.Engine.Window.Hosting;
using Feria.Engine.Window.Tests.Scenarios;
using Feria.Engine.Window.Tests.Support;
using Feria.Engine.Window.Text;

namespace Feria.Engine.Window.Tests.Window;

/// <summary>What opening the window says when it cannot.</summary>
public sealed class OpeningTests
{
    [Theory]
    [InlineData("", "DISPLAY is not set")]
    [InlineData(":4091", "does not answer")]
    public void Without_a_display_the_window_says_it_could_not_be_opened_and_how_to_run_instead(string display, string why)
    {
        using var run = ScenarioRun.Play(DrawingScenario.Name, display);

        Assert.Equal(1, run.ExitCode);
        Assert.Contains(nameof(WindowUnavailableException), run.Output);
        Assert.Contains(why, run.Output);
        Assert.Contains("--headless", run.Output);
    }

    [Fact]
    public void A_configured_font_that_is_not_there_is_named_before_any_window_opens()
    {
        var folder = Directory.CreateTempSubdirectory("feria-window-font-").FullName;
        try
        {
            using var runtime = new Runtime(new RuntimeOptions { DataFolder = Path.Combine(folder, "data"), AssetsFolder = folder, LogToConsole = false });
            // The folder was created a moment ago and nothing here writes this name into it, so
            // the path is sure to lead nowhere.
            var missing = Path.Combine(folder, "nada.ttf");

            var failure = Assert.Throws<FontNotFoundException>(() => new WindowHost(runtime, new WindowOptions { FontPath = missing }));

            Assert.Contains(missing, failure.Message);
        }
        finally
        {
            // The runtime is declared inside the try, so it is disposed before the folder holding
            // its data is deleted.
            Directory.Delete(folder, recursive: true);
        }
    }
}
