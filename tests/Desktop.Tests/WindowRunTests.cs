/*
 * Plays timed JSON scenarios in the app's window and judges what each leaves behind. Each test
 * makes one run with WindowedFeria.Play, calls Held() on it, and only then reads the captured
 * frames, the log or the data folder. A "capture" step names the file that run.Picture later asks
 * for, so the two names must change together. Frame regions are fixed pixels counted from the top
 * left, while "pointer" steps count y from the bottom, so a layout change can break either. The
 * tests share only the colours, the Logo JSON and the two channel helpers at the end.
 */
using Feria.Engine.Ui;
using Feria.Engine.Window.Tests.Support;

namespace Feria.Desktop.Tests;

/// <summary>
/// The real app in its window, under a virtual display: scenarios of the real scenes against the embedded content
/// service with the demo catalogue, checked by their expectations and by colour regions of the frames drawn.
/// The window is 540 x 960; the still camera shows the first demo logo's poster on a wall.
/// </summary>
public sealed class WindowRunTests
{
    /// <summary>
    /// These are matched with a tolerance given at each check, from 8 for the wall and the canvas
    /// background up to 25 for the scan hint.
    /// </summary>
    private static readonly Colour Wall = Colour.FromHex("#CEC9BE");
    private static readonly Colour HintBlue = Colour.FromHex("#305A9E");
    private static readonly Colour CanvasBackground = Colour.FromHex("#EEF1F6");
    private static readonly Colour MapGreen = Colour.FromHex("#2E9E4F");
    private static readonly Colour TwitterBlue = Colour.FromHex("#1DA1F2");
    private static readonly Colour CloseBlue = Colour.FromHex("#1F4E9A");
    private static readonly Colour Purple = Colour.FromHex("#5B2A86");
    private static readonly Colour DotGrey = Colour.FromHex("#9AA0A6");
    private static readonly Colour ResultGrey = Colour.FromHex("#E8E8E9");

    /// <summary>
    /// A whole JSON object, because the LOGO placeholder stands unquoted in the scenarios. It is
    /// put in by an ordinal, case-sensitive Replace, which leaves names of other casing alone;
    /// PRODUCT likewise does not touch "StandGallery/Products".
    /// </summary>
    private const string Logo = """{"name": "Café Montaña Azul", "id": "4c1f7a9e2b3d4e5f8a6b7c8d9e0f1a2b", "metadata": "stand=cafe-montana-azul", "rating": 4}""";

    /// <summary>
    /// Takes one run through four states, with a frame of each: scanning, tracked, canvas and
    /// gallery. The stand canvas must stay hidden while the status is TRACKED and show only after
    /// NO_POSE, so the order of the status steps matters as much as their times.
    /// </summary>
    [WindowFact]
    public void A_scanned_logo_shows_the_stand_over_the_poster_then_the_stand_canvas_and_its_gallery()
    {
        // The scan hint is looked at as tracking begins: after 5 s of scanning without the stand picture the app shows it
        // again with its "no stand" text, which a loaded machine's slow downloads may reach before the pictures come.
        using var run = WindowedFeria.Play("""
            {"until": 9.5, "steps": [
              {"at": 1.0, "capture": "{captures}/start.png"},
              {"at": 1.3, "press": "StandScan/ScanHint"},
              {"at": 1.5, "recognise": LOGO},
              {"at": 1.7, "status": "TRACKED"},
              {"at": 1.9, "expect": {"hidden": ["StandCanvas", "StandScan/ScanHint"]}},
              {"at": 4.0, "wait": {"picture": PICTURES}},
              {"at": 4.5, "expect": {"hidden": ["StandCanvas"]}},
              {"at": 4.5, "capture": "{captures}/tracked.png"},
              {"at": 5.0, "status": "NO_POSE"},
              {"at": 6.0, "wait": {"shown": ["StandCanvas", "StandCanvas/LinkButtons/ButtonSN(Clone)"]}},
              {"at": 6.5, "expect": {"shown": ["StandCanvas", "StandCanvas/LinkButtons/ButtonSN(Clone)"],
                                     "text": {"StandCanvas/LinkButtons/ButtonSN(Clone)/Caption/Text": "Ubicación"}}},
              {"at": 6.5, "capture": "{captures}/canvas.png"},
              {"at": 6.8, "press": "StandCanvas/BtnProducts"},
              {"at": 8.0, "wait": {"shown": ["StandGallery/Products"], "picture": {"StandGallery/Products/ProductImage": "PRODUCT"}}},
              {"at": 8.5, "expect": {"shown": ["StandGallery/Products"], "text": {"StandGallery/Products/ProductName": "Café de altura 500 g"}}},
              {"at": 8.5, "capture": "{captures}/gallery.png"}
            ]}
            """.Replace("LOGO", Logo, StringComparison.Ordinal).Replace("PICTURES", DemoStand.Pictures, StringComparison.Ordinal)
               .Replace("PRODUCT", DemoStand.FirstProductPicture, StringComparison.Ordinal)).Held();

        var start = run.Picture("start");
        start.AssertRegion("the scan hint", 40, 850, 80, 50, HintBlue, 0.9, 25);
        start.AssertRegion("the wall around the poster", 60, 150, 80, 80, Wall, 0.95, 8);
        // An absence check: fewer than 5% of these 40,000 pixels may look like bare wall. It shows
        // that something covers the wall here, not which picture it is.
        Assert.True(start.ShareNear(170, 380, 200, 200, Wall, 8) < 0.05, "the poster's logo is not drawn in the middle of the start screen");

        var tracked = run.Picture("tracked");
        // The region ends at y 335, above the poster's top edge at about 355, so the poster itself
        // cannot satisfy this check.
        Assert.True(tracked.ShareNear(160, 175, 220, 160, Wall, 8) < 0.05, "no stand picture is drawn above the logo: " + tracked.Describe(270, 250));
        Assert.True(tracked.ShareNear(170, 380, 200, 200, Wall, 8) < 0.05, "the logo is not drawn at the target");
        // Much the same place was blue in the start frame. Finding wall there now confirms in
        // pixels what the "hidden" expectation says of the hint.
        tracked.AssertRegion("the wall where the scan hint was", 60, 850, 60, 50, Wall, 0.9, 8);

        var canvas = run.Picture("canvas");
        Assert.True(canvas.ShareNear(40, 120, 460, 350, CanvasBackground, 8) < 0.05, "no stand picture on the stand canvas");
        // The two strips start 130 pixels apart, at x 36 and x 166, so they check the order of the
        // link buttons as well as their colours.
        canvas.AssertRegion("the map link button", 36, 505, 14, 60, MapGreen, 0.9, 20);
        canvas.AssertRegion("the Twitter link button", 166, 505, 14, 60, TwitterBlue, 0.9, 20);
        canvas.AssertRegion("the close button", 478, 28, 18, 8, CloseBlue, 0.8, 20);
        canvas.AssertRegion("the canvas background below the buttons", 100, 770, 340, 40, CanvasBackground, 0.9, 8);

        var gallery = run.Picture("gallery");
        // The undimmed canvas background has a brightest channel of 246 (#EEF1F6), far over the
        // limit of 110, so this passes only if something darkens it.
        Assert.True(gallery.Share(0, 900, 200, 50, (x, y) => Brightest(gallery, x, y) < 110) > 0.9, "the gallery does not dim the canvas behind it: " + gallery.Describe(100, 925));
        Assert.True(gallery.Share(60, 210, 420, 60, (x, y) => Darkest(gallery, x, y) > 200) > 0.9, "no product picture in the gallery: " + gallery.Describe(270, 240));
        // Lettering fills little of its box, so a small share is enough: 5% of 300 x 25 pixels is
        // 375 light ones.
        Assert.True(gallery.Share(120, 690, 300, 25, (x, y) => Darkest(gallery, x, y) > 220) > 0.05, "no product name under the picture");
    }

    [WindowFact]
    public void The_instructions_carousel_on_page_two_and_the_qr_screen_with_a_decoded_text()
    {
        using var run = WindowedFeria.Play("""
            {"until": 8.0, "steps": [
              {"at": 0.5, "press": "Shell/BtnMenu"},
              {"at": 0.8, "press": "Shell/MenuContent/Items/BtnInstrucciones"},
              {"at": 1.1, "press": "Shell/Instructions/BtnNext"},
              {"at": 1.8, "expect": {"shown": ["Shell/Instructions", "Shell/Instructions/BtnPrev"]}},
              {"at": 1.8, "capture": "{captures}/instructions.png"},
              {"at": 2.1, "press": "Shell/Instructions/BtnCerrar"},
              {"at": 2.4, "press": "Shell/BtnMenu"},
              {"at": 2.7, "press": "Shell/MenuContent/Items/BtnEscanearQR"},
              {"at": 3.0, "wait": {"shown": ["QR/Marco"]}},
              {"at": 5.0, "qr": "https://feria.example/stand/12"},
              {"at": 7.0, "wait": {"text": {"QR/Resultado/UiText": "https://feria.example/stand/12"}}},
              {"at": 7.5, "expect": {"text": {"QR/Resultado/UiText": "https://feria.example/stand/12"}}},
              {"at": 7.5, "capture": "{captures}/qr.png"}
            ]}
            """).Held();

        var instructions = run.Picture("instructions");
        // The purple region is 20 pixels wide and the grey one 8, so the pair tells which page is
        // current: on page one the purple would not be at x 236.
        instructions.AssertRegion("the second page's dot", 236, 606, 20, 8, Purple, 0.8, 20);
        instructions.AssertRegion("the first page's dot", 194, 606, 8, 8, DotGrey, 0.6, 20);
        instructions.AssertRegion("the previous-page button", 36, 850, 14, 60, Purple, 0.8, 20);

        var qr = run.Picture("qr");
        qr.AssertRegion("the result box", 50, 700, 60, 30, ResultGrey, 0.9, 10);
        // The box's own grey is 232 in its brightest channel, so only dark lettering can fall
        // below 120.
        Assert.True(qr.Share(130, 680, 280, 25, (x, y) => Brightest(qr, x, y) < 120) > 0.05, "no decoded text in the result box");
        // No pixel can be both under 60 in its brightest channel and over 200 in its darkest, so
        // this check and the next need different pixels. A preview of one flat colour fails at
        // least one of them.
        Assert.True(qr.Share(30, 220, 480, 360, (x, y) => Brightest(qr, x, y) < 60) > 0.08, "the camera preview shows no code");
        Assert.True(qr.Share(30, 220, 480, 360, (x, y) => Darkest(qr, x, y) > 200) > 0.3, "the camera preview shows no light paper around the code");
    }

    /// <summary>
    /// Uses raw pointer steps instead of "press", so the click has to find the button by position.
    /// The label's y of 603 from the top becomes 960 - 603 = 357 in the scenario.
    /// </summary>
    [WindowFact]
    public void A_click_on_a_link_buttons_label_under_its_icon_opens_its_link()
    {
        // The "Ubicación" label sits under the first link button's icon, at about (75, 603) from the top left.
        using var run = WindowedFeria.Play("""
            {"until": 7, "steps": [
              {"at": 0.5, "recognise": LOGO},
              {"at": 0.7, "status": "TRACKED"},
              {"at": 1.5, "status": "NO_POSE"},
              {"at": 5.0, "wait": {"shown": ["StandCanvas/LinkButtons/ButtonSN(Clone)"]}},
              {"at": 5.3, "expect": {"shown": ["StandCanvas/LinkButtons/ButtonSN(Clone)"],
                                     "text": {"StandCanvas/LinkButtons/ButtonSN(Clone)/Caption/Text": "Ubicación"}}},
              {"at": 5.5, "pointer": {"down": [75, 357]}},
              {"at": 5.8, "pointer": {"up": [75, 357]}}
            ]}
            """.Replace("LOGO", Logo, StringComparison.Ordinal)).Held();

        // The first link button is the map's, so its address in the log shows that the click on
        // the label reached that button.
        Assert.Contains("Opening: https://www.google.com/maps/", run.Log, StringComparison.Ordinal);
    }

    /// <summary>
    /// The tap's y is 960 - 658 = 302, counted from the bottom. Both halves of the name are
    /// checked: the scenario expects the menu to be hidden, and the data folder must hold no
    /// capture.
    /// </summary>
    [WindowFact]
    public void A_tap_beside_the_open_menu_closes_it_and_reaches_no_button_under_it()
    {
        // The scan screen's capture button lies beside the open menu, at about (468, 658) from the top left.
        using var run = WindowedFeria.Play("""
            {"until": 6, "steps": [
              {"at": 0.3, "press": "Shell/BtnMenu"},
              {"at": 0.8, "expect": {"shown": ["Shell/MenuContent"]}},
              {"at": 0.8, "capture": "{captures}/menu.png"},
              {"at": 1.0, "pointer": {"down": [468, 302]}},
              {"at": 1.3, "pointer": {"up": [468, 302]}},
              {"at": 1.8, "expect": {"hidden": ["Shell/MenuContent"], "shown": ["Shell/BtnMenu"]}}
            ]}
            """).Held();

        var menu = run.Picture("menu");
        // The scan screen beside the menu is dimmed: its grey wall shows darker there than the wall itself.
        Assert.True(menu.ShareNear(430, 150, 100, 100, Wall, 8) < 0.05, "the scan screen beside the open menu is not dimmed: " + menu.Describe(480, 200));
        // A capture would leave this file. The run goes on for about four seconds after the last
        // step, which gives a late write time to appear.
        Assert.False(File.Exists(Path.Combine(run.DataFolder, "Stand_Virtual.jpg")), "the tap beside the menu took a capture:\n" + run.Log);
    }

    [WindowFact]
    public void A_logo_surface_still_without_its_picture_covers_the_poster_only_not_a_bar_across_the_window()
    {
        // A stand the service does not know: its logo never arrives, and the surface stays without a picture.
        using var run = WindowedFeria.Play("""
            {"until": 4, "steps": [
              {"at": 0.5, "recognise": {"name": "Nadie", "id": "00000000000000000000000000000000", "metadata": "stand=no-existe", "rating": 2}},
              {"at": 0.7, "status": "TRACKED"},
              {"at": 3.0, "capture": "{captures}/tracked.png"}
            ]}
            """).Held();

        var tracked = run.Picture("tracked");
        // The poster spans about x 145 to 395, y 355 to 605; above and below it the wall shows.
        static bool White(Picture p, int x, int y) => p.At(x, y) is var (r, g, b) && Math.Min(r, Math.Min(g, b)) > 245;
        // White needs every channel above 245; the wall's lowest is 190, so bare wall does not
        // count. The regions stop at y 320 and start again at 625, clear of the poster's edges at
        // about 355 and 605.
        Assert.True(tracked.Share(160, 120, 220, 200, (x, y) => White(tracked, x, y)) < 0.02, "a plain bar above the poster: " + tracked.Describe(270, 200));
        Assert.True(tracked.Share(160, 625, 220, 80, (x, y) => White(tracked, x, y)) < 0.02, "a plain bar below the poster: " + tracked.Describe(270, 660));
    }

    /// <summary>
    /// Tells the titles apart by width, without reading any text. The strips at x 110 to 166 and
    /// 376 to 432 lie outside "Configuración" (172 to 367) but inside "Términos y condiciones" (106
    /// to 434), so white there can come only from the longer title.
    /// </summary>
    [WindowFact]
    public void The_terms_screen_over_the_settings_shows_its_own_title_in_its_header()
    {
        using var run = WindowedFeria.Play("""
            {"until": 4.5, "steps": [
              {"at": 0.5, "press": "Shell/BtnMenu"},
              {"at": 0.8, "press": "Shell/MenuContent/Items/BtnConfiguracion"},
              {"at": 2.0, "capture": "{captures}/settings.png"},
              {"at": 2.3, "press": "Shell/Settings/Options/BtnTerminos"},
              {"at": 3.5, "expect": {"shown": ["Shell/Settings/TerminosYCondiciones/Header/Title"]}},
              {"at": 3.5, "capture": "{captures}/terms.png"}
            ]}
            """).Held();

        // "Configuración" spans about x 172 to 367 of the header's title row; "Términos y condiciones" is wider, 106 to 434.
        static double WhiteIn(Picture picture, int left) => picture.Share(left, 30, 56, 34, (x, y) => Darkest(picture, x, y) > 220);
        var settings = run.Picture("settings");
        settings.AssertRegion("the settings header", 0, 5, 540, 15, Purple, 0.95, 12);
        // The baseline for the terms checks: both strips must be empty under the settings title,
        // or white found in them later would prove nothing.
        Assert.True(WhiteIn(settings, 110) < 0.01 && WhiteIn(settings, 376) < 0.01, "the settings title is wider than 'Configuración'");
        var terms = run.Picture("terms");
        terms.AssertRegion("the terms header", 0, 5, 540, 15, Purple, 0.95, 12);
        Assert.True(WhiteIn(terms, 110) > 0.04, "the start of 'Términos y condiciones' is not drawn in the terms header: the settings title covers it");
        Assert.True(WhiteIn(terms, 376) > 0.04, "the end of 'Términos y condiciones' is not drawn in the terms header: the settings title covers it");
    }

    /// <summary>
    /// The highest of the three channels. A value below a limit means that all three are, so it is
    /// the test for dark pixels: #305A9E gives 158 and does not count as dark under a limit of 110.
    /// </summary>
    private static int Brightest(Picture picture, int x, int y)
    {
        var (r, g, b) = picture.At(x, y);
        return Math.Max(r, Math.Max(g, b));
    }

    /// <summary>
    /// The lowest of the three channels, the test for light pixels: a strong colour with one weak
    /// channel fails it, as #305A9E does with 48.
    /// </summary>
    private static int Darkest(Picture picture, int x, int y)
    {
        var (r, g, b) = picture.At(x, y);
        return Math.Min(r, Math.Min(g, b));
    }
}
