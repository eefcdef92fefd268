using System.Net;
using Feria.Portal.Tests.Support;
using Feria.Server.Catalogue;
using Feria.Server.Hosting;

namespace Feria.Portal.Tests;

/// <summary>
/// A stand form sent after the sign-in ran out: once its account signs in again, the editor shows what was typed, once;
/// never to another account, and not when the account's sessions were ended meanwhile. The service's clock is moved
/// past the sign-in's 8 hours instead of waiting for them.
/// </summary>
public sealed class ExpiredSignInTests(ExpiredSignInTests.ClockedPortalService service) : IClassFixture<ExpiredSignInTests.ClockedPortalService>
{
    private static readonly TimeSpan PastTheSignIn = TimeSpan.FromHours(9);
    private const string Password = "clave-del-expositor-9";

    [Fact]
    public void Text_typed_before_the_sign_in_ran_out_is_in_the_editor_again_after_signing_in_once_and_only_once()
    {
        var stand = DemoCatalogue.Exhibitors[4].TargetId;
        var before = service.Server.Store.FindStand(stand)!.Exhibitor;
        using var browser = new Browser(service.BaseAddress);
        browser.Open("/portal/entrar");
        SignIn(browser, PortalService.OrganiserEmail, PortalService.OrganiserPassword);
        browser.Open($"/portal/stands/{stand}");
        browser.Type("#f-name", "Lo que escribí antes de irme");
        browser.Type("#f-web", "https://antes-de-irme.example/");
        service.Clock.Advance(PastTheSignIn);
        browser.SubmitForm("#stand-form", "Guardar datos");

        Assert.Equal("/portal/entrar", browser.Path);
        Assert.Equal(before, service.Server.Store.FindStand(stand)!.Exhibitor);
        SignIn(browser, PortalService.OrganiserEmail, PortalService.OrganiserPassword);
        Assert.Equal($"/portal/stands/{stand}", browser.Path);
        Assert.StartsWith("La sesión había caducado: lo que escribiste ha vuelto al formulario", browser.Find(".notice.done").Text);
        Assert.Equal("Lo que escribí antes de irme", browser.Find("#f-name").GetDomProperty("value"));
        Assert.Equal("https://antes-de-irme.example/", browser.Find("#f-web").GetDomProperty("value"));
        Assert.Equal(before, service.Server.Store.FindStand(stand)!.Exhibitor);

        // Saved from there, it is the stand's; a second visit shows the stand, not the text again.
        browser.SubmitForm("#stand-form", "Guardar datos");
        Assert.Equal("Datos del stand guardados.", browser.Find(".notice.done").Text);
        Assert.Equal("Lo que escribí antes de irme", service.Server.Store.FindStand(stand)!.Exhibitor.Name);
        browser.Open($"/portal/stands/{stand}");
        Assert.Empty(browser.FindAll(".notice"));
    }

    [Fact]
    public async Task The_text_is_kept_for_its_own_account_only_and_not_once_its_sessions_were_ended()
    {
        var stand = DemoCatalogue.Exhibitors[5].TargetId;
        var before = service.Server.Store.FindStand(stand)!.Exhibitor;
        foreach (var email in new[] { "primera@stand.example", "segunda@stand.example" })
        {
            var (added, _, error) = await PortalService.Admin(
                ["account", "add", "--email", email, "--role", "exhibitor", "--target", stand, "--data", service.DataFolder], Password + "\n");
            Assert.True(added == 0, error);
        }
        using var first = new PortalClient(service.BaseAddress);
        using var second = new PortalClient(service.BaseAddress);
        using var ended = new PortalClient(service.BaseAddress);
        await first.SignIn("primera@stand.example", Password);
        await ended.SignIn("segunda@stand.example", Password);
        var firstToken = await first.TokenFrom($"/portal/stands/{stand}");
        var endedToken = await ended.TokenFrom($"/portal/stands/{stand}");
        service.Clock.Advance(PastTheSignIn);
        // The second account's sessions end (a new password) before its form comes.
        var (changed, _, changeError) = await PortalService.Admin(["account", "password", "--email", "segunda@stand.example", "--data", service.DataFolder], Password + "-nueva\n");
        Assert.True(changed == 0, changeError);
        foreach (var (client, token, name) in new[] { (first, firstToken, "Escrito por la primera"), (ended, endedToken, "Escrito por la segunda") })
        {
            using var sent = await client.PostWithoutTokenAsync($"/portal/stands/{stand}/datos",
                [new("name", name), new("metadata", before.Metadata ?? ""), new("__af", token)]);
            Assert.Equal(HttpStatusCode.Redirect, sent.StatusCode);
            Assert.StartsWith("/portal/entrar?volver=", sent.Headers.Location!.OriginalString);
        }
        Assert.Equal(before, service.Server.Store.FindStand(stand)!.Exhibitor);

        // Another account of the same stand sees the stand as it is.
        await second.SignIn("segunda@stand.example", Password + "-nueva");
        var seen = WebUtility.HtmlDecode(await (await second.GetAsync($"/portal/stands/{stand}")).Content.ReadAsStringAsync());
        Assert.Contains($"value=\"{before.Name}\"", seen);
        Assert.DoesNotContain("Escrito por", seen);
        Assert.DoesNotContain("La sesión había caducado", seen);
        // The first account finds its own text.
        await first.SignIn("primera@stand.example", Password);
        var own = WebUtility.HtmlDecode(await (await first.GetAsync($"/portal/stands/{stand}")).Content.ReadAsStringAsync());
        Assert.Contains("value=\"Escrito por la primera\"", own);
        Assert.Contains("La sesión había caducado", own);
    }

    private static void SignIn(Browser browser, string email, string password)
    {
        browser.Type("#email", email);
        browser.Type("#password", password);
        browser.SubmitForm("main form", "Entrar");
    }

    /// <summary>The portal on a clock the tests move forward.</summary>
    public sealed class ClockedPortalService : PortalService
    {
        public MovableClock Clock { get; } = new();

        protected override ContentServerOptions Options() => base.Options() with { Time = Clock };
    }

    /// <summary>The system's time, moved forward by what the test asks.</summary>
    public sealed class MovableClock : TimeProvider
    {
        private long _aheadTicks;

        public void Advance(TimeSpan by) => Interlocked.Add(ref _aheadTicks, by.Ticks);

        public override DateTimeOffset GetUtcNow() => base.GetUtcNow() + TimeSpan.FromTicks(Interlocked.Read(ref _aheadTicks));
    }
}
