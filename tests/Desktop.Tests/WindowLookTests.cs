using Feria.Engine.Ui;
using Feria.Engine.Window.Tests.Support;

namespace Feria.Desktop.Tests;

/// <summary>How the window's screens look at their edges and at other window sizes, read from the frames drawn.</summary>
public sealed class WindowLookTests
{
    private static readonly Colour CanvasBackground = Colour.FromHex("#EEF1F6");

    [WindowFact]
    public void A_button_drawn_in_nine_slices_has_its_colour_right_up_to_its_rounded_ends()
    {
        using var run = WindowedFeria.Play("""
            {"until": 3.5, "steps": [
              {"at": 0.5, "press": "Shell/BtnMenu"},
              {"at": 1.0, "press": "Shell/MenuContent/Items/BtnConfiguracion"},
              {"at": 1.5, "press": "Shell/Settings/Options/BtnTerminos"},
              {"at": 3.0, "expect": {"shown": ["Shell/Settings/TerminosYCondiciones/Acciones/BtnPoliticas"]}},
              {"at": 3.0, "capture": "{captures}/terms.png"}
            ]}
            """).Held();

        // "Ver políticas completas": its middle row, from each end inwards, is the button's colour once past the one
        // smoothed pixel of its outline (a pale seam some 6 pixels wide stood there).
        var terms = run.Picture("terms");
        var teal = Colour.FromHex("#1FA7A1");
        const int row = 635;
        var left = Enumerable.Range(0, terms.Width).First(x => !terms.IsNear(x, row, Colour.FromHex("#F4F4F8"), 6));
        var right = Enumerable.Range(0, terms.Width).Last(x => !terms.IsNear(x, row, Colour.FromHex("#F4F4F8"), 6));
        Assert.True(right - left > 300, $"no button across the row: {left} to {right}");
        for (var i = 2; i <= 12; i++)
        {
            Assert.True(terms.IsNear(left + i, row, teal, 6), $"the button's left end, {i} px in: {terms.Describe(left + i, row)}");
            Assert.True(terms.IsNear(right - i, row, teal, 6), $"the button's right end, {i} px in: {terms.Describe(right - i, row)}");
        }
    }

    [ClickedWindowFact]
    public void A_tall_narrow_window_shares_the_room_left_on_the_stand_canvas_and_a_large_one_previews_the_capture_large()
    {
        // Each look waits for the window's size and the stand's pictures it needs; the window is made large again only
        // once the narrow capture is written.
        using var run = WindowedFeria.PlayWhile("""
            {"until": 11, "steps": [
              {"at": 0.3, "wait": {"size": [400, 900]}},
              {"at": 0.5, "recognise": {"name": "Café Montaña Azul", "id": "4c1f7a9e2b3d4e5f8a6b7c8d9e0f1a2b", "metadata": "stand=cafe-montana-azul", "rating": 4}},
              {"at": 0.7, "status": "TRACKED"},
              {"at": 1.5, "status": "NO_POSE"},
              {"at": 4.0, "wait": {"shown": ["StandCanvas", "StandCanvas/LinkButtons/ButtonSN(Clone)[6]"], "picture": PICTURES}},
              {"at": 4.5, "expect": {"shown": ["StandCanvas", "StandCanvas/LinkButtons/ButtonSN(Clone)[6]"]}},
              {"at": 4.5, "capture": "{captures}/400x900.png"},
              {"at": 5.0, "wait": {"size": [1280, 1024]}},
              {"at": 7.5, "press": "StandCanvas/BtnScreenshot"},
              {"at": 8.0, "wait": {"shown": ["StandPreview/Preview"]}},
              {"at": 9.5, "expect": {"shown": ["StandPreview/Preview"]}},
              {"at": 9.5, "capture": "{captures}/preview.png"}
            ]}
            """.Replace("PICTURES", DemoStand.Pictures, StringComparison.Ordinal), (desktop, feria, child) =>
        {
            var window = desktop.WaitForWindow();
            desktop.Resize(window, 400, 900);
            var narrow = Path.Combine(feria.Captures, "400x900.png");
            while (!File.Exists(narrow) && !child.HasExited) Thread.Sleep(100);
            desktop.Resize(window, 1280, 1024);
        }).Held();

        // From the stand picture's top to the products button, no band of empty canvas as tall as the one the picture
        // and the link buttons left between them (about 200 pixels) when everything kept to the phone's shape.
        var canvas = run.Picture("400x900", (400, 900));
        bool Empty(int y) => canvas.ShareNear(10, y, 380, 1, CanvasBackground, 4) == 1;
        var (longest, run0) = (0, 0);
        for (var y = 90; y < 800; y++)
        {
            run0 = Empty(y) ? run0 + 1 : 0;
            longest = Math.Max(longest, run0);
        }
        Assert.True(longest <= 140, $"an empty band {longest} px high on the stand canvas at 400 x 900");

        // The capture of a 1280 x 1024 window is previewed over most of it, not in a 432 x 345 box.
        var preview = run.Picture("preview", (1280, 1024));
        var bright = Enumerable.Range(0, 1280).Count(x => preview.At(x, 512) is var (r, g, b) && r + g + b > 450);
        Assert.True(bright >= 800, $"the preview is {bright} px wide in a 1280 px window");
    }
}
