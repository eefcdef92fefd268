/*
 * Drives the portal through a real browser to check what page-level HTTP tests cannot: that the
 * forms, filters and buttons lead an organiser from one page to the next. One signed-in session
 * edits a stand, finds that edit on the trail, then makes an invitation and revokes it. A second
 * browser then opens the revoked link. The steps build on one another, so their order matters.
 */
using Feria.Portal.Tests.Support;
using Feria.Server.Catalogue;
using OpenQA.Selenium;
using OpenQA.Selenium.Support.UI;

namespace Feria.Portal.Tests;

/// <summary>
/// The audit trail and the pending invitations as an organiser uses them, in Chromium: a change made in the stand
/// editor is found on the trail page by its kind, with its old and new values; an invitation is revoked from the
/// accounts page and its link no longer works.
/// </summary>
public sealed class AuditBrowserTests(PortalService service) : IClassFixture<PortalService>
{
    private static readonly string Stand = DemoCatalogue.Exhibitors[1].TargetId;
    private const string Gone = "Este enlace ya se usó o ha caducado. Pide otro a la organización de la feria.";

    [Fact]
    public void An_organiser_finds_an_edit_on_the_trail_by_its_kind_and_revokes_an_invitation_whose_link_then_fails()
    {
        using var browser = new Browser(service.BaseAddress);
        SignIn(browser, PortalService.OrganiserEmail, PortalService.OrganiserPassword);
        // Read before the edit, because the trail row is expected to quote the old name beside the
        // new one.
        var before = service.Server.Store.FindStand(Stand)!.Exhibitor.Name;
        browser.Open($"/portal/stands/{Stand}");
        browser.Type("#f-name", "Nombre Desde El Navegador");
        browser.Submit(browser.FindAll("button").First(b => b.Text == "Guardar datos"));

        browser.Submit(browser.FindAll("nav.sections a").Single(a => a.Text == "Registro"));
        Assert.Equal("/portal/registro", browser.Path);
        browser.Find("#a-kind option[value='exhibitor.edited']").Click();
        browser.SubmitForm("form.list-query", "Aplicar");
        var rows = browser.FindAll("#audit tbody tr");
        // Holds while this is the one exhibitor edit in the fixture's store; another test in this
        // class that edits a stand would break it.
        var row = Assert.Single(rows);
        Assert.Equal(PortalService.OrganiserEmail, row.FindElement(By.CssSelector("td[data-label='Autor']")).Text);
        Assert.Equal(Stand, row.FindElement(By.CssSelector("td[data-label='Stand']")).Text);
        Assert.Equal($"Nombre: «{before}» → «Nombre Desde El Navegador»", row.FindElement(By.CssSelector("td[data-label='Qué cambió'] li")).Text);
        browser.Screenshot("portal-audit.png");
        // The stand's link filters by it, keeping the kind asked.
        browser.Submit(row.FindElement(By.CssSelector("td[data-label='Stand'] a")));
        Assert.Contains($"stand={Stand}", browser.Driver.Url);
        Assert.Equal("exhibitor.edited", browser.Find("#a-kind").GetDomProperty("value"));
        // Distinct folds the rows to their stands, so several rows of this stand pass, while an
        // empty table or a row of another stand fails.
        Assert.Equal([Stand], browser.FindAll("#audit tbody td[data-label='Stand']").Select(c => c.Text).Distinct());

        browser.Open("/portal/cuentas");
        browser.Type("#i-email", "se-revoca@feria.example");
        // Setting the value by script fires no input or change event, so the form is submitted
        // with the stand but without a user's choice of it.
        browser.Driver.ExecuteScript("document.querySelector('#i-target').value = arguments[0];", Stand);
        browser.SubmitForm("#invite form", "Invitar");
        // Kept now, because the second browser needs it after the revocation has replaced this
        // page.
        var link = browser.Find("#made-link").GetDomProperty("value")!;
        var pending = browser.FindAll("#invitations tbody tr").Single(r => r.Text.Contains("se-revoca@feria.example"));
        Assert.Contains(PortalService.OrganiserEmail, pending.Text);
        browser.Submit(pending.FindElement(By.CssSelector("button")));
        Assert.Equal("Invitación revocada: su enlace ya no sirve.", browser.Find(".notice.done").Text);
        Assert.DoesNotContain(browser.FindAll("#invitations tbody tr"), r => r.Text.Contains("se-revoca@feria.example"));

        using var invitee = new Browser(service.BaseAddress);
        invitee.Open(link);
        Assert.Equal(Gone, invitee.Find("main p").Text);
    }

    private static void SignIn(Browser browser, string email, string password)
    {
        browser.Open("/portal/entrar");
        browser.Type("#email", email);
        browser.Type("#password", password);
        browser.SubmitForm("main form", "Entrar");
        // Waits until the path leaves the sign-in page, so the caller's next step does not act on
        // the old one. A refused sign-in stays there and ends as a timeout after 60 seconds.
        new WebDriverWait(browser.Driver, TimeSpan.FromSeconds(60)).Until(_ => browser.Path != "/portal/entrar");
    }
}
