/*
 * Checks password sign-in at two levels: PortalSignIn directly, over a temporary SQLite store and
 * a clock moved by hand, and the running portal over HTTP. The direct tests count failures and
 * waits exactly, since no time passes unless they move the clock. The HTTP tests cover a service
 * without accounts, a removed account, the cookie's attributes and the address returned to after
 * sign-in. xUnit builds a new instance for each test, so the temporary folder is new each time,
 * while the PortalService fixture and its accounts are shared by the class.
 */
using System.Net;
using Feria.Portal.Tests.Support;
using Feria.Server.Portal;
using Feria.Server.Storage;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Identity;
using Feria.Server.Tests.Support;

namespace Feria.Portal.Tests;

/// <summary>Sign-in's throttling over time, and what the sign-in cookie is allowed to do.</summary>
public sealed class SignInTests : IClassFixture<PortalService>, IDisposable
{
    private readonly PortalService _service;
    private readonly TempFolder _folder = new();

    public SignInTests(PortalService service) => _service = service;

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// Time stands still until a test sets Now. Only GetUtcNow is replaced, so timers and
    /// timestamps of TimeProvider still follow the real clock.
    /// </summary>
    private sealed class ManualClock(DateTimeOffset now) : TimeProvider
    {
        public DateTimeOffset Now { get; set; } = now;

        public override DateTimeOffset GetUtcNow() => Now;
    }

    [Fact]
    public void Wrong_passwords_make_growing_waits_per_address_and_per_account_and_the_right_password_gets_in_once_the_wait_is_over()
    {
        using var store = SqliteContentStore.Open(_folder.File("feria.db"));
        var clock = new ManualClock(new DateTimeOffset(2026, 12, 24, 10, 0, 0, TimeSpan.Zero));
        // The three free failures bring no wait. From the fourth on, the wait is 1 s doubled for
        // each further failure, cut at 8 s for the account and at 10 minutes for the address.
        var throttle = new SignInThrottle { FreeFailures = 3, FirstDelay = TimeSpan.FromSeconds(1), MaxAccountDelay = TimeSpan.FromSeconds(8), MaxAddressDelay = TimeSpan.FromMinutes(10) };
        var signIn = new PortalSignIn(store, new PasswordHasher<Account>(), clock, throttle);
        Assert.True(store.AddAccount("org@feria.example", signIn.HashNew("la-clave-buena").Hash!, AccountRole.Organiser, null, clock.Now));
        var attacker = IPAddress.Parse("192.0.2.66");
        var owner = IPAddress.Parse("198.51.100.7");

        // Three failures use up the free ones exactly, so nothing is throttled yet. The next
        // failure still gets the plain wrong-password answer, as the wait starts only after it.
        for (var i = 0; i < 3; i++) Assert.Equal(PortalSignIn.WrongPassword, signIn.Check("org@feria.example", "mala", attacker).Problem);
        Assert.Null(signIn.ThrottledUntil("org@feria.example"));
        Assert.Equal(PortalSignIn.WrongPassword, signIn.Check("org@feria.example", "mala", attacker).Problem);
        // The fourth wrong one starts a wait of 1 s, for the account from everywhere, even with the right password.
        Assert.Equal("Demasiados intentos fallidos. Espera 1 segundo y vuelve a intentarlo.", signIn.Check("ORG@feria.example", "la-clave-buena", owner).Problem);
        // Still one second from now: the try refused during the wait did not lengthen it. That try
        // wrote the address in capitals, so letter case does not give an account a second count.
        Assert.Equal(clock.Now.AddSeconds(1), signIn.ThrottledUntil("org@feria.example"));
        var waits = new List<TimeSpan>();
        for (var i = 0; i < 6; i++)
        {
            // Eleven minutes is more than the longest wait of either kind, so every try in the
            // loop is really checked and counts as a failure.
            clock.Now += TimeSpan.FromMinutes(11);
            Assert.Equal(PortalSignIn.WrongPassword, signIn.Check("org@feria.example", "mala", attacker).Problem);
            waits.Add(signIn.ThrottledUntil("org@feria.example")!.Value - clock.Now);
        }
        // These are failures five to ten. Uncapped they would give 2, 4, 8, 16, 32 and 64 s, and
        // the account's cap turns the last three into 8.
        Assert.Equal([2, 4, 8, 8, 8, 8], waits.Select(w => w.TotalSeconds));
        // The attacker's address waits longer than the account, whichever address it tries next: 2^6 s after its tenth.
        Assert.Equal("Demasiados intentos fallidos. Espera 64 segundos y vuelve a intentarlo.", signIn.Check("otra@feria.example", "mala", attacker).Problem);
        // Ends the account's wait but leaves 56 of the 64 s for the first address, so the owner
        // gets in only because the request comes from another address.
        clock.Now += TimeSpan.FromSeconds(8);
        // The spaces around the e-mail address are ignored in the lookup.
        Assert.Equal("org@feria.example", signIn.Check(" org@feria.example ", "la-clave-buena", owner).Account?.Email);
        // A successful sign-in clears the account's wait, and the next line shows that it also
        // records the time of the sign-in.
        Assert.Null(signIn.ThrottledUntil("org@feria.example"));
        Assert.Equal(clock.Now, store.FindAccount("org@feria.example")!.LastSignIn);
        // Ten minutes outlast what is left of the address's wait, so this try is checked again
        // instead of being refused unchecked.
        clock.Now += TimeSpan.FromMinutes(10);
        Assert.Equal(PortalSignIn.WrongPassword, signIn.Check("org@feria.example", "mala", attacker).Problem);
        Assert.Equal("La contraseña debe tener al menos 10 caracteres.", signIn.HashNew("corta").Problem);
    }

    [Fact]
    public void Known_and_unknown_addresses_get_the_same_answers_in_the_same_steps()
    {
        using var store = SqliteContentStore.Open(_folder.File("feria.db"));
        var clock = new ManualClock(new DateTimeOffset(2026, 12, 24, 10, 0, 0, TimeSpan.Zero));
        // With two free failures the third starts a wait of 30 s, which the five tries of Answers
        // are timed around.
        var throttle = new SignInThrottle { FreeFailures = 2, FirstDelay = TimeSpan.FromSeconds(30) };
        var hasher = new CountingHasher();
        var signIn = new PortalSignIn(store, hasher, clock, throttle);
        Assert.True(store.AddAccount("existe@feria.example", signIn.HashNew("la-clave-buena").Hash!, AccountRole.Organiser, null, clock.Now));
        // Makes five wrong tries and notes, for each, the message and how many hashes were
        // verified. Each e-mail address needs its own client address, or the failures of the first
        // run would count against the second.
        List<(string?, int)> Answers(string email, byte client)
        {
            var answers = new List<(string?, int)>();
            for (var i = 0; i < 5; i++)
            {
                var verified = hasher.Verified;
                // Tuple parts are evaluated left to right, so the counter is read after Check has
                // run and the difference covers this try alone.
                answers.Add((signIn.Check(email, "equivocada-" + i, new IPAddress([192, 0, 2, client])).Problem, hasher.Verified - verified));
                // Try 2 starts the wait and the clock moves 1 s, so try 3 falls inside it. The 30
                // s added after try 3 bring the clock to 31 s, so try 4 is checked again.
                clock.Now += TimeSpan.FromSeconds(i == 3 ? 30 : 1);
            }
            return answers;
        }
        var known = Answers("existe@feria.example", 1);
        // Equal counts mean that an unknown address costs a hash verification too. Without it, the
        // quicker answer would tell which accounts exist.
        Assert.Equal(known, Answers("nadie@feria.example", 2));
        // Each wrong password hashed once, and no hash at all while a wait runs.
        Assert.Equal([1, 1, 1, 0, 1], known.Select(a => a.Item2));
        Assert.Equal(PortalSignIn.WrongPassword, known[0].Item1);
        Assert.StartsWith("Demasiados intentos fallidos.", known[3].Item1);
    }

    /// <summary>
    /// Counts verifications only and leaves the work to the real hasher. Making the account's hash
    /// with HashNew therefore does not disturb the numbers.
    /// </summary>
    private sealed class CountingHasher : IPasswordHasher<Account>
    {
        private readonly PasswordHasher<Account> _real = new();

        public int Verified { get; private set; }

        public string HashPassword(Account user, string password) => _real.HashPassword(user, password);

        public PasswordVerificationResult VerifyHashedPassword(Account user, string hashedPassword, string providedPassword)
        {
            Verified++;
            return _real.VerifyHashedPassword(user, hashedPassword, providedPassword);
        }
    }

    [Fact]
    public async Task A_new_service_has_no_account_at_all_so_no_one_signs_in_until_the_admin_command_makes_one()
    {
        await using var fresh = await Feria.Server.Hosting.ContentServer.StartLocalAsync(_folder.File("fresh"));
        // The empty list shows that the refusals below come from there being no account, not
        // merely from wrong guesses.
        Assert.Empty(fresh.Store.ListAccounts());
        using var client = new PortalClient(fresh.BaseAddress);
        foreach (var (email, password) in new[] { ("admin", "admin"), ("admin@feria.example", "admin"), (PortalService.OrganiserEmail, PortalService.OrganiserPassword) })
        {
            using var answer = await client.PostAsync("/portal/entrar", [new("email", email), new("password", password)]);
            Assert.Equal(HttpStatusCode.Unauthorized, answer.StatusCode);
        }
        using var page = await client.GetAsync("/portal/expositores");
        Assert.Equal(HttpStatusCode.Redirect, page.StatusCode);
        // Location may be relative, so it is resolved against the server first. Comparing the path
        // alone leaves any query string out of the check.
        Assert.Equal("/portal/entrar", new Uri(fresh.BaseAddress, page.Headers.Location!).AbsolutePath);
    }

    [Fact]
    public async Task A_signed_in_exhibitor_whose_account_the_organiser_removes_is_signed_out_at_the_next_page()
    {
        var target = Feria.Server.Catalogue.DemoCatalogue.Exhibitors[0].TargetId;
        var (added, _, error) = await PortalService.Admin(
            ["account", "add", "--email", "se-va@montana.example", "--role", "exhibitor", "--target", target, "--data", _service.DataFolder], "clave-que-se-va-1\n");
        Assert.True(added == 0, error);
        using var exhibitor = new PortalClient(_service.BaseAddress);
        await exhibitor.SignIn("se-va@montana.example", "clave-que-se-va-1");
        // Shows that the cookie opens this page while the account exists, so the later redirect
        // can only come from the removal.
        Assert.Equal(HttpStatusCode.OK, (await exhibitor.GetAsync($"/portal/stands/{target}")).StatusCode);

        using var organiser = new PortalClient(_service.BaseAddress);
        await organiser.SignIn(PortalService.OrganiserEmail, PortalService.OrganiserPassword);
        var id = _service.Server.Store.FindAccount("se-va@montana.example")!.Id;
        using var removed = await organiser.PostAsync($"/portal/cuentas/{id}/quitar", [], "/portal/cuentas");
        Assert.Equal(HttpStatusCode.Redirect, removed.StatusCode);

        // The cookie is still well signed, but its account is gone: the page sends to sign in.
        using var after = await exhibitor.GetAsync($"/portal/stands/{target}");
        Assert.Equal(HttpStatusCode.Redirect, after.StatusCode);
        Assert.Equal("/portal/entrar", new Uri(_service.BaseAddress, after.Headers.Location!).AbsolutePath);
    }

    [Fact]
    public async Task The_sign_in_cookie_is_http_only_same_site_strict_and_for_the_portal_only()
    {
        // Cookies and redirects are left to the test: it has to send the antiforgery cookie itself
        // and read Set-Cookie from the redirect, not from the page behind it.
        using var http = new HttpClient(new SocketsHttpHandler { UseCookies = false, AllowAutoRedirect = false }) { BaseAddress = _service.BaseAddress };
        using var form = await http.GetAsync("/portal/entrar");
        var antiforgery = form.Headers.GetValues("Set-Cookie").Single(c => c.StartsWith(PortalSetup.AntiforgeryCookieName + "=", StringComparison.Ordinal));
        var token = System.Text.RegularExpressions.Regex.Match(await form.Content.ReadAsStringAsync(), "name=\"__af\" value=\"([^\"]+)\"").Groups[1].Value;
        using var request = new HttpRequestMessage(HttpMethod.Post, "/portal/entrar")
        {
            Content = new FormUrlEncodedContent([new("email", PortalService.OrganiserEmail), new("password", PortalService.OrganiserPassword), new("__af", token)]),
        };
        request.Headers.Add("Cookie", antiforgery.Split(';')[0]);
        using var answer = await http.SendAsync(request);
        Assert.Equal(HttpStatusCode.Redirect, answer.StatusCode);
        // Lower case makes the attribute checks below independent of how the server writes them.
        // The cookie's name is matched before that, in its exact case.
        var cookie = answer.Headers.GetValues("Set-Cookie").Single(c => c.StartsWith(PortalSetup.CookieName + "=", StringComparison.Ordinal)).ToLowerInvariant();
        Assert.Contains("; path=/portal", cookie);
        Assert.Contains("; httponly", cookie);
        Assert.Contains("; samesite=strict", cookie);
        Assert.DoesNotContain("; secure", cookie); // plain HTTP from this machine
        Assert.Contains("; httponly", antiforgery.ToLowerInvariant());
        Assert.True(answer.Headers.CacheControl is { NoStore: true, NoCache: true });
    }

    /// <summary>
    /// A path under /portal/ is kept as it is, and everything else becomes /portal/. The refused
    /// rows include forms that only look local: browsers read a leading // as another host and a
    /// backslash as a slash, and a line break could start a new header.
    /// </summary>
    [Theory]
    [InlineData("/portal/stands/abc/cifras", "/portal/stands/abc/cifras")]
    [InlineData("https://otro.example/portal/", "/portal/")]
    [InlineData("//otro.example/portal/", "/portal/")]
    [InlineData("/portal//otro.example", "/portal/")]
    [InlineData("/portal/\\otro.example", "/portal/")]
    [InlineData("/otra-cosa", "/portal/")]
    [InlineData("/portal/x\r\nSet-Cookie: a=b", "/portal/")]
    [InlineData(null, "/portal/")]
    public void After_sign_in_only_a_page_of_the_portal_itself_is_returned_to(string? asked, string kept) =>
        Assert.Equal(kept, PortalPaths.LocalReturn(asked));

    [Fact]
    public async Task A_return_address_to_another_site_is_not_followed_after_sign_in()
    {
        using var client = new PortalClient(_service.BaseAddress);
        using var answer = await client.PostAsync("/portal/entrar",
            [new("email", PortalService.OrganiserEmail), new("password", PortalService.OrganiserPassword), new("volver", "//otro.example/portal/")]);
        Assert.Equal(HttpStatusCode.Redirect, answer.StatusCode);
        // The posted address is dropped and the organiser lands on the usual first page. The raw
        // string is compared, so a host in front of the path would fail too.
        Assert.Equal("/portal/expositores", answer.Headers.Location!.OriginalString);
    }

    /// <summary>
    /// Only plain HTTP from a loopback address, IPv4 or IPv6, goes without the secure flag. HTTPS
    /// sets it even on this machine, and so does another client address even over HTTP.
    /// </summary>
    [Theory]
    [InlineData("127.0.0.1", false, false)]
    [InlineData("::1", false, false)]
    [InlineData("127.0.0.1", true, true)]
    [InlineData("192.0.2.7", false, true)]
    [InlineData("2001:db8::7", true, true)]
    public void The_cookie_travels_without_TLS_only_from_this_machine(string client, bool https, bool secure)
    {
        // A context built by hand is enough, since the client address and the scheme are the only
        // inputs that the rows vary.
        var context = new DefaultHttpContext();
        context.Connection.RemoteIpAddress = IPAddress.Parse(client);
        context.Request.Scheme = https ? "https" : "http";
        Assert.Equal(secure, PortalSetup.NeedsSecureCookie(context));
    }
}
