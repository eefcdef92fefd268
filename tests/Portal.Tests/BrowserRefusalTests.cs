/*
 * Drives a real browser against a running portal and then reads the server's store directly, so a
 * refusal is checked both by the page shown and by the data left behind. Each test first makes its
 * own exhibitor account through the admin command, signs in through the form and then tries what
 * must be refused. The service comes from a class fixture and its store is shared by the tests, so
 * each account uses a different address and the stands are compared with what was read just before
 * the attempt.
 */
using System.Text.RegularExpressions;
using Feria.Portal.Tests.Support;
using Feria.Server.Catalogue;

namespace Feria.Portal.Tests;

/// <summary>What the portal refuses, tried in the browser as a visitor would: another exhibitor's stand, a form stripped of its token, guessed passwords.</summary>
public sealed partial class BrowserRefusalTests : IClassFixture<LongWaitPortalService>
{
    private const string Password = "clave-del-expositor-2";
    /// <summary>
    /// Own and Other must be different entries of the catalogue: the accounts made here are tied to
    /// Own and have no claim on Other.
    /// </summary>
    private static readonly string Own = DemoCatalogue.Exhibitors[2].TargetId;
    private static readonly string Other = DemoCatalogue.Exhibitors[3].TargetId;
    private readonly PortalService _service;

    public BrowserRefusalTests(LongWaitPortalService service) => _service = service;

    [Fact]
    public async Task An_exhibitor_who_types_or_posts_to_another_exhibitors_stand_gets_not_found_and_changes_nothing()
    {
        await AddExhibitorAccount("miel@colmena.example", Own);
        // The whole stand is kept, not only the name, so the strict comparison at the end also
        // catches a change to another field.
        var before = _service.Server.Store.FindStand(Other);
        using var browser = new Browser(_service.BaseAddress);
        browser.Open("/portal/entrar");
        SignIn(browser, "miel@colmena.example", Password);

        browser.Open($"/portal/stands/{Other}");
        Assert.Equal("No encontrado", browser.Find("h1").Text);
        browser.Screenshot("portal-not-found.png");

        // The own stand's form, pointed at the other stand's address, as a hand-made request would be.
        browser.Open($"/portal/stands/{Own}");
        // Only the form's address changes. Its token and the session stay as the page gave them,
        // so the refusal comes from whose stand it is.
        browser.Driver.ExecuteScript($"document.querySelector('#stand-form').action = '/portal/stands/{Other}/datos';");
        browser.Type("#f-name", "Robado");
        browser.SubmitForm("#stand-form", "Guardar datos");
        Assert.Equal("No encontrado", browser.Find("h1").Text);
        Assert.Equivalent(before, _service.Server.Store.FindStand(Other), strict: true);
        // The refused post must not land on the exhibitor's own stand instead.
        Assert.NotEqual("Robado", _service.Server.Store.FindStand(Own)!.Exhibitor.Name);
    }

    [Fact]
    public async Task A_form_sent_without_its_antiforgery_token_is_refused_and_changes_nothing()
    {
        await AddExhibitorAccount("sin-token@colmena.example", Own);
        var before = _service.Server.Store.FindStand(Own)!.Exhibitor;
        using var browser = new Browser(_service.BaseAddress);
        browser.Open("/portal/entrar");
        SignIn(browser, "sin-token@colmena.example", Password);
        // The session and the other fields stay, so the missing token is the one thing that sets
        // this post apart from an ordinary save.
        browser.Driver.ExecuteScript("document.querySelector('#stand-form input[name=__af]').remove();");
        browser.Type("#f-name", "Sin token");
        browser.SubmitForm("#stand-form", "Guardar datos");
        Assert.Contains("no es válido o ha caducado", browser.Find("main").Text);
        Assert.Equal(before, _service.Server.Store.FindStand(Own)!.Exhibitor);
    }

    [Fact]
    public async Task Wrong_passwords_make_the_next_try_wait_and_the_right_password_gets_in_once_the_wait_is_over()
    {
        await AddExhibitorAccount("adivina@colmena.example", Own);
        using var browser = new Browser(_service.BaseAddress);
        browser.Open("/portal/entrar");
        // The sixth failure still gets the plain message; the wait shows only on the submission
        // after it.
        for (var i = 1; i <= 6; i++)
        {
            SignIn(browser, "adivina@colmena.example", $"equivocada-{i}");
            Assert.Equal("/portal/entrar", browser.Path);
            Assert.Equal("Correo o contraseña incorrectos.", browser.Find(".notice.problem").Text);
            // The address stays typed; the cursor waits in the password field for the next try.
            Assert.Equal("adivina@colmena.example", browser.Find("#email").GetDomProperty("value"));
            Assert.Equal("password", browser.Driver.SwitchTo().ActiveElement().GetDomAttribute("id"));
        }
        // Even the right password must be turned away while the wait runs.
        SignIn(browser, "adivina@colmena.example", Password);
        Assert.Equal("/portal/entrar", browser.Path);
        // The seconds left of the wait, counted down from 10 by however long the browser took to try.
        var told = WaitTold().Match(browser.Find(".notice.problem").Text);
        Assert.True(told.Success, browser.Find(".notice.problem").Text);
        var seconds = int.Parse(told.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
        Assert.InRange(seconds, 1, 10);
        // The pattern takes both forms, so agreement is checked here: 1 goes with "segundo", 2 to
        // 10 with "segundos".
        Assert.Equal(seconds == 1 ? "segundo" : "segundos", told.Groups[2].Value);
        browser.Screenshot("portal-throttled.png");
        Assert.DoesNotContain(browser.Driver.Manage().Cookies.AllCookies, c => c.Name == "feria_portal");
        // The wait ends by itself: the right password gets in, however long a loaded machine takes to get there.
        for (var tries = 0; browser.Path == "/portal/entrar" && tries < 300; tries++)
        {
            Thread.Sleep(200);
            SignIn(browser, "adivina@colmena.example", Password);
        }
        Assert.Equal($"/portal/stands/{Own}", browser.Path);
    }

    /// <summary>
    /// Needs the sign-in page to be open already. It checks nothing of the outcome, so it serves
    /// right and wrong passwords alike and the caller looks at the path or the notice.
    /// </summary>
    private static void SignIn(Browser browser, string email, string password)
    {
        browser.Type("#email", email);
        browser.Type("#password", password);
        browser.SubmitForm("main form", "Entrar");
    }

    /// <summary>
    /// Any exit status but 0 fails the test with the command's own error text as the message.
    /// </summary>
    private async Task AddExhibitorAccount(string email, string target)
    {
        var (status, _, error) = await PortalService.Admin(
            ["account", "add", "--email", email, "--role", "exhibitor", "--target", target, "--data", _service.DataFolder], Password + "\n");
        Assert.True(status == 0, error);
    }

    /// <summary>
    /// Anchored at both ends, so the notice must be this sentence and nothing more; "Espera 9
    /// segundos" gives the groups "9" and "segundos".
    /// </summary>
    [GeneratedRegex(@"^Demasiados intentos fallidos\. Espera (\d+) (segundos?) y vuelve a intentarlo\.$")]
    private static partial Regex WaitTold();
}
