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
            {"until": 13, "steps": [
              {"at": 0.5, "recognise": {"name": "Café Montaña Azul", "id": "4c1f7a9e2b3d4e5f8a6b7c8d9e0f1a2b", "metadata": "stand=cafe-montana-azul", "rating": 4}},
              {"at": 0.7, "status": "TRACKED"},
              {"at": 12.0, "wait": {"shown": ["StandPreview/Preview"]}},
              {"at": 12.5, "expect": {"shown": ["StandPreview/Preview"], "hidden": ["StandCanvas"]}},
              {"at": 12.5, "capture": "{captures}/preview.png"}
            ]}
            """, (desktop, feria, _) =>
        {
            var window = desktop.WaitForWindow();
            // Past the recognised target's information, which shows in its panel right under the button.
            Thread.Sleep(2500);
            var capture = Path.Combine(feria.DataFolder, "Stand_Virtual.jpg");
            // The capture button: 170 reference units square, 60 from the right and 520 from the bottom, at half scale.
            DesktopTool.ClickAgainUntil(() => File.Exists(capture), 8, TimeSpan.FromSeconds(2.5), () => desktop.Click(window, 540 - 30 - 42, 960 - 260 - 42));
        }).Held();

        Assert.True(File.Exists(Path.Combine(run.DataFolder, "Stand_Virtual.jpg")), "no capture file in the data folder:\n" + run.Log);
    }

    [ClickedWindowFact]
    public void A_web_page_that_cannot_be_opened_for_want_of_xdg_open_is_told_on_screen()
    {
        // A PATH without the desktop's opener: the program is started by its full path and needs nothing from it.
        using var run = WindowedFeria.RunWhile((desktop, feria, child) =>
        {
            var window = desktop.WaitForWindow();
            Thread.Sleep(1000);
            // The menu may not be open yet when its item is clicked either: both are clicked again.
            DesktopTool.ClickAgainUntil(() => feria.Log.Contains("Notice: ", StringComparison.Ordinal), 10, TimeSpan.FromSeconds(4), () =>
            {
                desktop.Click(window, 52, 52);
                Thread.Sleep(800);
                // "Sitio web de la feria" in the side menu.
                desktop.Click(window, 200, 628);
            });
            Signals.Send(child.Id, Signals.Terminate);
        }, new Dictionary<string, string> { ["PATH"] = "/nonexistent" }, "--exit-after", "90");

        Assert.Contains("Opening: ", run.Log, StringComparison.Ordinal);
        Assert.Contains("Notice: " + Engine.Platform.DesktopSystemHandler.NoOpenerNotice, run.Log, StringComparison.Ordinal);
    }

    [ClickedWindowFact]
    public void The_stand_canvas_covers_the_whole_window_at_every_window_size_with_no_camera_picture_around_it()
    {
        var wall = Engine.Ui.Colour.FromHex("#CEC9BE");
        (int Width, int Height)[] sizes = [(540, 960), (400, 900), (800, 600)];
        using var run = WindowedFeria.PlayWhile("""
            {"until": 10.5, "steps": [
              {"at": 0.5, "recognise": {"name": "Café Montaña Azul", "id": "4c1f7a9e2b3d4e5f8a6b7c8d9e0f1a2b", "metadata": "stand=cafe-montana-azul", "rating": 4}},
              {"at": 0.7, "status": "TRACKED"},
              {"at": 1.5, "status": "NO_POSE"},
              {"at": 3.0, "wait": {"shown": ["StandCanvas"], "picture": PICTURES, "size": [540, 960]}},
              {"at": 3.5, "expect": {"shown": ["StandCanvas"]}},
              {"at": 3.5, "capture": "{captures}/540x960.png"},
              {"at": 5.0, "wait": {"size": [400, 900]}},
              {"at": 6.5, "capture": "{captures}/400x900.png"},
              {"at": 8.0, "wait": {"size": [800, 600]}},
              {"at": 9.5, "capture": "{captures}/800x600.png"}
            ]}
            """.Replace("PICTURES", DemoStand.Pictures, StringComparison.Ordinal), (desktop, feria, child) =>
        {
            var window = desktop.WaitForWindow();
            // Once a size's capture is written, the window takes the next size; the scenario waits for it.
            foreach (var ((width, height), (nextWidth, nextHeight)) in sizes.Zip(sizes.Skip(1)))
            {
                var capture = Path.Combine(feria.Captures, $"{width}x{height}.png");
                while (!File.Exists(capture) && !child.HasExited) Thread.Sleep(100);
                desktop.Resize(window, nextWidth, nextHeight);
            }
        }).Held();

        foreach (var (width, height) in sizes)
        {
            var picture = run.Picture($"{width}x{height}", (width, height));
            // The stand canvas is opaque: no camera wall along any edge of the window, nor in the bands beside the 9:16 area
            // (a band would be a fifth of the window or more; the stand's own picture holds a few pixels of like colour).
            foreach (var (left, top, w, h) in new[] { (0, 0, width, 3), (0, height - 3, width, 3), (0, 0, 3, height), (width - 3, 0, 3, height) })
                Assert.True(picture.ShareNear(left, top, w, h, wall, 6) == 0, $"{width} x {height}: the camera's wall shows at the edge ({left}, {top}, {w} x {h})");
            var wallShare = picture.ShareNear(0, 0, width, height, wall, 6);
            Assert.True(wallShare < 0.001, $"{width} x {height}: {wallShare:P2} of the window shows the camera's wall around the stand canvas");
            picture.AssertRegion($"{width} x {height}: the left edge", 0, height / 3, 3, height / 3, Engine.Ui.Colour.FromHex("#EEF1F6"), atLeast: 0.9, tolerance: 10);
            picture.AssertRegion($"{width} x {height}: the bottom edge", width / 4, height - 3, width / 2, 3, Engine.Ui.Colour.FromHex("#EEF1F6"), atLeast: 0.9, tolerance: 10);
        }
    }
}
