using System.Net;
using System.Text.RegularExpressions;
using Feria.Portal.Tests.Support;
using Feria.Server.Hosting;
using Feria.Server.Portal;

namespace Feria.Portal.Tests;

/// <summary>
/// Sign-in under attack, over HTTP behind a trusted proxy that names each client's address: wrong passwords from one
/// address slow that address down for long and the account for a short while, so that its owner, from another
/// address, still gets in; and nothing in the answers tells which e-mail addresses have accounts.
/// </summary>
public sealed partial class SignInThrottleTests : IClassFixture<SignInThrottleTests.ThrottledService>
{
    private readonly ThrottledService _service;

    public SignInThrottleTests(ThrottledService service) => _service = service;

    /// <summary>The portal behind a proxy on this machine, with waits short enough for a test.</summary>
    public sealed class ThrottledService : PortalService
    {
        public static readonly SignInThrottle Throttle = new()
        {
            FreeFailures = 3,
            // The attacker's address waits 10 s and more, far longer than a loaded machine's answers, so that its quick
            // tries all fall within its waits; the account's wait is cut to 1 s by its cap.
            FirstDelay = TimeSpan.FromSeconds(10),
            MaxAccountDelay = TimeSpan.FromSeconds(1),
            MaxAddressDelay = TimeSpan.FromHours(1),
        };

        protected override ContentServerOptions Options() => base.Options() with { TrustedProxies = ["127.0.0.1"], SignInThrottle = Throttle };
    }

    [Fact]
    public async Task An_account_attacked_from_one_address_lets_its_owner_in_from_another_once_the_short_wait_is_over()
    {
        await AddOrganiser("atacada@feria.example", "la-clave-de-la-duena");
        using var attacker = new PortalClient(_service.BaseAddress, "192.0.2.66");
        using var owner = new PortalClient(_service.BaseAddress, "198.51.100.7");
        var answers = new List<string>();
        for (var i = 0; i < 12; i++) answers.Add(await Problem(attacker, "atacada@feria.example", $"adivina-{i}"));
        Assert.Equal(Enumerable.Repeat(PortalSignIn.WrongPassword, 4), answers.Take(4));
        Assert.All(answers.Skip(4), a => Assert.StartsWith("Demasiados intentos fallidos. Espera", a));

        // The attack goes on while the owner tries: the owner gets in after a wait, the attacker never.
        using var stop = new CancellationTokenSource();
        var attack = Task.Run(async () =>
        {
            var refusals = 0;
            for (var i = 0; i < 2000 && !stop.IsCancellationRequested; i++)
            {
                using var answer = await attacker.PostAsync("/portal/entrar", [new("email", "atacada@feria.example"), new("password", $"otra-{i}")]);
                Assert.Equal(HttpStatusCode.Unauthorized, answer.StatusCode);
                refusals++;
            }
            return refusals;
        });
        HttpStatusCode status = 0;
        string? cookie = null;
        for (var tries = 0; tries < 1000 && status != HttpStatusCode.Redirect; tries++)
        {
            if (tries > 0) await Task.Delay(50);
            using var answer = await owner.PostAsync("/portal/entrar", [new("email", "atacada@feria.example"), new("password", "la-clave-de-la-duena")]);
            status = answer.StatusCode;
            cookie = answer.Headers.TryGetValues("Set-Cookie", out var cookies) ? cookies.FirstOrDefault(c => c.StartsWith(PortalSetup.CookieName + "=", StringComparison.Ordinal)) : null;
        }
        await stop.CancelAsync();
        Assert.True(await attack > 0);
        Assert.Equal(HttpStatusCode.Redirect, status);
        // Signed in (the cookie is a secure one, as the client is not on this machine).
        Assert.NotNull(cookie);
        // The attacker's own address still waits, now for the next try at any account.
        Assert.StartsWith("Demasiados intentos fallidos.", await Problem(attacker, "otra-cuenta@feria.example", "adivina-mas"));
    }

    [Fact]
    public async Task A_known_and_an_unknown_address_get_the_same_pages_try_after_try()
    {
        // Waits far longer than the test, so that a loaded machine cannot end one between two tries.
        using var folder = new Feria.Server.Tests.Support.TempFolder();
        await using var server = await ContentServer.StartAsync(new ContentServerOptions
        {
            DataFolder = folder.Path,
            TrustedProxies = ["127.0.0.1"],
            SignInThrottle = new SignInThrottle { FreeFailures = 3, FirstDelay = TimeSpan.FromHours(1), MaxAccountDelay = TimeSpan.FromHours(1) },
        });
        var hash = new Microsoft.AspNetCore.Identity.PasswordHasher<Feria.Server.Storage.Account>().HashPassword(null!, "la-clave-conocida");
        Assert.True(server.Store.AddAccount("conocida@feria.example", hash, Feria.Server.Storage.AccountRole.Organiser, null, DateTimeOffset.UtcNow));
        async Task<List<(HttpStatusCode, string)>> Pages(string email, string client)
        {
            using var http = new PortalClient(server.BaseAddress, client);
            var pages = new List<(HttpStatusCode, string)>();
            for (var i = 0; i < 6; i++)
            {
                using var answer = await http.PostAsync("/portal/entrar", [new("email", email), new("password", "equivocada-" + i)]);
                var page = TokenValue().Replace(await answer.Content.ReadAsStringAsync(), "");
                pages.Add((answer.StatusCode, WaitFigure().Replace(page.Replace(email, "EMAIL"), "Espera N")));
            }
            return pages;
        }
        var known = await Pages("conocida@feria.example", "203.0.113.1");
        var unknown = await Pages("desconocida@feria.example", "203.0.113.2");
        Assert.Equal(known, unknown);
        Assert.All(known, p => Assert.Equal(HttpStatusCode.Unauthorized, p.Item1));
        Assert.Contains(known, p => p.Item2.Contains(PortalSignIn.WrongPassword));
        Assert.Contains(known, p => p.Item2.Contains("Demasiados intentos fallidos."));
    }

    private async Task AddOrganiser(string email, string password)
    {
        var (status, _, error) = await PortalService.Admin(["account", "add", "--email", email, "--role", "organiser", .. _service.StoreOptions], password + "\n");
        Assert.True(status == 0, error);
    }

    private static async Task<string> Problem(PortalClient client, string email, string password)
    {
        using var answer = await client.PostAsync("/portal/entrar", [new("email", email), new("password", password)]);
        Assert.Equal(HttpStatusCode.Unauthorized, answer.StatusCode);
        var html = await answer.Content.ReadAsStringAsync();
        return WebUtility.HtmlDecode(NoticeText().Match(html).Groups[1].Value);
    }

    [GeneratedRegex("name=\"__af\" value=\"[^\"]+\"")]
    private static partial Regex TokenValue();

    // The time left of a wait depends on how fast the machine answered; the words around it must not differ.
    [GeneratedRegex(@"Espera \d+ (segundos?|minutos)")]
    private static partial Regex WaitFigure();

    [GeneratedRegex("class=\"notice problem\"[^>]*>(?:<[^>]+>)*([^<]+)")]
    private static partial Regex NoticeText();
}
