/*
 * Requests the HTML pages of the running server and checks status, content type and a few telling
 * pieces of markup. The page under /store/apps/details depends on its id parameter, so it is also
 * tested with unknown, missing, empty, repeated and hostile ids. The tests read from the fixture's
 * server and change nothing through it.
 */
using System.Net;
using Feria.Server.Tests.Support;

namespace Feria.Server.Tests.Http;

public abstract class PagesTests(ServerFixture fixture)
{
    [Theory]
    [InlineData("/", "<h1>Feria Virtual</h1>")]
    [InlineData("/politicas.html", "<h1>Términos y condiciones</h1>")]
    [InlineData("/sistema_arco.html", "<h1>Derechos ARCO</h1>")]
    [InlineData("/tienda", "<h1>Registro a la feria</h1>")]
    [InlineData("/clientes", "<h1>Escritorio de expositores</h1>")]
    [InlineData("/movil", "<h1>Activa tu stand virtual</h1>")]
    [InlineData("/store/apps/details?id=mx.feria.virtual", "<h1>Feria Virtual</h1>")]
    public async Task Each_page_is_Spanish_HTML_in_UTF8(string path, string heading)
    {
        using var client = new HttpClient { BaseAddress = fixture.BaseAddress };
        var response = await client.GetAsync(path);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        // The whole header value is compared, so a different spelling or spacing of the charset
        // fails too.
        Assert.Equal("text/html; charset=utf-8", response.Content.Headers.ContentType!.ToString());
        var html = await response.Content.ReadAsStringAsync();
        Assert.StartsWith("<!DOCTYPE html>", html);
        Assert.Contains("<html lang=\"es\">", html);
        Assert.Contains(heading, html);
    }

    /// <summary>
    /// An id that is given but unknown is 404, while an absent, empty or repeated one is 400. Thus
    /// ?id=a&amp;id=b is refused as a malformed request, not looked up by its first value.
    /// </summary>
    [Theory]
    [InlineData("/store/apps/details?id=com.otra.app", HttpStatusCode.NotFound)]
    [InlineData("/store/apps/details", HttpStatusCode.BadRequest)]
    [InlineData("/store/apps/details?id=", HttpStatusCode.BadRequest)]
    [InlineData("/store/apps/details?id=a&id=b", HttpStatusCode.BadRequest)]
    public async Task The_store_page_knows_only_the_app(string path, HttpStatusCode expected)
    {
        using var client = new HttpClient { BaseAddress = fixture.BaseAddress };
        var response = await client.GetAsync(path);
        Assert.Equal(expected, response.StatusCode);
        Assert.Equal("text/html; charset=utf-8", response.Content.Headers.ContentType!.ToString());
    }

    [Fact]
    public async Task An_unknown_app_id_is_shown_escaped()
    {
        using var client = new HttpClient { BaseAddress = fixture.BaseAddress };
        var response = await client.GetAsync("/store/apps/details?id=%3Cscript%3Ealert(1)%3C%2Fscript%3E");
        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
        var html = await response.Content.ReadAsStringAsync();
        // The id decodes to a script element, which must come back as text. This check also fails
        // if the page has a plain <script> tag of its own.
        Assert.DoesNotContain("<script>", html);
        Assert.Contains("&lt;script&gt;", html);
    }
}
