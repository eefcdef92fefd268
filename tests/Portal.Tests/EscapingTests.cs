using System.Net;
using Feria.Portal.Tests.Support;
using Feria.Server.Media;
using Feria.Server.Storage;

namespace Feria.Portal.Tests;

/// <summary>
/// Markup stored in every field an exhibitor or organiser can set (written straight through the store, past the
/// forms' checks, as an import or an older version might have) comes out of every page, the preview and the CSV as
/// text, never as markup.
/// </summary>
public sealed class EscapingTests(PortalService service) : IClassFixture<PortalService>
{
    private const string Payload = "<svg onload=alert(1)><script>alert(2)</script></svg>\"'&x";
    private const string Target = "escape0001";

    // A product's code travels in its addresses' path, where a slash would be one more segment: the same payload without it.
    private const string CodePayload = "P<svg onload=alert(3)>\"'&x";

    [Fact]
    public async Task A_markup_payload_in_every_field_is_shown_as_text_on_every_page_the_preview_and_the_csv()
    {
        var store = service.Server.Store;
        var picture = MediaLibrary.Prepare("product", Feria.Pictures.Tests.Support.PngBytes.OneColour(8, 8, 1, 2, 3));
        Assert.True(store.AddExhibitor(new Exhibitor(Target, "Marca " + Payload, "m" + Payload, "", "", "https://mapa.example/?" + Payload,
            "https://twitter.com/" + Payload, "https://facebook.com/" + Payload, "https://video.example/" + Payload, "https://youtube.com/" + Payload,
            "https://web.example/" + Payload, "a" + Payload + "@b.example", "+52 " + Payload), [picture]));
        Assert.Equal(ProductAddOutcome.Added, store.AddProduct(Target, new Product(CodePayload, picture.Name, "Producto " + Payload, 1, 0), picture));
        Assert.True(store.AddAccount("x" + Payload + "@cuenta.example", "x", AccountRole.Exhibitor, Target, DateTimeOffset.UtcNow));
        store.RecordPosts([new PostRecord(["session:escape"], Target, Payload, DateTimeOffset.UtcNow)]);

        using var client = new PortalClient(service.BaseAddress);
        await client.SignIn(PortalService.OrganiserEmail, PortalService.OrganiserPassword);
        var product = Uri.EscapeDataString(CodePayload);
        string[] pages =
        [
            "/portal/expositores", "/portal/expositores?buscar=" + Uri.EscapeDataString("marca <svg"), "/portal/cuentas", "/portal/cifras",
            $"/portal/stands/{Target}", $"/portal/stands/{Target}/vista-previa", $"/portal/stands/{Target}/cifras", $"/portal/stands/{Target}/quitar",
            $"/portal/stands/{Target}/productos/{product}/quitar",
        ];
        foreach (var page in pages)
        {
            using var answer = await client.GetAsync(page);
            Assert.True(answer.StatusCode == HttpStatusCode.OK, $"{page}: {answer.StatusCode}");
            var html = await answer.Content.ReadAsStringAsync();
            Assert.True(!html.Contains("<svg onload", StringComparison.OrdinalIgnoreCase) && !html.Contains("<script", StringComparison.OrdinalIgnoreCase),
                $"{page} lets the payload through as markup");
            Assert.True(html.Contains("&lt;svg onload=alert(1)&gt;", StringComparison.Ordinal) || html.Contains("&lt;svg onload=alert(1)&gt;".Replace("=", "&#x3D;"), StringComparison.Ordinal),
                $"{page} does not show the payload as text");
        }
        foreach (var csvPath in new[] { "/portal/cifras.csv", $"/portal/stands/{Target}/cifras.csv" })
        {
            var csv = await (await client.GetAsync(csvPath)).Content.ReadAsStringAsync();
            // The CSV is text for a spreadsheet: the name is one quoted field, its quotes doubled.
            Assert.Contains($"\"{Target}\",\"Marca {Payload.Replace("\"", "\"\"")}\"", csv);
        }
    }
}
