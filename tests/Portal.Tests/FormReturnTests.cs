/*
 * Sends a request with no sign-in, checks that the redirect to the sign-in page carries the
 * address to come back to, then signs in with that address and checks where the answer leads. Both
 * halves use one client, and the {stand} in paths and expected addresses is filled at run time
 * from the demo catalogue.
 */
using System.Net;
using Feria.Portal.Tests.Support;
using Feria.Server.Catalogue;

namespace Feria.Portal.Tests;

/// <summary>A form sent after the sign-in ran out leads, through the sign-in, back to the page it was sent from, not to its POST-only address.</summary>
public sealed class FormReturnTests(PortalService service) : IClassFixture<PortalService>
{
    private static readonly string Stand = DemoCatalogue.Exhibitors[0].TargetId;

    /// <summary>
    /// Attribute arguments must be constants, so the rows carry {stand} instead of the target id. A
    /// POST to a stand's datos is expected back at the stand's page, while a GET keeps its own path
    /// and query.
    /// </summary>
    [Theory]
    [InlineData("POST", "/portal/stands/{stand}/datos", "/portal/stands/{stand}")]
    [InlineData("POST", "/portal/stands/{stand}/productos/P-1/quitar", "/portal/stands/{stand}")]
    [InlineData("POST", "/portal/expositores", "/portal/expositores/nuevo")]
    [InlineData("POST", "/portal/cuentas", "/portal/cuentas")]
    [InlineData("GET", "/portal/stands/{stand}/cifras?x=1", "/portal/stands/{stand}/cifras?x=1")]
    public async Task Signing_in_again_leads_back_to_the_page_the_form_was_sent_from(string method, string path, string back)
    {
        using var client = new PortalClient(service.BaseAddress);
        using var answer = await client.SendAsync(new HttpRequestMessage(new HttpMethod(method), path.Replace("{stand}", Stand))
        {
            Content = method == "POST" ? new FormUrlEncodedContent([new("name", "Lo que se escribió")]) : null,
        });
        Assert.Equal(HttpStatusCode.Redirect, answer.StatusCode);
        // Escaping keeps the return address's own query inside volver: ?x=1 travels as %3Fx%3D1.
        Assert.Equal("/portal/entrar?volver=" + Uri.EscapeDataString(back.Replace("{stand}", Stand)), answer.Headers.Location!.OriginalString);

        // And signing in there goes to that page.
        var signIn = answer.Headers.Location.OriginalString;
        var token = await client.TokenFrom(signIn);
        using var signedIn = await client.SendAsync(new HttpRequestMessage(HttpMethod.Post, "/portal/entrar")
        {
            Content = new FormUrlEncodedContent([new("email", PortalService.OrganiserEmail), new("password", PortalService.OrganiserPassword),
                new("volver", back.Replace("{stand}", Stand)), new("__af", token)]),
        });
        Assert.Equal(back.Replace("{stand}", Stand), signedIn.Headers.Location!.OriginalString);
    }
}
