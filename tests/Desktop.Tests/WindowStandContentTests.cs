using Feria.Engine.Ui;
using Feria.Engine.Window.Tests.Support;
using Feria.TestContentServer;

namespace Feria.Desktop.Tests;

/// <summary>
/// The visitor's stand in the window, against a test content service whose exhibitors' pictures have colours of
/// their own (striped with their opposite), so that a frame tells whose picture it shows.
/// </summary>
public sealed class WindowStandContentTests
{
    private static readonly Colour Magenta = Colour.FromHex("#FF00FF");
    private static readonly Colour Red = Colour.FromHex("#FF0000");
    private static readonly Colour White = Colour.FromHex("#FFFFFF");

    /// <summary>Serves an exhibitor: a magenta logo and a red stand picture (or none of the stand), two products, six links.</summary>
    private static void Serve(ContentServer service, string id, int products = 2, bool standMissing = false, bool colouredPictures = true)
    {
        var (logo, stand) = colouredPictures ? ((byte)255, (byte)0) : ((byte)20, (byte)90);
        var document = new StandDocument
        {
            IdTarget = id,
            UrlImageStand = standMissing ? service.PictureAddress($"stand-{id}.png") : service.AddPicture($"stand-{id}.png", TestContentServer.Pictures.Png(160, 120, 255, stand, stand)),
            UrlLogo = service.AddPicture($"logo-{id}.png", TestContentServer.Pictures.Png(64, 64, logo, 0, logo)),
            UrlMap = "https://maps.example/?q=" + id,
            UrlTwitter = "https://twitter.com/" + id,
            UrlWeb = "https://" + id + ".example",
            CorreoStand = "hola@" + id + ".example",
            NumeroStand = "5512345678",
            Products = Enumerable.Range(1, products)
                .Select(i => ($"{id}-{i}", service.AddPicture($"p{i}-{id}.png", TestContentServer.Pictures.Png(48, 48, 40, (byte)(60 * i), 200)), $"Producto {i}"))
                .ToList(),
        }.ToJson();
        service.AddDocument(id, document);
    }

    private static double Share(Picture frame, Colour colour) => frame.ShareNear(0, 0, frame.Width, frame.Height, colour, 40);

    [WindowFact]
    public async Task An_exhibitor_without_products_and_one_without_metadata_show_none_of_the_exhibitor_before_them()
    {
        await using var service = await ContentServer.StartAsync();
        Serve(service, "antes");
        Serve(service, "sin-productos", products: 0, colouredPictures: false);
        Serve(service, "sin-metadatos", colouredPictures: false);

        using var run = WindowedFeria.Play("""
            {"until": 13, "steps": [
              {"at": 0.5, "recognise": {"name": "Antes", "id": "antes", "metadata": "m", "rating": 4}},
              {"at": 0.7, "status": "TRACKED"},
              {"at": 2.0, "wait": {"picture": {"StandCanvas/StandPicture": "stand-antes.png", "StandCanvas/Logo": "logo-antes.png"}}},
              {"at": 2.3, "capture": "{captures}/before.png"},
              {"at": 2.6, "status": "NO_POSE"},
              {"at": 2.9, "recognise": {"name": "Sin productos", "id": "sin-productos", "metadata": "m", "rating": 4}},
              {"at": 3.1, "status": "TRACKED"},
              {"at": 4.7, "capture": "{captures}/no-products.png"},
              {"at": 5.0, "status": "NO_POSE"},
              {"at": 5.3, "wait": {"shown": ["StandCanvas"]}},
              {"at": 5.6, "expect": {"shown": ["StandCanvas"]}},
              {"at": 5.6, "capture": "{captures}/no-products-canvas.png"},
              {"at": 5.9, "recognise": {"name": "Antes", "id": "antes", "metadata": "m", "rating": 4}},
              {"at": 6.1, "status": "TRACKED"},
              {"at": 7.4, "wait": {"picture": {"StandCanvas/StandPicture": "stand-antes.png", "StandCanvas/Logo": "logo-antes.png"}}},
              {"at": 7.7, "capture": "{captures}/before-again.png"},
              {"at": 8.0, "status": "NO_POSE"},
              {"at": 8.3, "recognise": {"name": "Sin metadatos", "id": "sin-metadatos", "rating": 4}},
              {"at": 8.5, "status": "TRACKED"},
              {"at": 10.1, "capture": "{captures}/no-metadata.png"},
              {"at": 10.4, "status": "NO_POSE"},
              {"at": 10.7, "wait": {"shown": ["StandCanvas"]}},
              {"at": 11.0, "expect": {"shown": ["StandCanvas"]}},
              {"at": 11.0, "capture": "{captures}/no-metadata-canvas.png"}
            ]}
            """, "--content-base", service.BaseAddress).Held();

        // The first exhibitor's logo and stand picture are drawn over the poster, so that their absence later means something.
        foreach (var name in new[] { "before", "before-again" })
        {
            var frame = run.Picture(name);
            Assert.True(Share(frame, Magenta) > 0.002, $"{name}: the first exhibitor's logo is not drawn");
            Assert.True(Share(frame, Red) > 0.01, $"{name}: the first exhibitor's stand picture is not drawn");
        }
        foreach (var name in new[] { "no-products", "no-products-canvas", "no-metadata", "no-metadata-canvas" })
        {
            var frame = run.Picture(name);
            Assert.True(Share(frame, Magenta) < 0.0005, $"{name}: the exhibitor before's logo is drawn ({Share(frame, Magenta):P2} of the frame)");
            Assert.True(Share(frame, Red) < 0.0005, $"{name}: the exhibitor before's stand picture is drawn ({Share(frame, Red):P2} of the frame)");
        }
        // Nor a blank card where the picture would be, over the camera or on the canvas.
        var tracked = run.Picture("no-products");
        Assert.True(tracked.ShareNear(100, 60, 340, 250, White, 6) < 0.05, "a blank card stands over the poster: " + tracked.Describe(270, 180));
        var canvas = run.Picture("no-products-canvas");
        Assert.True(canvas.ShareNear(40, 120, 460, 350, White, 4) < 0.05, "a blank card stands on the stand canvas: " + canvas.Describe(270, 300));
    }

    [WindowFact]
    public void A_capture_flashes_in_the_frames_right_after_it_and_its_preview_is_there_as_the_flash_fades()
    {
        using var run = WindowedFeria.Play("""
            {"until": 5, "steps": [
              {"at": 0.5, "recognise": {"name": "Café Montaña Azul", "id": "4c1f7a9e2b3d4e5f8a6b7c8d9e0f1a2b", "metadata": "stand=cafe-montana-azul", "rating": 4}},
              {"at": 0.7, "status": "TRACKED"},
              {"at": 1.5, "status": "NO_POSE"},
              {"at": 3.0, "wait": {"shown": ["StandCanvas/BtnScreenshot"], "picture": PICTURES}},
              {"at": 3.5, "press": "StandCanvas/BtnScreenshot"},
              {"at": 3.55, "capture": "{captures}/flash-1.png"},
              {"at": 3.6, "capture": "{captures}/flash-2.png"},
              {"at": 3.65, "capture": "{captures}/flash-3.png"},
              {"at": 3.7, "capture": "{captures}/flash-4.png"},
              {"at": 3.75, "capture": "{captures}/flash-5.png"},
              {"at": 4.0, "wait": {"hidden": ["CaptureFlash/Veil"], "shown": ["StandPreview/Preview"]}},
              {"at": 4.5, "expect": {"hidden": ["CaptureFlash/Veil"], "shown": ["StandPreview/Preview"]}},
              {"at": 4.5, "capture": "{captures}/preview.png"}
            ]}
            """.Replace("PICTURES", DemoStand.Pictures, StringComparison.Ordinal)).Held();

        // Above the previewed capture its dark backdrop shows: whitened by the flash, then dark once it has faded.
        static double Light(Picture p) => p.Share(0, 10, 380, 40, (x, y) => p.At(x, y) is var (r, g, b) && Math.Min(r, Math.Min(g, b)) > 150);
        // The frames right after the press, a few of them: a loaded machine writes the capture file a frame or two later.
        var flashes = Enumerable.Range(1, 5).Select(i => run.Picture($"flash-{i}")).ToList();
        var brightest = flashes.MaxBy(Light)!;
        var preview = run.Picture("preview");
        Assert.True(Light(brightest) > 0.95, $"no flash: at most {Light(brightest):P0} of the backdrop is light: " + brightest.Describe(200, 30));
        Assert.True(Light(preview) < 0.05, $"the flash did not fade: {Light(preview):P0} of the backdrop is light: " + preview.Describe(200, 30));
        Assert.True(File.Exists(Path.Combine(run.DataFolder, "Stand_Virtual.jpg")));
    }

    [ClickedWindowFact]
    public void A_metadata_change_made_on_the_service_while_the_app_runs_comes_with_the_next_recognition()
    {
        const string Cafe = "4c1f7a9e2b3d4e5f8a6b7c8d9e0f1a2b";
        var edit = "";
        using var folder = new TempFolder();
        // The window's frames, one line each, so that a held key is known to have been seen.
        var trace = Path.Combine(folder.Path, "trace.txt");
        using var run = WindowedFeria.RunWhile((desktop, feria, child) =>
        {
            var window = desktop.WaitForWindow();
            WaitForLog(feria, child, "MetaData: stand=cafe-montana-azul");
            var output = new StringWriter();
            var status = Feria.Server.Admin.AdminCommandLine.RunAsync(
                ["exhibitor", "edit", "--target", Cafe, "--metadata", "stand=cafe-renovado", "--data", Path.Combine(feria.DataFolder, "..", "server")],
                output, output).GetAwaiter().GetResult();
            edit = $"{status}: {output}";
            WaitForLog(feria, child, "Catalogue changed");
            // The phone turns to the next poster and back: a new recognition of the same exhibitor. It turns in short
            // steps, each followed by a pause in which recognition may look at the view, until the other poster is
            // recognised, then back until this one is recognised again: how far a held key moves it, and how soon a
            // view is recognised, depend on the machine (the tracker alone finding it again is no new result).
            const string Result = "OnNewSearchResult(): </color>";
            static int Count(string log, string text) => log.Split(text).Length - 1;
            bool Renewed() => feria.Log.Contains("MetaData: stand=cafe-renovado", StringComparison.Ordinal);
            void TurnUntil(string key, Func<bool> reached)
            {
                while (!reached() && !child.HasExited)
                {
                    // A quarter of a second, and at least three frames of the window: a short hold that a slow frame
                    // swallowed whole would not move the phone at all.
                    var from = StandTraceLine.Read(trace).Count;
                    var held = System.Diagnostics.Stopwatch.StartNew();
                    desktop.HoldKeyUntil(window, key, () => held.Elapsed >= TimeSpan.FromSeconds(0.25) && StandTraceLine.Read(trace).Count >= from + 3);
                    for (var pause = 0; pause < 30 && !reached() && !child.HasExited; pause++) Thread.Sleep(100);
                }
            }
            var resultsBefore = Count(feria.Log, Result);
            TurnUntil("Right", () => Count(feria.Log, Result) > resultsBefore || Renewed());
            var cafeBefore = Count(feria.Log, Result + "Café Montaña Azul");
            TurnUntil("Left", () => Count(feria.Log, Result + "Café Montaña Azul") > cafeBefore || Renewed());
            WaitForLog(feria, child, "MetaData: stand=cafe-renovado");
            Signals.Send(child.Id, Signals.Terminate);
        }, new Dictionary<string, string> { ["FERIA_StartAt"] = "Café Montaña Azul", ["FERIA_StandTrace"] = trace }, "--exit-after", "480");

        Assert.StartsWith("0: ", edit, StringComparison.Ordinal);
        var log = run.Log.Split('\n');
        var renewed = Array.FindIndex(log, l => l == "MetaData: stand=cafe-renovado");
        Assert.True(renewed > 0, $"the changed metadata never came (edit {edit}):\n" + string.Join('\n', log.Where(l =>
            l.StartsWith("MetaData: ", StringComparison.Ordinal) || l.StartsWith("Trackable ", StringComparison.Ordinal) || l.Contains("Catalogue", StringComparison.Ordinal))));
        Assert.Contains("<color=blue>OnNewSearchResult(): </color>Café Montaña Azul", log[..renewed]);
    }

    // Until the program's log holds the text or the program has ended.
    private static void WaitForLog(WindowedFeria feria, System.Diagnostics.Process child, string text)
    {
        while (!feria.Log.Contains(text, StringComparison.Ordinal) && !child.HasExited) Thread.Sleep(100);
    }

    [WindowFact]
    public async Task A_stand_whose_picture_is_not_found_keeps_its_links_and_products_with_a_notice_in_the_pictures_place()
    {
        await using var service = await ContentServer.StartAsync();
        Serve(service, "sin-foto", standMissing: true);

        using var run = WindowedFeria.Play("""
            {"until": 8, "steps": [
              {"at": 0.5, "recognise": {"name": "Sin foto", "id": "sin-foto", "metadata": "m", "rating": 4}},
              {"at": 0.7, "status": "TRACKED"},
              {"at": 2.2, "wait": {"picture": {"StandCanvas/Logo": "logo-sin-foto.png"}}},
              {"at": 2.5, "capture": "{captures}/tracked.png"},
              {"at": 2.8, "status": "NO_POSE"},
              {"at": 3.2, "wait": {"shown": ["StandCanvas", "StandCanvas/PictureMissing", "StandCanvas/BtnProducts", "StandCanvas/LinkButtons/ButtonSN(Clone)[5]"]}},
              {"at": 3.5, "expect": {"shown": ["StandCanvas", "StandCanvas/PictureMissing", "StandCanvas/BtnProducts", "StandCanvas/LinkButtons/ButtonSN(Clone)[5]"]}},
              {"at": 3.5, "capture": "{captures}/canvas.png"},
              {"at": 3.8, "press": "StandCanvas/LinkButtons/ButtonSN(Clone)"},
              {"at": 4.1, "press": "StandCanvas/BtnProducts"},
              {"at": 5.0, "wait": {"shown": ["StandGallery/Products"], "text": {"StandGallery/Products/ProductName": "Producto 1"}, "picture": {"StandGallery/Products/ProductImage": "p1-sin-foto.png"}}},
              {"at": 5.5, "expect": {"shown": ["StandGallery/Products"], "text": {"StandGallery/Products/ProductName": "Producto 1"}}},
              {"at": 5.5, "capture": "{captures}/gallery.png"}
            ]}
            """, "--content-base", service.BaseAddress).Held();

        Assert.Contains("Error de descarga: 404 Not Found", run.Log, StringComparison.Ordinal);
        Assert.Contains("Opening: https://maps.example/?q=sin-foto", run.Log, StringComparison.Ordinal);
        var tracked = run.Picture("tracked");
        Assert.True(tracked.ShareNear(100, 60, 340, 250, White, 6) < 0.05, "a blank card stands over the poster: " + tracked.Describe(270, 180));
        var canvas = run.Picture("canvas");
        // The notice: a white panel with dark lettering where the picture would be, and the map button's green below it.
        canvas.AssertRegion("the notice's panel", 60, 230, 30, 20, White, 0.9, 6);
        Assert.True(canvas.Share(80, 230, 380, 110, (x, y) => canvas.At(x, y).R < 90) > 0.01, "no lettering on the notice");
        canvas.AssertRegion("the map link button", 36, 505, 14, 60, Colour.FromHex("#2E9E4F"), 0.9, 20);
    }
}
