using System.Net;
using System.Text.RegularExpressions;
using System.Xml.Linq;
using Feria.Portal.Tests.Support;
using Feria.Server.Hosting;
using Feria.Server.Portal;
using Feria.Server.Storage;
using Feria.Server.Tests.Support;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Feria.Portal.Tests;

/// <summary>
/// The portal's key secret of a fair on PostgreSQL, rotated the documented way: first every instance gets the new
/// secret with the old one beside it (Feria:PortalKeySecretPrevious), then the old one goes. Everyone signed in stays
/// signed in on every instance throughout; an instance with another secret signs no one in and says so in one line.
/// </summary>
public sealed partial class KeyRotationTests
{
    private const string OldSecret = "el secreto de antes de la feria";
    private const string NewSecret = "el secreto nuevo de la feria";
    private const string Password = "clave-de-la-rotacion-1";

    [Fact]
    public async Task A_secret_rotated_in_two_steps_keeps_every_sign_in_and_another_secret_is_told_in_one_line()
    {
        var database = PostgresCluster.Instance.NewDatabase();
        await using var before = await ContentServer.StartAsync(new ContentServerOptions { Database = database, PortalKeySecret = OldSecret });
        var early = await SignInCookie(before.BaseAddress, database, "antes@feria.example");

        // Step one, instance by instance: the new secret writes, both read. The old instance still runs beside it.
        await using var rotating = await ContentServer.StartAsync(new ContentServerOptions
        {
            Database = database, PortalKeySecret = NewSecret, PreviousPortalKeySecret = OldSecret, InstallDemoCatalogue = false,
        });
        var during = await SignInCookie(rotating.BaseAddress, database, "durante@feria.example");
        foreach (var at in new[] { before.BaseAddress, rotating.BaseAddress })
            foreach (var cookie in new[] { early, during })
                Assert.Equal(HttpStatusCode.OK, await StatusWith(at, cookie));

        // Step two: the old secret goes from every instance.
        await before.StopAsync();
        await rotating.StopAsync();
        await using var after = await ContentServer.StartAsync(new ContentServerOptions { Database = database, PortalKeySecret = NewSecret, InstallDemoCatalogue = false });
        Assert.Equal(HttpStatusCode.OK, await StatusWith(after.BaseAddress, early));
        Assert.Equal(HttpStatusCode.OK, await StatusWith(after.BaseAddress, during));

        var log = new ListLoggerProvider();
        await using var stranger = await ContentServer.StartAsync(new ContentServerOptions
        {
            Database = database, PortalKeySecret = "un secreto de otra feria distinta", InstallDemoCatalogue = false, LogTo = log, LogLevel = LogLevel.Information,
        });
        Assert.Equal(HttpStatusCode.Redirect, await StatusWith(stranger.BaseAddress, early));
        Assert.Single(log.Lines, l => l.Text.Contains("stored keys are under another secret", StringComparison.Ordinal));
        Assert.DoesNotContain(log.Lines, l => l.WithException && l.Level >= LogLevel.Warning);
    }

    [Fact]
    public async Task Keys_added_by_several_instances_at_once_are_all_kept()
    {
        var database = PostgresCluster.Instance.NewDatabase();
        var secret = PortalKeySecret.FromSetting(NewSecret);
        var stores = Enumerable.Range(0, 4).Select(_ => (IContentStore)PostgresContentStore.Open(database)).ToList();
        try
        {
            var ids = Enumerable.Range(0, 40).Select(_ => Guid.NewGuid().ToString("D")).ToList();
            await Parallel.ForEachAsync(ids.Select((id, i) => (id, i)), async (key, _) =>
            {
                await Task.Yield();
                new StoreKeyRing(stores[key.i % stores.Count], secret, NullLogger<StoreKeyRing>.Instance)
                    .StoreElement(new XElement("key", new XAttribute("id", key.id)), "key-" + key.id);
            });
            var kept = new StoreKeyRing(stores[0], secret, NullLogger<StoreKeyRing>.Instance).GetAllElements();
            Assert.Equal(ids.Order(), kept.Select(k => (string)k.Attribute("id")!).Order());
        }
        finally
        {
            foreach (var store in stores) store.Dispose();
        }
    }

    private static Task<string> SignInCookie(Uri at, string database, string email) => SignInCookie(at, ["--database", database], email);

    /// <summary>Adds an organiser on the store the options name, signs in, and gives the sign-in cookie as a header value.</summary>
    internal static async Task<string> SignInCookie(Uri at, string[] storeOptions, string email)
    {
        var (status, _, error) = await PortalService.Admin(["account", "add", "--email", email, "--role", "organiser", .. storeOptions], Password + "\n");
        Assert.True(status == 0, error);
        using var http = Raw(at);
        using var form = await http.GetAsync("/portal/entrar");
        var antiforgery = form.Headers.GetValues("Set-Cookie").Single(c => c.StartsWith(PortalSetup.AntiforgeryCookieName + "=", StringComparison.Ordinal)).Split(';')[0];
        var token = WebUtility.HtmlDecode(TokenField().Match(await form.Content.ReadAsStringAsync()).Groups[1].Value);
        using var request = new HttpRequestMessage(HttpMethod.Post, "/portal/entrar")
        {
            Content = new FormUrlEncodedContent([new("email", email), new("password", Password), new("__af", token)]),
        };
        request.Headers.Add("Cookie", antiforgery);
        using var answer = await http.SendAsync(request);
        Assert.Equal(HttpStatusCode.Redirect, answer.StatusCode);
        return answer.Headers.GetValues("Set-Cookie").Single(c => c.StartsWith(PortalSetup.CookieName + "=", StringComparison.Ordinal)).Split(';')[0];
    }

    /// <summary>The status of an organiser's page asked for with the cookie: 200 signed in, a redirect to the sign-in page if not.</summary>
    internal static async Task<HttpStatusCode> StatusWith(Uri at, string cookie)
    {
        using var http = Raw(at);
        using var request = new HttpRequestMessage(HttpMethod.Get, "/portal/expositores");
        request.Headers.Add("Cookie", cookie);
        using var answer = await http.SendAsync(request);
        return answer.StatusCode;
    }

    private static HttpClient Raw(Uri at) => new(new SocketsHttpHandler { UseCookies = false, AllowAutoRedirect = false }) { BaseAddress = at };

    [GeneratedRegex("name=\"__af\" value=\"([^\"]+)\"")]
    private static partial Regex TokenField();
}
