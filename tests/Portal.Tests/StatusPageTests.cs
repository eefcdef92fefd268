using System.Net;
using Feria.Portal.Tests.Support;

namespace Feria.Portal.Tests;

/// <summary>
/// Addresses under /portal that have no page of their own (a mistyped one, a form's address opened in the address bar)
/// answer with the portal's page in Spanish and a way back, as the portal's own pages are sent.
/// </summary>
public sealed class StatusPageTests : IClassFixture<PortalService>
{
    private readonly PortalService _service;

    public StatusPageTests(PortalService service) => _service = service;

    [Theory]
    [InlineData(false, "/portal/no-existe", HttpStatusCode.NotFound, "No encontrado")]
    [InlineData(true, "/portal/no-existe", HttpStatusCode.NotFound, "No encontrado")]
    [InlineData(true, "/portal/stands/2a7c9e1b3d5f4b6a8c0e2d4f6a8b0c1d/galeria", HttpStatusCode.NotFound, "No encontrado")]
    [InlineData(false, "/portal/salir", HttpStatusCode.MethodNotAllowed, "Página no disponible")]
    [InlineData(true, "/portal/stands/2a7c9e1b3d5f4b6a8c0e2d4f6a8b0c1d/datos", HttpStatusCode.MethodNotAllowed, "Página no disponible")]
    public async Task An_address_without_a_page_answers_with_the_portals_own_page_and_a_way_home(bool signedIn, string path, HttpStatusCode status, string title)
    {
        using var client = new PortalClient(_service.BaseAddress);
        if (signedIn) await client.SignIn(PortalService.OrganiserEmail, PortalService.OrganiserPassword);
        using var answer = await client.GetAsync(path);
        Assert.Equal(status, answer.StatusCode);
        Assert.Equal("text/html", answer.Content.Headers.ContentType?.MediaType);
        var page = await answer.Content.ReadAsStringAsync();
        Assert.Contains($"<h1>{title}</h1>", page);
        Assert.Contains("""<a class="button" href="/portal/">Ir al inicio</a>""", page);
        // Signed in, the page keeps the top bar with the account's sections and its sign-out.
        Assert.Equal(signedIn, page.Contains("""<a href="/portal/expositores">Expositores</a>""", StringComparison.Ordinal));
        Assert.Equal(signedIn, page.Contains("""action="/portal/salir""", StringComparison.Ordinal));
        Assert.Contains("no-store", answer.Headers.CacheControl?.ToString());
        Assert.StartsWith("default-src 'none'", answer.Headers.GetValues("Content-Security-Policy").Single());
    }

    [Fact]
    public async Task The_apps_own_routes_outside_the_portal_keep_their_bare_answers()
    {
        using var http = new HttpClient { BaseAddress = _service.BaseAddress };
        using var answer = await http.GetAsync("/no-existe");
        Assert.Equal(HttpStatusCode.NotFound, answer.StatusCode);
        Assert.Empty(await answer.Content.ReadAsByteArrayAsync());
    }
}
