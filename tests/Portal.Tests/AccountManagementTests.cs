/*
 * Drives the portal's account pages with plain HTTP clients, each holding its own session, and
 * checks status codes, page text and the store behind them. Accounts are made through the admin
 * command, and an organiser's client then changes them while other clients show what happens to
 * sessions already open. Redirects are not followed: one after a form post means it was accepted,
 * and one in answer to a page request means that the session has ended. One-time links are read
 * out of the returned page, since no mail is sent here.
 */
using System.Net;
using System.Text.RegularExpressions;
using Feria.Portal.Tests.Support;
using Feria.Server.Catalogue;
using Feria.Server.Portal;
using Feria.Server.Storage;

namespace Feria.Portal.Tests;

/// <summary>
/// What an organiser and an account holder do with accounts, over HTTP, without a mail server: passwords changed by
/// their owners, roles and stands changed, waits ended, and one-time links made for the organiser to copy.
/// </summary>
public sealed partial class AccountManagementTests(LongWaitPortalService service) : IClassFixture<LongWaitPortalService>
{
    /// <summary>
    /// Accounts made by the helper below belong to this stand; the other one serves as the place to
    /// move to.
    /// </summary>
    private static readonly string Own = DemoCatalogue.Exhibitors[4].TargetId;
    private static readonly string Other = DemoCatalogue.Exhibitors[5].TargetId;

    [Fact]
    public async Task A_new_password_keeps_this_session_and_ends_every_other_one()
    {
        await AddExhibitor("cambia@nopal.example", "la-clave-vieja-1");
        // Two clients sign in to the same account, one to make the change and one to lose its
        // session.
        using var here = new PortalClient(service.BaseAddress);
        using var elsewhere = new PortalClient(service.BaseAddress);
        await here.SignIn("cambia@nopal.example", "la-clave-vieja-1");
        await elsewhere.SignIn("cambia@nopal.example", "la-clave-vieja-1");

        // The two new passwords match, so the wrong current one is the only reason left for
        // refusal.
        using var wrong = await here.PostAsync("/portal/cuenta/clave",
            [new("current", "no-es-esta-clave"), new("password", "la-clave-nueva-1"), new("repeat", "la-clave-nueva-1")], "/portal/cuenta");
        Assert.Equal(HttpStatusCode.BadRequest, wrong.StatusCode);
        // Decoded first, because accented letters may be written as entities in the HTML.
        Assert.Contains("La contraseña actual no es correcta.", WebUtility.HtmlDecode(await wrong.Content.ReadAsStringAsync()));
        using var changed = await here.PostAsync("/portal/cuenta/clave",
            [new("current", "la-clave-vieja-1"), new("password", "la-clave-nueva-1"), new("repeat", "la-clave-nueva-1")], "/portal/cuenta");
        Assert.Equal(HttpStatusCode.Redirect, changed.StatusCode);
        Assert.Equal("/portal/cuenta?hecho=clave", changed.Headers.Location!.OriginalString);

        // The same page is asked for with both sessions: the one that made the change gets it, the
        // other is sent away.
        Assert.Equal(HttpStatusCode.OK, (await here.GetAsync("/portal/cuenta")).StatusCode);
        Assert.Equal(HttpStatusCode.Redirect, (await elsewhere.GetAsync("/portal/cuenta")).StatusCode);
        using var fresh = new PortalClient(service.BaseAddress);
        await fresh.SignIn("cambia@nopal.example", "la-clave-nueva-1");
        // Posted directly, since a refusal is the expected answer and its status is what counts.
        using var old = await fresh.PostAsync("/portal/entrar", [new("email", "cambia@nopal.example"), new("password", "la-clave-vieja-1")]);
        Assert.Equal(HttpStatusCode.Unauthorized, old.StatusCode);
    }

    [Fact]
    public async Task An_organiser_gives_an_account_another_stand_and_role_and_its_sessions_end()
    {
        await AddExhibitor("se-muda@nopal.example", "clave-de-la-mudanza");
        var id = service.Server.Store.FindAccount("se-muda@nopal.example")!.Id;
        using var exhibitor = new PortalClient(service.BaseAddress);
        await exhibitor.SignIn("se-muda@nopal.example", "clave-de-la-mudanza");
        using var organiser = await Organiser();

        using var moved = await organiser.PostAsync($"/portal/cuentas/{id}/cambiar", [new("role", "exhibitor"), new("target", Other)], "/portal/cuentas");
        Assert.Equal(HttpStatusCode.Redirect, moved.StatusCode);
        Assert.Equal(Other, service.Server.Store.FindAccount(id)!.TargetId);
        // A redirect, not the 404 seen further down: the old session is gone altogether, not
        // merely kept away from its former stand.
        Assert.Equal(HttpStatusCode.Redirect, (await exhibitor.GetAsync($"/portal/stands/{Own}")).StatusCode);
        // The password is unchanged by the move, so signing in again is enough to get the new
        // stand.
        await exhibitor.SignIn("se-muda@nopal.example", "clave-de-la-mudanza");
        Assert.Equal(HttpStatusCode.OK, (await exhibitor.GetAsync($"/portal/stands/{Other}")).StatusCode);
        // With a valid session, someone else's stand answers as if it did not exist.
        Assert.Equal(HttpStatusCode.NotFound, (await exhibitor.GetAsync($"/portal/stands/{Own}")).StatusCode);

        // No stand is sent along with the organiser role.
        using var promoted = await organiser.PostAsync($"/portal/cuentas/{id}/cambiar", [new("role", "organiser")], "/portal/cuentas");
        Assert.Equal(HttpStatusCode.Redirect, promoted.StatusCode);
        // The stand has to be cleared with the change of role, or an organiser would stay tied to
        // one. The cast gives the null a type inside the tuple.
        Assert.Equal((AccountRole.Organiser, (string?)null), (service.Server.Store.FindAccount(id)!.Role, service.Server.Store.FindAccount(id)!.TargetId));

        var self = service.Server.Store.FindAccount(PortalService.OrganiserEmail)!.Id;
        // Organisers cannot change their own role: the answer is a conflict, and the store still
        // has them as organiser.
        using var own = await organiser.PostAsync($"/portal/cuentas/{self}/cambiar", [new("role", "exhibitor"), new("target", Own)], "/portal/cuentas");
        Assert.Equal(HttpStatusCode.Conflict, own.StatusCode);
        Assert.Equal(AccountRole.Organiser, service.Server.Store.FindAccount(self)!.Role);
    }

    [Fact]
    public async Task An_organiser_sees_an_accounts_wait_and_ends_it_so_the_right_password_gets_in_at_once()
    {
        await AddExhibitor("espera@nopal.example", "clave-que-espera-1");
        var id = service.Server.Store.FindAccount("espera@nopal.example")!.Id;
        using var guesser = new PortalClient(service.BaseAddress);
        // Six wrong passwords, each different, put the account on hold. Their answers are not
        // looked at here; the organiser's pages show the result.
        for (var i = 0; i < 6; i++) await guesser.PostAsync("/portal/entrar", [new("email", "espera@nopal.example"), new("password", $"mala-{i}-clave")]);
        using var organiser = await Organiser();
        var page = WebUtility.HtmlDecode(await (await organiser.GetAsync($"/portal/cuentas/{id}")).Content.ReadAsStringAsync());
        // The end of the wait depends on when the test runs, so only the shape of the date and
        // time is matched.
        Assert.Matches("id=\"throttle-state\">En espera hasta \\d{4}-\\d\\d-\\d\\d \\d\\d:\\d\\d UTC por contraseñas equivocadas", page);
        // The list of accounts must show the wait as well, not only the account's own page.
        Assert.Contains("<span class=\"pill warn\">En espera</span>", await (await organiser.GetAsync("/portal/cuentas")).Content.ReadAsStringAsync());

        using var ended = await organiser.PostAsync($"/portal/cuentas/{id}/quitar-espera", [], "/portal/cuentas");
        Assert.Equal(HttpStatusCode.Redirect, ended.StatusCode);
        Assert.Contains("Sin espera", await (await organiser.GetAsync($"/portal/cuentas/{id}")).Content.ReadAsStringAsync());
        // The right password is tried at once, from the same client that made the wrong guesses.
        await guesser.SignIn("espera@nopal.example", "clave-que-espera-1");
    }

    [Fact]
    public async Task Without_a_mail_server_the_organiser_copies_an_invitation_or_a_reset_link_and_it_works_once()
    {
        using var organiser = await Organiser();
        // Answers with a page and not a redirect, because the link has to be shown in the response
        // for copying.
        using var invited = await organiser.PostAsync("/portal/cuentas/invitar",
            [new("email", "copiada@nopal.example"), new("role", "exhibitor"), new("target", Own)], "/portal/cuentas");
        Assert.Equal(HttpStatusCode.OK, invited.StatusCode);
        var page = WebUtility.HtmlDecode(await invited.Content.ReadAsStringAsync());
        Assert.Contains("No hay servidor de correo configurado: copia el enlace y envíaselo por un canal seguro.", page);
        // Group 1 is the link itself. If the page had none, the value would be empty and the next
        // check would fail.
        var link = MadeLink().Match(page).Groups[1].Value;
        Assert.StartsWith(service.BaseAddress + "portal/clave/", link);
        // The store keeps only the token's digest.
        var token = link[(link.LastIndexOf('/') + 1)..];
        // Found by digest but not by the token, so reading the store does not yield a link that
        // works.
        Assert.NotNull(service.Server.Store.FindAccountLink(AccountLinks.Digest(token)));
        Assert.Null(service.Server.Store.FindAccountLink(token));

        // An address that already has an account cannot be invited.
        using var taken = await organiser.PostAsync("/portal/cuentas/invitar",
            [new("email", PortalService.OrganiserEmail), new("role", "organiser")], "/portal/cuentas");
        Assert.Equal(HttpStatusCode.BadRequest, taken.StatusCode);

        using var invitee = new PortalClient(service.BaseAddress);
        // The link is absolute, and the client is given only its path.
        var path = new Uri(link).AbsolutePath;
        // Opening the link does not use it up; only a password that is accepted does.
        Assert.Equal(HttpStatusCode.OK, (await invitee.GetAsync(path)).StatusCode);
        // Too short, though typed the same twice. The refusal leaves the link usable for the post
        // that follows.
        using var tooShort = await invitee.PostAsync(path, [new("password", "corta"), new("repeat", "corta")], path);
        Assert.Equal(HttpStatusCode.BadRequest, tooShort.StatusCode);
        using var chosen = await invitee.PostAsync(path, [new("password", "clave-copiada-1"), new("repeat", "clave-copiada-1")], path);
        Assert.Equal(HttpStatusCode.Redirect, chosen.StatusCode);
        // The redirect goes straight to the stand, and the next request shows that the session
        // already works there.
        Assert.Equal($"/portal/stands/{Own}", chosen.Headers.Location!.OriginalString);
        Assert.Equal(HttpStatusCode.OK, (await invitee.GetAsync($"/portal/stands/{Own}")).StatusCode);
        // 410 Gone even for the person who used it, and who is now signed in.
        Assert.Equal(HttpStatusCode.Gone, (await invitee.GetAsync(path)).StatusCode);

        // A reset link for the same account, made by the organiser; following it ends the sessions it had.
        var id = service.Server.Store.FindAccount("copiada@nopal.example")!.Id;
        using var reset = await organiser.PostAsync($"/portal/cuentas/{id}/enlace", [], $"/portal/cuentas/{id}");
        var resetPath = new Uri(MadeLink().Match(WebUtility.HtmlDecode(await reset.Content.ReadAsStringAsync())).Groups[1].Value).AbsolutePath;
        // Follows the reset link from a client without a session, leaving the invited person's
        // session open to be checked.
        using var stranger = new PortalClient(service.BaseAddress);
        using var resetDone = await stranger.PostAsync(resetPath, [new("password", "clave-repuesta-1"), new("repeat", "clave-repuesta-1")], resetPath);
        Assert.Equal(HttpStatusCode.Redirect, resetDone.StatusCode);
        // The page this client could open before the reset now redirects: the new password ended
        // its session.
        Assert.Equal(HttpStatusCode.Redirect, (await invitee.GetAsync($"/portal/stands/{Own}")).StatusCode);
        Assert.Equal(HttpStatusCode.Gone, (await stranger.GetAsync(resetPath)).StatusCode);
    }

    [Fact]
    public async Task An_invitation_whose_address_got_an_account_meanwhile_changes_nothing()
    {
        using var organiser = await Organiser();
        // Order matters: the invitation is made while the address is still free, and the account
        // is added before the link is used.
        using var invited = await organiser.PostAsync("/portal/cuentas/invitar",
            [new("email", "doble@nopal.example"), new("role", "exhibitor"), new("target", Own)], "/portal/cuentas");
        var path = new Uri(MadeLink().Match(WebUtility.HtmlDecode(await invited.Content.ReadAsStringAsync())).Groups[1].Value).AbsolutePath;
        await AddExhibitor("doble@nopal.example", "la-clave-primera");
        using var invitee = new PortalClient(service.BaseAddress);
        using var answer = await invitee.PostAsync(path, [new("password", "la-clave-segunda"), new("repeat", "la-clave-segunda")], path);
        // The link itself is neither used nor expired, so the answer is a conflict and not 410
        // Gone.
        Assert.Equal(HttpStatusCode.Conflict, answer.StatusCode);
        // Signing in with the first password shows that the late invitation did not overwrite it.
        await invitee.SignIn("doble@nopal.example", "la-clave-primera");
    }

    /// <summary>
    /// Each call opens a new session, which the caller has to dispose of.
    /// </summary>
    private async Task<PortalClient> Organiser()
    {
        var client = new PortalClient(service.BaseAddress);
        await client.SignIn(PortalService.OrganiserEmail, PortalService.OrganiserPassword);
        return client;
    }

    /// <summary>
    /// Runs the admin command against the store the server is using, with the password on standard
    /// input. A failure stops the test here with the command's own error text.
    /// </summary>
    private async Task AddExhibitor(string email, string password)
    {
        var (status, _, error) = await PortalService.Admin(["account", "add", "--email", email, "--role", "exhibitor", "--target", Own, .. service.StoreOptions], password + "\n");
        Assert.True(status == 0, error);
    }

    /// <summary>
    /// Depends on the order of the attributes in the page: id, then readonly, then value. The link
    /// is taken up to the closing quote, and callers decode the HTML first so that entities do not
    /// end up in it.
    /// </summary>
    [GeneratedRegex("id=\"made-link\" readonly value=\"([^\"]+)\"")]
    private static partial Regex MadeLink();
}
