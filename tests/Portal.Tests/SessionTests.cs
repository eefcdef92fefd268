/*
 * Signs in by hand-built HTTP requests, ends the session on a second server over the same store,
 * and checks that both servers then refuse the cookie. The abstract class holds the one scenario,
 * and the two sealed classes at the end run it with different store fixtures. A sign-in or
 * sign-out first loads a page for its antiforgery cookie and token, then posts both. The session
 * cookie is passed around as a plain string, so no client remembers it.
 */
using System.Net;
using System.Text.RegularExpressions;
using Feria.Portal.Tests.Support;
using Feria.Server.Hosting;
using Feria.Server.Portal;

namespace Feria.Portal.Tests;

/// <summary>
/// A session ends on the server: a copy of the sign-in cookie taken before sign-out is refused after it, on this
/// instance and on another instance of the same store, from its very next request.
/// </summary>
public abstract partial class SessionTests(PortalService service)
{
    [Fact]
    public async Task A_cookie_copied_before_sign_out_is_refused_after_it_here_and_on_another_instance()
    {
        // The second instance must open the very store the fixture uses. On PostgreSQL that takes
        // the database, read from index 1 of StoreOptions, and the same key secret; otherwise the
        // data folder is enough.
        await using var other = await ContentServer.StartAsync(service.Server.Store is Feria.Server.Storage.PostgresContentStore
            ? new ContentServerOptions { Database = service.StoreOptions[1], InstallDemoCatalogue = false, PortalKeySecret = SharedKeyPostgresService.KeySecret }
            : new ContentServerOptions { DataFolder = service.DataFolder, InstallDemoCatalogue = false });
        var cookie = await SignInCookie(service.BaseAddress, PortalService.OrganiserEmail, PortalService.OrganiserPassword);
        // Both servers must accept the cookie first. A cookie that never worked would be
        // redirected as well, and the checks after sign-out would then prove nothing.
        Assert.Equal(HttpStatusCode.OK, await StatusWith(service.BaseAddress, cookie));
        Assert.Equal(HttpStatusCode.OK, await StatusWith(other.BaseAddress, cookie));
        var untouched = await SignInCookie(service.BaseAddress, "sigue@feria.example", "clave-que-sigue-1", add: true);

        // Signing out on the other instance means the one that issued the cookie has to learn of
        // it through the store.
        await SignOut(other.BaseAddress, cookie);

        Assert.Equal(HttpStatusCode.Redirect, await StatusWith(service.BaseAddress, cookie));
        Assert.Equal(HttpStatusCode.Redirect, await StatusWith(other.BaseAddress, cookie));
        // Another account's session goes on.
        Assert.Equal(HttpStatusCode.OK, await StatusWith(service.BaseAddress, untouched));
        // Signing in again makes a new session that works.
        var again = await SignInCookie(service.BaseAddress, PortalService.OrganiserEmail, PortalService.OrganiserPassword);
        Assert.Equal(HttpStatusCode.OK, await StatusWith(other.BaseAddress, again));
    }

    /// <summary>The sign-in cookie as a header value, taken by hand as an attacker would copy it.</summary>
    private async Task<string> SignInCookie(Uri at, string email, string password, bool add = false)
    {
        if (add)
        {
            // The command line adds the account to the fixture's store. The password goes in as a
            // line of input, not as an argument.
            var (status, _, error) = await PortalService.Admin(["account", "add", "--email", email, "--role", "organiser", .. service.StoreOptions], password + "\n");
            Assert.True(status == 0, error);
        }
        using var http = Raw(at);
        var (antiforgery, token) = await FormToken(http, "/portal/entrar", null);
        using var request = new HttpRequestMessage(HttpMethod.Post, "/portal/entrar")
        {
            Content = new FormUrlEncodedContent([new("email", email), new("password", password), new("__af", token)]),
        };
        request.Headers.Add("Cookie", antiforgery);
        using var answer = await http.SendAsync(request);
        Assert.Equal(HttpStatusCode.Redirect, answer.StatusCode);
        // Keeps only the name=value pair: the attributes after the first semicolon belong to
        // Set-Cookie and have no place in a Cookie header.
        return answer.Headers.GetValues("Set-Cookie").Single(c => c.StartsWith(PortalSetup.CookieName + "=", StringComparison.Ordinal)).Split(';')[0];
    }

    /// <summary>
    /// Needs a cookie whose session is still live, because the token is read from a page that only
    /// a signed-in user gets.
    /// </summary>
    private static async Task SignOut(Uri at, string cookie)
    {
        using var http = Raw(at);
        var (antiforgery, token) = await FormToken(http, "/portal/expositores", cookie);
        using var request = new HttpRequestMessage(HttpMethod.Post, "/portal/salir") { Content = new FormUrlEncodedContent([new("__af", token)]) };
        request.Headers.Add("Cookie", $"{cookie}; {antiforgery}");
        using var answer = await http.SendAsync(request);
        Assert.Equal(HttpStatusCode.Redirect, answer.StatusCode);
        // The exact address tells a completed sign-out from the redirect that a request without a
        // session gets.
        Assert.Equal("/portal/entrar?salida=1", answer.Headers.Location!.OriginalString);
    }

    /// <summary>
    /// OK means the session is live and Redirect means it is refused.
    /// </summary>
    private static async Task<HttpStatusCode> StatusWith(Uri at, string cookie)
    {
        using var http = Raw(at);
        using var request = new HttpRequestMessage(HttpMethod.Get, "/portal/expositores");
        request.Headers.Add("Cookie", cookie);
        using var answer = await http.SendAsync(request);
        return answer.StatusCode;
    }

    private static async Task<(string Cookie, string Token)> FormToken(HttpClient http, string page, string? cookie)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, page);
        if (cookie is not null) request.Headers.Add("Cookie", cookie);
        using var answer = await http.SendAsync(request);
        // The request carries no antiforgery cookie, so the answer has to set one. Single fails
        // the test if there is none or more than one.
        var antiforgery = answer.Headers.GetValues("Set-Cookie").Single(c => c.StartsWith(PortalSetup.AntiforgeryCookieName + "=", StringComparison.Ordinal));
        var token = TokenField().Match(await answer.Content.ReadAsStringAsync()).Groups[1].Value;
        // The token is cut out of raw HTML, so any entities in it are decoded before it is posted.
        return (antiforgery.Split(';')[0], WebUtility.HtmlDecode(token));
    }

    /// <summary>
    /// With redirects followed, a refusal would show up as the OK of the sign-in page. With cookie
    /// handling on, the handler could add cookies of its own to the header written by hand.
    /// </summary>
    private static HttpClient Raw(Uri at) =>
        new(new SocketsHttpHandler { UseCookies = false, AllowAutoRedirect = false }) { BaseAddress = at };

    [GeneratedRegex("name=\"__af\" value=\"([^\"]+)\"")]
    private static partial Regex TokenField();
}

public sealed class SessionOnSqliteTests(PortalService service) : SessionTests(service), IClassFixture<PortalService>;

public sealed class SessionOnPostgresTests(SharedKeyPostgresService service) : SessionTests(service), IClassFixture<SharedKeyPostgresService>;

/// <summary>The portal on PostgreSQL with the key secret that every instance of the fair is given.</summary>
public sealed class SharedKeyPostgresService : PortalService
{
    public const string KeySecret = "el secreto compartido de la feria";
    /// <summary>
    /// Field initialisers run before the base constructor, so the name is set even if that
    /// constructor calls Options.
    /// </summary>
    private readonly string _database = Feria.Server.Tests.Support.PostgresCluster.Instance.NewDatabase();

    /// <summary>
    /// The value must stay at index 1, where the test picks up the database for its second
    /// instance.
    /// </summary>
    public override string[] StoreOptions => ["--database", _database];

    protected override ContentServerOptions Options() => new() { Database = _database, PortalKeySecret = KeySecret };
}
