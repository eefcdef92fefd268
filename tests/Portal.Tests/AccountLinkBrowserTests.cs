/*
 * Follows one-time account links through the portal's pages, with a separate browser for each
 * person so that sessions do not mix. An invitation or reset is asked for on a page, the mail is
 * picked up from the test mail server, and the link found in it is opened to choose a password.
 * Results are read from the pages and from the server's store. The expired case skips the mail and
 * puts a link with past dates straight into the store.
 */
using Feria.Portal.Tests.Support;
using Feria.Server.Catalogue;
using Feria.Server.Portal;
using Feria.Server.Storage;

namespace Feria.Portal.Tests;

/// <summary>
/// Invitations and password resets as people go through them, in Chromium: the mail goes out through a real SMTP
/// server, its link is followed, a password chosen, and whoever chose it is signed in; the link then never works again,
/// and an expired one never did.
/// </summary>
public sealed class AccountLinkBrowserTests(MailedPortalService service) : IClassFixture<MailedPortalService>
{
    private static readonly string Stand = DemoCatalogue.Exhibitors[3].TargetId;
    /// <summary>
    /// A used link and an expired one get this same text, so the page does not tell which it was.
    /// </summary>
    private const string Gone = "Este enlace ya se usó o ha caducado. Pide otro a la organización de la feria.";

    [Fact]
    public void An_invited_exhibitor_follows_the_mailed_link_chooses_a_password_and_is_signed_in_once()
    {
        using var organiser = new Browser(service.BaseAddress);
        SignIn(organiser, PortalService.OrganiserEmail, PortalService.OrganiserPassword);
        organiser.Open("/portal/cuentas");
        organiser.Type("#i-email", "invitada@colmena.example");
        // Sets the field's value from script, passing the stand as an argument and not splicing it
        // into the code.
        organiser.Driver.ExecuteScript("document.querySelector('#i-target').value = arguments[0];", Stand);
        organiser.SubmitForm("#invite form", "Invitar");
        // Compares only the beginning, since the notice may go on after it.
        Assert.StartsWith("Invitación para invitada@colmena.example creada. Se ha enviado por correo a invitada@colmena.example.", organiser.Find("#link-made").Text);
        organiser.Screenshot("portal-invitation.png");

        var message = service.Mail.WaitFor("invitada@colmena.example");
        Assert.Equal(AccountMail.InvitationSubject, message.Subject);
        Assert.Equal(MailedPortalService.Sender, message.From.Mailboxes.Single().Address);
        Assert.Contains("para el stand «Miel La Colmena»", message.TextBody);
        Assert.Contains("Sirve una sola vez, durante 7 días", message.TextBody);
        var link = MailServer.LinkIn(message);
        // The organiser's page and the mail must carry the same link, not one each.
        Assert.Equal(link, organiser.Find("#made-link").GetDomProperty("value"));

        using var exhibitor = new Browser(service.BaseAddress);
        exhibitor.Open(link);
        Assert.Equal("Elige tu contraseña", exhibitor.Find("h1").Text);
        exhibitor.Type("#password", "mi-clave-elegida-1");
        // Two different passwords are refused without using up the link: the same form is filled
        // in again below and then accepted.
        exhibitor.Type("#repeat", "otra-clave-distinta");
        exhibitor.SubmitForm("#choose-password form", "Guardar y entrar");
        Assert.Equal("Las dos contraseñas no coinciden.", exhibitor.Find(".notice.problem").Text);
        exhibitor.Type("#password", "mi-clave-elegida-1");
        exhibitor.Type("#repeat", "mi-clave-elegida-1");
        exhibitor.SubmitForm("#choose-password form", "Guardar y entrar");
        // Choosing the password leads straight to the stand, without passing the sign-in form.
        Assert.Equal($"/portal/stands/{Stand}", exhibitor.Path);
        Assert.Equal("invitada@colmena.example", exhibitor.Find(".who .email").Text);
        // Role and stand come from the invitation; the invited person typed only a password.
        var account = service.Server.Store.FindAccount("invitada@colmena.example")!;
        Assert.Equal((AccountRole.Exhibitor, Stand), (account.Role, account.TargetId));

        // Used once: the same link, from anyone, is refused; the password chosen signs in.
        using var again = new Browser(service.BaseAddress);
        // A fresh browser has no session, so what it shows depends on the link alone.
        again.Open(link);
        Assert.Equal(Gone, again.Find("main p").Text);
        SignIn(again, "invitada@colmena.example", "mi-clave-elegida-1");
        Assert.Equal($"/portal/stands/{Stand}", again.Path);
    }

    [Fact]
    public void An_expired_invitation_is_refused_and_makes_no_account()
    {
        var token = "Y2FkdWNhZGEtaW52aXRhY2lvbi1kZS1sYS1mZXJpYS0";
        var now = DateTimeOffset.UtcNow;
        // The store is keyed by the token's digest while the address below carries the token
        // itself. The dates lie eight days and one day back, the same seven days' life that the
        // invitation mail promises.
        service.Server.Store.AddAccountLink(AccountLinks.Digest(token),
            new AccountLink(AccountLinkPurpose.Invitation, "tarde@colmena.example", AccountRole.Exhibitor, Stand, now.AddDays(-8), now.AddDays(-1), null));
        using var browser = new Browser(service.BaseAddress);
        browser.Open("/portal/clave/" + token);
        Assert.Equal(Gone, browser.Find("main p").Text);
        // Opening the expired link must not leave an account behind.
        Assert.Null(service.Server.Store.FindAccount("tarde@colmena.example"));
    }

    [Fact]
    public async Task A_forgotten_password_is_reset_through_the_mailed_link_and_the_old_one_no_longer_signs_in()
    {
        // Creates the account with a known old password, so that its refusal can be checked at the
        // end.
        var (status, _, error) = await PortalService.Admin(
            ["account", "add", "--email", "olvidadiza@colmena.example", "--role", "exhibitor", "--target", Stand, .. service.StoreOptions], "la-clave-de-antes\n");
        Assert.True(status == 0, error);
        using var browser = new Browser(service.BaseAddress);
        browser.Open("/portal/entrar");
        browser.Submit(browser.Find("a[href='/portal/olvide']"));
        // An address without an account goes first, and its answer is kept to compare with the one
        // for a real account.
        browser.Type("#email", "nadie-con-cuenta@colmena.example");
        browser.SubmitForm("#forgot form", "Enviar enlace");
        var unknownAnswer = browser.Find("#forgot .notice").Text;
        browser.Open("/portal/olvide");
        // Typed with capitals although the account was made in lower case: the lookup must ignore
        // case.
        browser.Type("#email", "Olvidadiza@Colmena.example");
        browser.SubmitForm("#forgot form", "Enviar enlace");
        Assert.Equal("Si hay una cuenta con ese correo, te hemos enviado un enlace para elegir una contraseña nueva. Llega en unos minutos.", browser.Find("#forgot .notice").Text);
        // Both answers have to be word for word the same, or the page would reveal which addresses
        // have accounts.
        Assert.Equal(unknownAnswer, browser.Find("#forgot .notice").Text);

        var message = service.Mail.WaitFor("olvidadiza@colmena.example");
        Assert.Equal(AccountMail.ResetSubject, message.Subject);
        // Checked only once the later request's mail is in. Looking straight after the first
        // request could find an empty mailbox that proves nothing.
        Assert.DoesNotContain(service.Mail.Messages(), m => m.To.Mailboxes.Any(b => b.Address.StartsWith("nadie-con-cuenta", StringComparison.Ordinal)));
        var link = MailServer.LinkIn(message);
        browser.Open(link);
        Assert.Equal("Elige una contraseña nueva", browser.Find("h1").Text);
        browser.Type("#password", "la-clave-de-ahora");
        browser.Type("#repeat", "la-clave-de-ahora");
        browser.SubmitForm("#choose-password form", "Guardar y entrar");
        Assert.Equal($"/portal/stands/{Stand}", browser.Path);

        // The reset signed the first browser in, so the used link and both passwords are tried
        // from one without a session.
        using var later = new Browser(service.BaseAddress);
        later.Open(link);
        Assert.Equal(Gone, later.Find("main p").Text);
        // The old password is tried before the new one, while this browser is still signed out.
        SignIn(later, "olvidadiza@colmena.example", "la-clave-de-antes");
        Assert.Equal("Correo o contraseña incorrectos.", later.Find(".notice.problem").Text);
        SignIn(later, "olvidadiza@colmena.example", "la-clave-de-ahora");
        Assert.Equal($"/portal/stands/{Stand}", later.Path);
    }

    /// <summary>
    /// Does not check the outcome, because it is also used with a password that must be refused.
    /// Callers look at the page or path that follows.
    /// </summary>
    private static void SignIn(Browser browser, string email, string password)
    {
        browser.Open("/portal/entrar");
        browser.Type("#email", email);
        browser.Type("#password", password);
        browser.SubmitForm("main form", "Entrar");
    }
}
