/*
 * Exercises the stand editor, its preview and the removal of an exhibitor by sending requests as a
 * signed-in organiser, then checks both the returned page and the server's store. The tests share
 * one PortalService, so what one of them saves stays there for the others. Refusal tests read the
 * exhibitor before and after the request and expect no difference. Logo reports and recognition
 * targets are updated in the background, so the tests that depend on them poll with a limit
 * instead of checking once.
 */
using System.Net;
using System.Text.RegularExpressions;
using Feria.Pictures.Tests.Support;
using Feria.Portal.Tests.Support;
using Feria.Server.Catalogue;

namespace Feria.Portal.Tests;

/// <summary>The stand editor's checks over HTTP: pictures that are no pictures, links the app would not open, logos the app would confuse.</summary>
public sealed class StandEditorTests : IClassFixture<PortalService>
{
    /// <summary>
    /// Used by the two refusal theories, which expect the stand to stay as it was, so their cases
    /// do not depend on the order they run in.
    /// </summary>
    private static readonly string Stand = DemoCatalogue.Exhibitors[4].TargetId;
    private readonly PortalService _service;

    public StandEditorTests(PortalService service) => _service = service;

    private async Task<PortalClient> Organiser()
    {
        var client = new PortalClient(_service.BaseAddress);
        await client.SignIn(PortalService.OrganiserEmail, PortalService.OrganiserPassword);
        return client;
    }

    /// <summary>
    /// Each row holds a label, the bytes to upload and the text the page must contain. The cut-off
    /// PNG gives only the common start of the message, leaving the reason open; its slice needs a
    /// logo of at least 20000 bytes, or building the rows throws. The two lying chunks claim
    /// 2,147,483,647 bytes and 1 &lt;&lt; 28 = 268,435,456 bytes in a file of 141, so a reader that
    /// believed the claim would reach far past the end.
    /// </summary>
    public static TheoryData<string, byte[], string> BadPictures() => new()
    {
        { "text", "no soy una imagen"u8.ToArray(), "Logotipo: la imagen no se puede usar: no es una imagen PNG ni JPEG." },
        { "cut-off PNG", TestLogos.Logo(seed: 5)[..20000], "Logotipo: la imagen no se puede usar: " },
        { "empty", [], "Logotipo: elige un archivo de imagen PNG o JPEG." },
        { "PNG of 9000 x 16", PngBytes.Declaring(9000, 16),
            "Logotipo: la imagen no se puede usar: mide 9000 x 16 píxeles; una imagen puede tener como máximo 8192 píxeles por lado." },
        { "PNG of 141 bytes with a chunk claiming 2 GB", PngBytes.LyingChunk("IDAT", int.MaxValue), "Logotipo: la imagen no se puede usar: no es una imagen PNG ni JPEG." },
        { "PNG of 141 bytes with a text chunk claiming 256 MB", PngBytes.LyingChunk("zTXt", 1u << 28), "Logotipo: la imagen no se puede usar: no es una imagen PNG ni JPEG." },
    };

    [Theory]
    [MemberData(nameof(BadPictures))]
    public async Task A_file_that_is_no_usable_picture_is_refused_in_Spanish_and_the_logo_stays(string what, byte[] bytes, string message)
    {
        using var client = await Organiser();
        var before = _service.Server.Store.FindStand(Stand)!.Exhibitor;
        using var answer = await client.PostMultipartAsync($"/portal/stands/{Stand}/logo", [], "picture", bytes, $"/portal/stands/{Stand}");
        Assert.Equal(HttpStatusCode.BadRequest, answer.StatusCode);
        var page = WebUtility.HtmlDecode(await answer.Content.ReadAsStringAsync());
        // The failure text is the 300 characters from the notice onwards. C# builds that argument
        // even when the check passes, so the page must contain "notice problem" with at least 300
        // characters from there.
        Assert.True(page.Contains(message, StringComparison.Ordinal), page[page.IndexOf("notice problem", StringComparison.Ordinal)..][..300]);
        // Compares the whole exhibitor, not just its logo; the label tells which row failed.
        Assert.True(before == _service.Server.Store.FindStand(Stand)!.Exhibitor, what);
    }

    [Theory]
    [InlineData("twitter", "https://x.example/talavera", "Twitter (botón «Twitter»): la aplicación muestra este botón solo para direcciones que contienen «twitter»")]
    [InlineData("web", "javascript:alert(1)", "Sitio web (botón «Sitio Web»): «javascript:alert(1)» no es una dirección completa http:// o https://")]
    [InlineData("map", "ftp://mapa.example/talavera", "Ubicación (mapa) (botón «Ubicación»)")]
    [InlineData("email", "mailto:hola@talavera.example", "escribe solo la dirección; la aplicación añade «mailto:»")]
    [InlineData("phone", "tel://5550101", "escribe solo el número; la aplicación añade «tel://»")]
    public async Task A_link_the_app_would_not_open_is_refused_saying_which_button_it_is_for(string field, string value, string message)
    {
        using var client = await Organiser();
        var before = _service.Server.Store.FindStand(Stand)!.Exhibitor;
        // Name and metadata go back as stored, so the field under test is the only new value in
        // the form.
        using var answer = await client.PostAsync($"/portal/stands/{Stand}/datos",
            [new("name", before.Name), new("metadata", before.Metadata ?? ""), new(field, value)], $"/portal/stands/{Stand}");
        Assert.Equal(HttpStatusCode.BadRequest, answer.StatusCode);
        Assert.Contains(message, WebUtility.HtmlDecode(await answer.Content.ReadAsStringAsync()));
        Assert.Equal(before, _service.Server.Store.FindStand(Stand)!.Exhibitor);
    }

    [Fact]
    public async Task A_logo_copied_from_a_stand_late_in_the_alphabet_is_warned_about_on_both_stands_once_its_report_is_made()
    {
        // Ordinal sorting goes by character code and not by the machine's culture, so the same
        // first and last stands are picked on every machine.
        var byName = DemoCatalogue.Exhibitors.OrderBy(e => e.Name, StringComparer.Ordinal).ToList();
        var (late, early) = (byName[^1], byName[0]);
        // Uploading the very bytes stored for the other stand gives two stands the same picture,
        // the plainest case of confusion.
        var theirs = _service.Server.Store.FindPicture(_service.Server.Store.FindStand(late.TargetId)!.Exhibitor.Logo)!.Bytes;
        using var client = await Organiser();
        using var saved = await client.PostMultipartAsync($"/portal/stands/{early.TargetId}/logo", [], "picture", theirs, $"/portal/stands/{early.TargetId}");
        Assert.Equal(HttpStatusCode.Redirect, saved.StatusCode);
        // The report is made in the background: the editor says so until it is there.
        var page = await EditorOnceRated(client, early.TargetId);
        Assert.Contains($"La app confunde tu logotipo con el de «{late.Name}»", page);
        // Nothing was saved on this stand, yet its page must carry the warning too: a new logo
        // also changes the reports of the stands it resembles.
        var theirPage = await EditorOnceRated(client, late.TargetId);
        Assert.Contains($"La app confunde tu logotipo con el de «{early.Name}»", theirPage);
        // The organisers' list finds both among the confused.
        var list = await (await client.GetAsync("/portal/expositores?filtro=confundidos")).Content.ReadAsStringAsync();
        // This page is not HTML-decoded as the editor pages are, so the attributes are matched
        // exactly as sent.
        Assert.Contains($"data-target=\"{early.TargetId}\"", list);
        Assert.Contains($"data-target=\"{late.TargetId}\"", list);
    }

    // The editor's page once the logo's report is there (a bounded wait for the background check).
    private static async Task<string> EditorOnceRated(PortalClient client, string target)
    {
        // The loop has no condition of its own: it ends by returning the first page without the
        // "calculando..." marker, or by the assertion failing. A page that never had the marker
        // returns at once, leaving the caller's checks to judge it.
        for (var tries = 0; ; tries++)
        {
            var page = WebUtility.HtmlDecode(await (await client.GetAsync($"/portal/stands/{target}")).Content.ReadAsStringAsync());
            if (!page.Contains("calculando...", StringComparison.Ordinal)) return page;
            // 1200 waits of 200 ms make 240 s, the 4 minutes in the message; time spent on the
            // requests comes on top.
            Assert.True(tries < 1200, "the logo's report was not made in 4 minutes");
            await Task.Delay(200);
        }
    }

    [Fact]
    public async Task A_blank_stands_editor_says_it_shows_no_button_and_names_none_the_visitor_would_see()
    {
        // Added straight to the store with one link and an empty product list. The link is needed:
        // the page must name it as a button still to come, not as one the visitor sees.
        _service.Server.Store.AddExhibitor(new Feria.Server.Storage.Exhibitor("blank0001", "Sin productos", "stand=sin", "", "", "", "", "", "", "",
            "https://web.example/", "", ""), []);
        using var client = await Organiser();
        var page = WebUtility.HtmlDecode(await (await client.GetAsync("/portal/stands/blank0001")).Content.ReadAsStringAsync());
        Assert.Contains("La app mostrará este stand en blanco", page);
        Assert.Contains("el visitante no verá ningún botón: Sitio Web aparecerá cuando tenga metadatos y productos", page);
        Assert.DoesNotContain("El visitante verá estos botones", page);
    }

    [Fact]
    public async Task The_preview_shows_the_products_as_the_apps_gallery_one_screen_each_in_order_with_their_names_and_pictures()
    {
        // At least three products give a first, a middle and a last screen, so every combination
        // of back and forward buttons the gallery can show is covered.
        var stand = _service.Server.Store.ListExhibitors().Select(e => _service.Server.Store.FindStand(e.TargetId)!)
            .First(s => s.Products.Count >= 3 && s.Exhibitor.Metadata is not null);
        using var client = await Organiser();
        var page = await (await client.GetAsync($"/portal/stands/{stand.Exhibitor.TargetId}/vista-previa")).Content.ReadAsStringAsync();
        // Singleline lets the dot cross line breaks, and the lazy match stops at the first closing
        // li, so a list item nested inside a screen would cut it short. Group 1 is the product's
        // id, group 2 the screen's markup.
        var screens = Regex.Matches(page, "<li class=\"gallery-page\" data-product=\"([^\"]*)\">(.*?)</li>", RegexOptions.Singleline);
        // Comparing the sequences checks order and number together, which also makes indexing the
        // screens by product position valid below.
        Assert.Equal(stand.Products.Select(p => p.ProductId), screens.Select(m => WebUtility.HtmlDecode(m.Groups[1].Value)));
        var count = stand.Products.Count;
        // With three products the expected (back, forward) pairs are (false, true), (true, true)
        // and (true, false).
        for (var i = 0; i < count; i++)
        {
            var (product, screen) = (stand.Products[i], WebUtility.HtmlDecode(screens[i].Groups[2].Value));
            Assert.Contains($"aria-label=\"Producto {i + 1} de {count} en la galería: {product.Name}\"", screen);
            Assert.Contains($"href=\"/media/{Uri.EscapeDataString(product.Picture)}\"", screen);
            Assert.Contains($"<span class=\"caption\">{product.Name}</span>", screen);
            // The gallery's back button where a product comes before, its forward button where one comes after.
            Assert.Equal((i > 0, i < count - 1), (screen.Contains("<circle cx=\"80\"", StringComparison.Ordinal), screen.Contains("<circle cx=\"460\"", StringComparison.Ordinal)));
        }
        // The editor's own small preview is the canvas alone.
        var editor = await (await client.GetAsync($"/portal/stands/{stand.Exhibitor.TargetId}")).Content.ReadAsStringAsync();
        Assert.DoesNotContain("gallery-page", editor);
    }

    [Fact]
    public async Task An_exhibitor_the_organiser_removes_leaves_the_fair_with_its_accounts_and_its_logo()
    {
        // The removal lasts in the shared store, so a test added here should not count on this
        // exhibitor being present.
        var gone = DemoCatalogue.Exhibitors[1];
        // The account is created in the data folder of the running service, so the removal has an
        // account to take along; a result other than 0 fails the test with the command's error
        // text.
        var (added, _, error) = await PortalService.Admin(
            ["account", "add", "--email", "faro@libreria.example", "--role", "exhibitor", "--target", gone.TargetId, "--data", _service.DataFolder], "clave-del-faro-1\n");
        Assert.True(added == 0, error);
        using var client = await Organiser();
        // The GET only asks, naming the account that would go; the POST to the same address does
        // the removal.
        var ask = await (await client.GetAsync($"/portal/stands/{gone.TargetId}/quitar")).Content.ReadAsStringAsync();
        Assert.Contains("faro@libreria.example", ask);
        using var removed = await client.PostAsync($"/portal/stands/{gone.TargetId}/quitar", [], $"/portal/stands/{gone.TargetId}/quitar");
        Assert.Equal(HttpStatusCode.Redirect, removed.StatusCode);
        Assert.Equal("/portal/expositores?hecho=expositor-quitado", removed.Headers.Location!.OriginalString);
        Assert.Null(_service.Server.Store.FindStand(gone.TargetId));
        Assert.Null(_service.Server.Store.FindAccount("faro@libreria.example"));
        Assert.DoesNotContain(gone.TargetId, await (await client.GetAsync("/portal/expositores")).Content.ReadAsStringAsync());
        Assert.Equal(HttpStatusCode.NotFound, (await client.GetAsync($"/portal/stands/{gone.TargetId}")).StatusCode);

        // Recognition follows in the background: its targets no longer hold the logo.
        using var http = new HttpClient { BaseAddress = _service.BaseAddress };
        var listed = true;
        // Stops as soon as the target is gone, otherwise after 300 waits of 100 ms, the 30 s in
        // the message. Starting from true makes sure the list is fetched at least once.
        for (var wait = 0; wait < 300 && listed; wait++)
        {
            listed = (await http.GetStringAsync("/recognition/targets")).Contains(gone.TargetId, StringComparison.Ordinal);
            if (listed) await Task.Delay(100);
        }
        Assert.False(listed, "the removed exhibitor's logo is still among the recognition targets after 30 s");
    }
}
