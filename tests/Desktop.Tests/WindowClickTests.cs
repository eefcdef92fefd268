namespace Feria.Desktop.Tests;

/// <summary>
/// The real app in its window, clicked from outside through the virtual display (xdotool), as a visitor's mouse
/// does: what the scene draws where is what takes the click.
/// </summary>
public sealed class WindowClickTests
{
    [ClickedWindowFact]
    public void The_capture_button_of_the_scan_screen_takes_a_click_and_the_preview_shows_the_capture()
    {
        using var run = WindowedFeria.PlayWhile("""
            {"until": 9, "steps": [
              {"at": 0.5, "recognise": {"name": "Café Montaña Azul", "id": "4c1f7a9e2b3d4e5f8a6b7c8d9e0f1a2b", "metadata": "stand=cafe-montana-azul", "rating": 4}},
              {"at": 0.7, "status": "TRACKED"},
              {"at": 8.5, "expect": {"shown": ["StandPreview/Preview"], "hidden": ["StandCanvas"]}},
              {"at": 8.5, "capture": "{captures}/preview.png"}
            ]}
            """, (desktop, _, _) =>
        {
            var window = desktop.WaitForWindow();
            // Past the recognised target's information, which shows in its panel right under the button.
            Thread.Sleep(2500);
            // The capture button: 170 reference units square, 60 from the right and 520 from the bottom, at half scale.
            desktop.Click(window, 540 - 30 - 42, 960 - 260 - 42);
        }).Held();

        Assert.True(File.Exists(Path.Combine(run.DataFolder, "Stand_Virtual.jpg")), "no capture file in the data folder:\n" + run.Log);
    }

    [ClickedWindowFact]
    public void A_web_page_that_cannot_be_opened_for_want_of_xdg_open_is_told_on_screen()
    {
        // A PATH without the desktop's opener: the program is started by its full path and needs nothing from it.
        using var run = WindowedFeria.RunWhile((desktop, feria, _) =>
        {
            var window = desktop.WaitForWindow();
            Thread.Sleep(1000);
            desktop.Click(window, 52, 52);
            Thread.Sleep(800);
            // "Sitio web de la feria" in the side menu.
            desktop.Click(window, 200, 628);
            var waited = System.Diagnostics.Stopwatch.StartNew();
            while (!feria.Log.Contains("Notice: ", StringComparison.Ordinal) && waited.Elapsed < TimeSpan.FromSeconds(10)) Thread.Sleep(100);
        }, new Dictionary<string, string> { ["PATH"] = "/nonexistent" }, "--exit-after", "8");

        Assert.Contains("Opening: ", run.Log, StringComparison.Ordinal);
        Assert.Contains("Notice: " + Engine.Platform.DesktopSystemHandler.NoOpenerNotice, run.Log, StringComparison.Ordinal);
    }
}
