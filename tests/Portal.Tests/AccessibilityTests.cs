/*
 * Opens the portal's pages in a real browser, runs the axe-core checker in each, and fails with a
 * list of what it found. The test first makes an exhibitor account through the admin command, then
 * visits pages in three states with one browser: signed out, as organiser, and as exhibitor.
 * Findings from all visits gather in one list that is judged at the end, so a single run shows
 * every problem.
 */
using Feria.Portal.Tests.Support;
using Feria.Server.Catalogue;

namespace Feria.Portal.Tests;

/// <summary>
/// axe-core, run in Chromium on every page of the portal as an organiser and as an exhibitor: no violation. The checker
/// is injected by the driver (the pages' content policy allows no script of their own); tools/install-axe.sh puts it in place.
/// </summary>
public sealed class AccessibilityTests(PortalService service) : IClassFixture<PortalService>
{
    private const string ExhibitorEmail = "axe@expositor.example";
    private const string Password = "clave-del-expositor-axe";
    /// <summary>
    /// The account is tied to this stand, and both page lists are built around it.
    /// </summary>
    private static readonly string Stand = DemoCatalogue.Exhibitors[2].TargetId;

    [Fact]
    public async Task No_page_has_an_accessibility_violation_for_the_organiser_or_the_exhibitor()
    {
        // Read first, so that a missing checker fails the test before an account or a browser is
        // made.
        var axe = AxeScript();
        // The password goes in on standard input, ended by a newline, and not among the arguments.
        var (status, _, error) = await PortalService.Admin(
            ["account", "add", "--email", ExhibitorEmail, "--role", "exhibitor", "--target", Stand, "--data", service.DataFolder], Password + "\n");
        Assert.True(status == 0, error);
        // The page for removing a product needs the id of one that exists, so the stand must have
        // at least one.
        var product = service.Server.Store.FindStand(Stand)!.Products[0].ProductId;
        // Includes an address that does not exist, so the error page is checked too. The pages for
        // removing things are only opened, not submitted.
        string[] organiser =
        [
            "/portal/expositores", "/portal/expositores?buscar=a&orden=escaneos", "/portal/expositores/nuevo", "/portal/cuentas", "/portal/cifras",
            $"/portal/stands/{Stand}", $"/portal/stands/{Stand}/vista-previa", $"/portal/stands/{Stand}/cifras", $"/portal/stands/{Stand}/quitar",
            $"/portal/stands/{Stand}/productos/{product}/quitar", "/portal/feria", "/portal/no-existe", "/portal/registro", $"/portal/registro?stand={Stand}&tipo=account.created",
            $"/portal/stands/{Stand}/registro",
        ];
        string[] exhibitor = [$"/portal/stands/{Stand}", $"/portal/stands/{Stand}/vista-previa", $"/portal/stands/{Stand}/cifras", "/portal/expositores",
            $"/portal/stands/{Stand}/registro"];
        var violations = new List<string>();
        using var browser = new Browser(service.BaseAddress);
        browser.Open("/portal/entrar");
        Check(browser, axe, "no one", "/portal/entrar", violations);
        SignIn(browser, PortalService.OrganiserEmail, PortalService.OrganiserPassword);
        foreach (var page in organiser) Check(browser, axe, "organiser", page, violations);
        // The browser is shared, so the organiser signs out before the exhibitor signs in.
        browser.SubmitForm(".who form", "Salir");
        SignIn(browser, ExhibitorEmail, Password);
        foreach (var page in exhibitor) Check(browser, axe, "exhibitor", page, violations);
        Assert.True(violations.Count == 0, string.Join("\n", violations));
    }

    private static void Check(Browser browser, string axe, string who, string page, List<string> violations)
    {
        browser.Open(page);
        // Injected again on each visit, because loading a page discards the scripts of the one
        // before.
        browser.Driver.ExecuteScript(axe);
        // The driver passes its callback as the last argument and waits for it. A failure inside
        // axe is handed back as a finding, so it fails the test with its reason and does not leave
        // the driver waiting.
        var found = browser.Driver.ExecuteAsyncScript("""
            const done = arguments[arguments.length - 1];
            axe.run(document, { resultTypes: ['violations'] })
               .then(r => done(r.violations.map(v => v.id + ': ' + v.nodes.map(n => n.target.join(' ')).join(', '))))
               .catch(e => done(['axe failed: ' + e]));
            """);
        foreach (var v in (System.Collections.ObjectModel.ReadOnlyCollection<object>)found!) violations.Add($"{who} {page}: {v}");
    }

    private static void SignIn(Browser browser, string email, string password)
    {
        browser.Open("/portal/entrar");
        browser.Type("#email", email);
        browser.Type("#password", password);
        browser.SubmitForm("main form", "Entrar");
    }

    // tools/axe beside the checkout's solution file.
    private static string AxeScript()
    {
        // Climbs from the test's output folder to the one holding the solution file. At the root
        // the folder becomes null, and the path falls back to the working directory.
        var folder = new DirectoryInfo(AppContext.BaseDirectory);
        while (folder is not null && !File.Exists(Path.Combine(folder.FullName, "Feria.slnx"))) folder = folder.Parent;
        var path = Path.Combine(folder?.FullName ?? ".", "tools", "axe", "node_modules", "axe-core", "axe.min.js");
        Assert.True(File.Exists(path), $"{path} is missing: run tools/install-axe.sh");
        return File.ReadAllText(path);
    }
}
