/*
 * Walks the portal's pages in a real browser at two window widths and collects layout problems as
 * text, so that one run reports them together instead of stopping at the first. One test signs in
 * as organiser, then as exhibitor, and hands each role's pages to Measure; the other runs a script
 * over the search forms. Both start from the sign-in page, because SignIn only fills in the form
 * that is already open.
 */
using Feria.Portal.Tests.Support;
using Feria.Server.Catalogue;

namespace Feria.Portal.Tests;

/// <summary>
/// Every page of the portal, as each role sees it, on a phone 390 pixels wide and on a 1280 pixel screen: nothing
/// sticks out sideways, even with an exhibitor whose name and account address are one long word, and every table
/// column has a name.
/// </summary>
public sealed class PageLayoutTests : IClassFixture<PortalService>
{
    /// <summary>
    /// Has no space to break a line at, so a heading or table cell that cannot break inside a word
    /// is pushed wider than the window.
    /// </summary>
    private const string LongName = "Distribuidora" + "InternacionalDeArtesaníasYProductosRegionalesSociedadAnónimaDeCapitalVariable";
    private const string LongEmail = "departamento.de.atencion.a.expositores.y.clientes@distribuidora-internacional-de-artesanias.example";
    private const string ExhibitorEmail = "telar@xochitl.example";
    private const string Password = "clave-del-expositor-3";
    /// <summary>
    /// The sixth demo exhibitor; the same stand is shown to the organiser and is the one the
    /// exhibitor's account belongs to.
    /// </summary>
    private static readonly string Demo = DemoCatalogue.Exhibitors[5].TargetId;
    private readonly PortalService _service;

    public PageLayoutTests(PortalService service) => _service = service;

    [Fact]
    public async Task No_page_is_wider_than_a_phone_or_a_desktop_screen_and_every_table_column_has_a_name_for_the_organiser_or_the_exhibitor()
    {
        // Must run before the page lists are built, since the new stand's target id is part of
        // their addresses.
        var longTarget = await AddLongNamedExhibitor();
        // The account is added to the data folder the running service uses, so the browser can
        // sign in with it further down.
        var (status, _, error) = await PortalService.Admin(
            ["account", "add", "--email", ExhibitorEmail, "--role", "exhibitor", "--target", Demo, "--data", _service.DataFolder], Password + "\n");
        Assert.True(status == 0, error);
        var organiserPages = new[]
        {
            "/portal/entrar", "/portal/expositores", "/portal/expositores/nuevo", "/portal/cuentas", "/portal/cifras",
            $"/portal/stands/{Demo}", $"/portal/stands/{Demo}/vista-previa", $"/portal/stands/{Demo}/cifras", $"/portal/stands/{Demo}/quitar",
            $"/portal/stands/{longTarget}", $"/portal/stands/{longTarget}/cifras", $"/portal/stands/{longTarget}/quitar",
            "/portal/feria", "/portal/registro", "/portal/importar", $"/portal/stands/{Demo}/registro", $"/portal/stands/{longTarget}/registro",
        };
        var exhibitorPages = new[] { $"/portal/stands/{Demo}", $"/portal/stands/{Demo}/cifras", $"/portal/stands/{Demo}/vista-previa", $"/portal/stands/{Demo}/registro", "/portal/cuentas" };
        var problems = new List<string>();
        using var browser = new Browser(_service.BaseAddress);
        browser.Open("/portal/entrar");
        SignIn(browser, PortalService.OrganiserEmail, PortalService.OrganiserPassword);
        Measure(browser, "organiser", organiserPages, problems);
        // Signing out has to come before the second sign-in, and must leave the browser on a page
        // with the sign-in form, as nothing opens it again here.
        browser.SubmitForm(".who form", "Salir");
        SignIn(browser, ExhibitorEmail, Password);
        Measure(browser, "exhibitor", exhibitorPages, problems);
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    [Fact]
    public void The_search_forms_fields_fill_their_place_and_stand_one_under_the_other_on_a_phone()
    {
        var pages = new[] { "/portal/expositores", "/portal/registro", $"/portal/stands/{Demo}/registro" };
        var problems = new List<string>();
        using var browser = new Browser(_service.BaseAddress);
        browser.Open("/portal/entrar");
        SignIn(browser, PortalService.OrganiserEmail, PortalService.OrganiserPassword);
        foreach (var width in new[] { 390, 1280 })
        {
            // The width is set before the page is opened, so each page is laid out at the width
            // being tested.
            browser.Driver.Manage().Window.Size = new System.Drawing.Size(width, 844);
            foreach (var page in pages)
            {
                browser.Open(page);
                // Each box of the form (a field with its label, or the button's) holds one control, which should fill
                // it; on a phone the boxes stack, each as wide as the form.
                var found = (string)browser.Driver.ExecuteScript("""
                    const form = document.querySelector('form.list-query');
                    if (!form) return 'no search form';
                    const formWidth = form.getBoundingClientRect().width;
                    const out = [];
                    for (const box of form.children) {
                        const b = box.getBoundingClientRect();
                        const control = box.querySelector('input, select');
                        if (control) {
                            const c = control.getBoundingClientRect();
                            if (Math.abs(c.width - b.width) > 1) out.push(`${control.id} is ${Math.round(c.width)} px wide in a field of ${Math.round(b.width)} px`);
                        }
                        if (window.innerWidth <= 640 && control && Math.abs(b.width - formWidth) > 1)
                            out.push(`the field of ${control.id} is ${Math.round(b.width)} px wide in a form of ${Math.round(formWidth)} px`);
                    }
                    return out.join('; ');
                    """)!;
                // The script gives an empty string when all fits. A page without the form gives a
                // message, so it cannot pass unmeasured. Differences up to 1 px are let through: a
                // control 299.5 px wide in a 300 px field passes, one of 290 px is reported. A box
                // without an input or select, such as the button's, is not measured, and the
                // comparison with the form's width applies only up to 640 px.
                if (found.Length > 0) problems.Add($"{width} px, {page}: {found}");
            }
        }
        // Puts the window back to a desktop size after the last, 844 px high, setting.
        browser.Driver.Manage().Window.Size = new System.Drawing.Size(1280, 1000);
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    /// <summary>
    /// Adds to the caller's list and asserts nothing itself, so the caller must check the list once
    /// the roles are done. The browser must already be signed in as the role named by who, which is
    /// used only in the messages.
    /// </summary>
    private static void Measure(Browser browser, string who, IEnumerable<string> pages, List<string> problems)
    {
        foreach (var width in new[] { 390, 1280 })
        {
            browser.Driver.Manage().Window.Size = new System.Drawing.Size(width, 844);
            foreach (var page in pages)
            {
                browser.Open(page);
                // The page's own width against the window's: a wider page scrolls sideways and cuts off what sticks out.
                var scroll = Convert.ToInt32(browser.Driver.ExecuteScript("return document.documentElement.scrollWidth;"));
                var client = Convert.ToInt32(browser.Driver.ExecuteScript("return document.documentElement.clientWidth;"));
                // Equal widths are fine; a page of 412 px in a window of 390 px is reported.
                if (scroll > client) problems.Add($"{who}, {width} px: {page} is {scroll} px wide in a window of {client} px");
                // A column without a name is read out as nothing by a screen reader.
                var unnamed = Convert.ToInt32(browser.Driver.ExecuteScript("return [...document.querySelectorAll('th')].filter(t => t.textContent.trim() === '').length;"));
                // Header cells do not depend on the width here, so they are reported at 1280 px
                // only and a nameless column is listed once per role and page, not twice.
                if (unnamed > 0 && width == 1280) problems.Add($"{who}: {page} has {unnamed} table column(s) without a name");
            }
        }
        browser.Driver.Manage().Window.Size = new System.Drawing.Size(1280, 1000);
    }

    /// <summary>
    /// Creates the exhibitor through the portal's own form, with an account under the long address,
    /// and returns the target id the server gave it.
    /// </summary>
    private async Task<string> AddLongNamedExhibitor()
    {
        using var client = new PortalClient(_service.BaseAddress);
        await client.SignIn(PortalService.OrganiserEmail, PortalService.OrganiserPassword);
        using var made = await client.PostAsync("/portal/expositores",
            [new("name", LongName), new("metadata", "stand=distribuidora"), new("email", LongEmail), new("password", "clave-muy-larga-1")], "/portal/expositores/nuevo");
        Assert.Equal(System.Net.HttpStatusCode.Redirect, made.StatusCode);
        // The id is read from the redirect: the query is cut off first, then the fixed prefix, so
        // /portal/stands/abc?x=1 gives abc.
        return made.Headers.Location!.OriginalString.Split('?')[0]["/portal/stands/".Length..];
    }

    /// <summary>
    /// Needs the sign-in page open in the browser, and does not check that the sign-in succeeded.
    /// </summary>
    private static void SignIn(Browser browser, string email, string password)
    {
        browser.Type("#email", email);
        browser.Type("#password", password);
        browser.SubmitForm("main form", "Entrar");
    }
}
