using Feria.Engine.Ui;
using Feria.Engine.Window.Tests.Support;

namespace Feria.Desktop.Tests;

/// <summary>`feria` with no scenario: the app in its window, as a newcomer starts it, and the message where there is no display.</summary>
public sealed class WindowStartTests
{
    [WindowFact]
    public void With_no_scenario_the_window_opens_on_the_scan_screen_over_the_virtual_hall_and_closes_on_a_signal()
    {
        // The hall shows once the embedded service has started (a first start stores the demo catalogue) and the
        // virtual camera has sent its first frames, which a loaded machine takes long over: the window is closed, and
        // its last frame captured, once "Feria is open" is said and the window has shown some of the hall's pictures.
        using var run = WindowedFeria.RunWhile((_, feria, child) =>
        {
            var trace = Path.Combine(feria.Captures, "trace.txt");
            while (!child.HasExited && !(feria.OutputSoFar.Contains("Feria is open", StringComparison.Ordinal)
                && StandTraceLine.Read(trace).Count(l => l.NewPicture) >= 5))
                Thread.Sleep(100);
            Signals.Send(child.Id, Signals.Terminate);
        }, new Dictionary<string, string> { ["FERIA_StandTrace"] = "{captures}/trace.txt" }, "--exit-after", "600", "--screenshot", "{captures}/shot.png");

        Assert.True(run.ExitCode == FeriaProgram.Held, run.Output + run.Log);
        Assert.Contains("Feria is open: content service http://127.0.0.1:", run.Output, StringComparison.Ordinal);
        var shot = run.Picture("shot");
        shot.AssertRegion("the scan hint", 40, 850, 80, 50, Colour.FromHex("#305A9E"), 0.9, 25);
        // The phone starts at the hall's entrance, facing the welcome sign. The scan line sweeps the view while the
        // app searches, and where the screenshot catches it crossing the sign its glow covers 13 of the 80 rows.
        shot.AssertRegion("the hall's welcome sign", 30, 360, 90, 80, Colour.FromHex("#152F55"), 0.8, 20);
    }

    [Fact]
    public void Without_a_display_it_says_so_and_how_to_run_it_instead()
    {
        using var run = WindowedFeria.Run(false);

        Assert.Equal(FeriaProgram.CannotRun, run.ExitCode);
        Assert.Contains("feria: The window could not be opened: there is no display", run.Output, StringComparison.Ordinal);
        Assert.Contains("--headless", run.Output, StringComparison.Ordinal);
    }
}
