/*
 * Posts forms with known mistakes to a running portal and reads the HTML that comes back with
 * regular expressions. The tests share one PortalService and one stand, and sign in through
 * Organiser with a client of their own. A refusal must answer 400 or 413, show its reasons in
 * Spanish, and bring the form back. Where a test takes a copy of the stand beforehand, it compares
 * the store with it at the end, so a partial save would fail. Field, ValueOf and Notices pick the
 * input tags, their values and the problem lines out of the page.
 */
using System.Net;
using System.Text.RegularExpressions;
using Feria.Portal.Tests.Support;
using Feria.Server.Catalogue;

namespace Feria.Portal.Tests;

/// <summary>
/// A stand form the portal refuses comes back as the stand editor, with every reason and what was typed still in
/// its fields, so the exhibitor mends it there; the stand's figures lead back to its editor.
/// </summary>
public sealed partial class FailedSubmitTests : IClassFixture<PortalService>
{
    private static readonly string Stand = DemoCatalogue.Exhibitors[3].TargetId;
    private readonly PortalService _service;

    public FailedSubmitTests(PortalService service) => _service = service;

    /// <summary>
    /// Returns a client already signed in as the organiser. The caller owns it and disposes it.
    /// </summary>
    private async Task<PortalClient> Organiser()
    {
        var client = new PortalClient(_service.BaseAddress);
        await client.SignIn(PortalService.OrganiserEmail, PortalService.OrganiserPassword);
        return client;
    }

    /// <summary>
    /// The form has two independent mistakes, a code with a space and text bytes sent as a picture,
    /// so a check that stopped at the first would give one notice instead of two. The code's
    /// problem must come before the picture's. The name holds «, » and &amp; to show that it
    /// survives being encoded into the page and back.
    /// </summary>
    [Fact]
    public async Task A_refused_new_product_keeps_its_name_and_code_and_names_every_problem_at_once()
    {
        using var client = await Organiser();
        var before = _service.Server.Store.FindStand(Stand)!.Products;
        using var answer = await client.PostMultipartAsync($"/portal/stands/{Stand}/productos",
            [new("name", "Maceta «grande» & barro"), new("code", "MAC 1")], "picture", "no soy una imagen"u8.ToArray(), $"/portal/stands/{Stand}");
        Assert.Equal(HttpStatusCode.BadRequest, answer.StatusCode);
        var page = await answer.Content.ReadAsStringAsync();
        // Decoded after matching, not before: an encoded &lt; inside a notice then cannot end the
        // capture early.
        var problems = Notices().Matches(page).Select(m => WebUtility.HtmlDecode(m.Groups[1].Value)).ToList();
        Assert.Equal(2, problems.Count);
        Assert.StartsWith("Código: «MAC 1» no es un identificador de producto: usa letras a-z", problems[0]);
        Assert.Equal("Producto: la imagen no se puede usar: no es una imagen PNG ni JPEG.", problems[1]);
        Assert.Equal("Maceta «grande» & barro", ValueOf(page, "f-product-name"));
        Assert.Equal("MAC 1", ValueOf(page, "f-product-code"));
        Assert.Equal(before, _service.Server.Store.FindStand(Stand)!.Products);
    }

    [Fact]
    public async Task A_picture_too_large_to_read_comes_back_as_the_editor_saying_so()
    {
        using var client = await Organiser();
        var before = _service.Server.Store.FindStand(Stand)!.Exhibitor;
        var token = await client.TokenFrom($"/portal/stands/{Stand}");
        // The array is 18 × 1024 × 1024 = 18,874,368 bytes, above the 16 MB (16,777,216) that the
        // message names. The parts are held in memory, so the multipart content can work out its
        // length and declare it before sending. The token is added by hand because this request is
        // built here and not by one of the client's post methods.
        var content = new MultipartFormDataContent
        {
            { new StringContent(token), "__af" },
            { new ByteArrayContent(new byte[18 * 1024 * 1024]), "picture", "foto-del-movil.jpg" },
        };
        // The service answers from the declared length alone; the client waits for that answer before sending the body.
        using var request = new HttpRequestMessage(HttpMethod.Post, $"/portal/stands/{Stand}/logo") { Content = content };
        // Without this header the client could still be writing the body when the service answers
        // and closes, and the test would see a broken connection instead of the 413.
        request.Headers.ExpectContinue = true;
        using var answer = await client.SendAsync(request);
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, answer.StatusCode);
        var page = await answer.Content.ReadAsStringAsync();
        Assert.Contains("El archivo es demasiado grande: el máximo es 16 MB por imagen.", WebUtility.HtmlDecode(page));
        // The space before the closing quotes is part of the text looked for, so another attribute
        // has to follow the id. A raw string cannot end in a quote directly before its delimiter.
        Assert.Contains("""id="f-logo" """, page); // the editor, ready for another try
        Assert.Equal(before, _service.Server.Store.FindStand(Stand)!.Exhibitor);
    }

    /// <summary>
    /// The name and metadata are sent back as stored, so the two wrong values, twitter and phone,
    /// are the only ones to refuse.
    /// </summary>
    [Fact]
    public async Task Each_refused_stand_detail_is_marked_at_its_own_field_with_its_reason()
    {
        using var client = await Organiser();
        var before = _service.Server.Store.FindStand(Stand)!.Exhibitor;
        using var answer = await client.PostAsync($"/portal/stands/{Stand}/datos",
            [new("name", before.Name), new("metadata", before.Metadata ?? ""), new("twitter", "https://x.example/nopal"), new("phone", "llámanos")],
            $"/portal/stands/{Stand}");
        Assert.Equal(HttpStatusCode.BadRequest, answer.StatusCode);
        var page = await answer.Content.ReadAsStringAsync();
        foreach (var (field, reason) in new[] { ("twitter", "Twitter (botón «Twitter»): la aplicación muestra este botón solo"), ("phone", "Teléfono (botón «Llamar»): «llámanos» no es") })
        {
            // Looked for inside the one input tag that Field returns, so a mark on a neighbouring
            // field does not count. aria-describedby must name the id of the span that holds the
            // reason, found next.
            Assert.Contains($"""aria-invalid="true" aria-describedby="e-{field}" """, Field(page, "f-" + field));
            var shown = Regex.Match(page, $"""<span class="field-problem" id="e-{field}">([^<]*)</span>""");
            Assert.True(shown.Success, $"no reason shown at the {field} field");
            Assert.StartsWith(reason, WebUtility.HtmlDecode(shown.Groups[1].Value));
            // Said once, at its field: the line above the form only counts them.
            Assert.Single(Regex.Matches(WebUtility.HtmlDecode(page), Regex.Escape(reason)));
        }
        // The whole list is compared: one notice, which counts the fields without repeating their
        // reasons.
        Assert.Equal(["No se guardó: revisa los 2 campos marcados."], Notices().Matches(page).Select(m => WebUtility.HtmlDecode(m.Groups[1].Value)));
        Assert.DoesNotContain("aria-invalid", Field(page, "f-name"));
        Assert.DoesNotContain("aria-invalid", Field(page, "f-web"));
        Assert.Equal("llámanos", ValueOf(page, "f-phone"));
    }

    /// <summary>
    /// In a row, fields is the form as name=value pairs joined by |, refused lists the fields that
    /// must be marked, separated by spaces, and accepted is one field that must not be. The form is
    /// posted to path; page is the page it belongs to.
    /// </summary>
    [Theory]
    [InlineData("/portal/expositores", "/portal/expositores/nuevo", "name=Alfarería Luna|email=alfareria|password=corta", "email password", "name")]
    [InlineData("/portal/cuentas", "/portal/cuentas", "email=@luna.example|role=otro|password=una-clave-larga-1", "email role", "password")]
    [InlineData("/portal/cuentas", "/portal/cuentas", "email=luna@alfareria.example|role=exhibitor|target=nadie|password=corta", "target password", "email")]
    public async Task Each_refused_field_of_the_organisers_forms_is_marked_at_itself(string path, string page, string fields, string refused, string accepted)
    {
        using var client = await Organiser();
        var posted = fields.Split('|').Select(f => f.Split('=', 2)).Select(f => new KeyValuePair<string, string>(f[0], f[1]));
        using var answer = await client.PostAsync(path, posted, page);
        Assert.Equal(HttpStatusCode.BadRequest, answer.StatusCode);
        var html = await answer.Content.ReadAsStringAsync();
        foreach (var field in refused.Split(' '))
        {
            Assert.Contains($"""id="f-{field}" """, html);
            // Matches from the id onwards instead of using Field, which finds input tags only.
            // [^>]* cannot leave the tag, so the mark must be on this very element, after its id.
            Assert.Matches($"""id="f-{field}"[^>]* aria-invalid="true" aria-describedby="e-{field}" """, html);
            Assert.Contains($"""<span class="field-problem" id="e-{field}">""", html);
        }
        Assert.DoesNotMatch($"""id="f-{accepted}"[^>]* aria-invalid""", html);
        // The password's reason names the password itself, once.
        if (refused.Contains("password", StringComparison.Ordinal))
        {
            Assert.Contains("La contraseña debe tener al menos", html);
            Assert.DoesNotContain("Contraseña: La contraseña", html);
        }
    }

    /// <summary>
    /// The post carries no __af field at all, and must get the page back with the message for an
    /// invalid or expired form. The field in each row is an id expected on the page that returns.
    /// </summary>
    [Theory]
    [InlineData("/portal/expositores", "f-metadata")]
    [InlineData("/portal/cuentas", "f-role")]
    [InlineData("/portal/stands/{stand}/datos", "f-web")]
    public async Task A_form_whose_token_went_stale_comes_back_as_its_page_with_a_fresh_token(string path, string field)
    {
        using var client = await Organiser();
        // Stand is known only at run time and an attribute takes constants, so the row holds
        // {stand} and it is filled in here.
        using var answer = await client.PostWithoutTokenAsync(path.Replace("{stand}", Stand), [new("name", "Otro nombre")]);
        Assert.Equal(HttpStatusCode.BadRequest, answer.StatusCode);
        var page = await answer.Content.ReadAsStringAsync();
        Assert.Contains("El formulario no es válido o ha caducado.", page);
        Assert.Contains($"""id="{field}" """, page);
        Assert.Contains("""name="__af" value=""", page);
    }

    [Fact]
    public async Task A_stands_figures_lead_back_to_its_editor()
    {
        using var client = await Organiser();
        var page = await (await client.GetAsync($"/portal/stands/{Stand}/cifras")).Content.ReadAsStringAsync();
        Assert.Contains($"""<a class="button quiet" href="/portal/stands/{Stand}">Volver al editor</a>""", page);
    }

    /// <summary>
    /// Gives the whole input tag with that id, or an empty string when the page has none.
    /// </summary>
    private static string Field(string page, string id) => Regex.Match(page, $"""<input [^>]*id="{id}"[^>]*>""").Value;

    /// <summary>
    /// Reads the value attribute and decodes it, so &amp;amp; in the page compares as &amp;. A tag
    /// without a value gives an empty string.
    /// </summary>
    private static string ValueOf(string page, string id)
    {
        var field = Field(page, id);
        return WebUtility.HtmlDecode(Regex.Match(field, "value=\"([^\"]*)\"").Groups[1].Value);
    }

    /// <summary>
    /// Matches only notices made of plain text: [^&lt;]* stops at the first tag, and the closing
    /// div must follow at once. The body is generated at build time, which is why the class is
    /// partial.
    /// </summary>
    [GeneratedRegex("""<div class="notice problem" role="alert">([^<]*)</div>""")]
    private static partial Regex Notices();
}
