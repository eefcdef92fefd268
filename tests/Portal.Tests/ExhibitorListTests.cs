/*
 * Checks the organisers' list and the fair's counts against answers worked out from LargeFair, a
 * made-up fair whose stands are known by number. The abstract class holds the shared tests, and
 * the two sealed classes at the end run them over SQLite and PostgreSQL, the first adding a pass
 * through the browser. Each query travels with a label, which Expected turns into the full ordered
 * list of matching stands; the test then cuts out the page asked for and compares it with the rows
 * in the HTML.
 */
using System.Net;
using System.Text.RegularExpressions;
using Feria.Portal.Tests.Support;

namespace Feria.Portal.Tests;

/// <summary>
/// The organisers' list at a fair's size: 2,000 exhibitors (and the demo fair's few), searched, filtered, sorted and
/// paged by the store; both stores give the same pages.
/// </summary>
public abstract partial class ExhibitorListTests(PortalService service)
{
    /// <summary>
    /// Must agree with the number of rows the portal puts on a page, as the expected pages are cut
    /// by it. The browser test below writes 50 and 49 out, so they change together.
    /// </summary>
    private const int PageSize = 50;

    // A query of the list's address, and the fair's stands it must show, in order (the demo fair's stands are named
    // otherwise and never match "prueba").
    public static TheoryData<string, string> Queries => new()
    {
        { "buscar=prueba", "all by name" },
        { "buscar=PRUEBA&pagina=3", "all by name, page 3" },
        { "buscar=arbol", "accent and case folded" },
        { "buscar=NINO&orden=escaneos", "by scans" },
        { "buscar=prueba&filtro=en-blanco&pagina=2", "blank" },
        { "buscar=prueba&filtro=sin-logotipo&orden=escaneos&pagina=5", "no logo by scans" },
        { "buscar=cuenta0", "by account address" },
        { "buscar=feria123", "by target" },
        { "buscar=prueba&pagina=41", "past the last page" },
        { "buscar=50%25_!", "pattern characters are plain text" },
    };

    [Theory]
    [MemberData(nameof(Queries))]
    public async Task A_query_shows_the_matching_stands_in_order_one_page_at_a_time(string query, string what)
    {
        var expected = Expected(what);
        using var client = new PortalClient(service.BaseAddress);
        await client.SignIn(PortalService.OrganiserEmail, PortalService.OrganiserPassword);
        using var answer = await client.GetAsync("/portal/expositores?" + query);
        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        var html = await answer.Content.ReadAsStringAsync();
        // Taken from the query itself, or 1 when it names none: "pagina=3" skips 100 stands and
        // expects the next 50.
        var page = Regex.Match(query, "pagina=(\\d+)") is { Success: true } m ? int.Parse(m.Groups[1].Value) : 1;
        var shown = Row().Matches(html).Select(r => r.Groups[1].Value).ToList();
        Assert.Equal(expected.Skip((page - 1) * PageSize).Take(PageSize).Select(LargeFair.Target), shown);
        // The count is of all the matches, not of the page: page 41 skips 2,000 stands and shows
        // no rows, yet still tells the full number.
        Assert.Contains(expected.Count switch { 0 => "Ningún stand coincide.", 1 => "1 stand.", var n => $"{n} stands." }, html);
        if (expected.Count > PageSize && page * PageSize < expected.Count) Assert.Contains("rel=\"next\"", html);
        // Each row's scans and its accounts are the stand's.
        foreach (var i in expected.Skip((page - 1) * PageSize).Take(PageSize))
        {
            // Singleline lets the dot cross line breaks, and the lazy group stops at the first
            // closing tag, so only this stand's row is read. A missing row gives an empty string,
            // which fails the next check.
            var row = Regex.Match(html, $"<tr data-target=\"{LargeFair.Target(i)}\">(.*?)</tr>", RegexOptions.Singleline).Groups[1].Value;
            // The signs on both sides of the number keep 1 from matching inside 12.
            Assert.Contains($"data-label=\"Escaneos\" class=\"num\">{LargeFair.Scans(i)}<", row);
            if (LargeFair.Account(i) is { } email) Assert.Contains(email, row);
        }
    }

    [Fact]
    public async Task The_fairs_counts_are_of_every_stand()
    {
        using var client = new PortalClient(service.BaseAddress);
        await client.SignIn(PortalService.OrganiserEmail, PortalService.OrganiserPassword);
        var html = await (await client.GetAsync("/portal/expositores")).Content.ReadAsStringAsync();
        var demo = Feria.Server.Catalogue.DemoCatalogue.Exhibitors.Count;
        Assert.Contains($"<b id=\"fair-exhibitors\">{LargeFair.Size + demo}</b>", html);
        Assert.Contains($"<b id=\"fair-blank\">{LargeFair.All.Count(LargeFair.IsBlank) + BlankDemoStands()}</b>", html);
        // Adds up only the numbered stands, so it holds as long as the demo stands have no scans.
        Assert.Contains($"<b id=\"fair-total\">{LargeFair.All.Sum(LargeFair.Scans)}</b>", html);
        Assert.Equal(PageSize, Row().Matches(html).Count);
    }

    /// <summary>
    /// Reads the demo stands from the store and applies the server's own rule for a blank stand;
    /// one that the store does not find is not counted.
    /// </summary>
    private int BlankDemoStands() =>
        Feria.Server.Catalogue.DemoCatalogue.Exhibitors.Count(e => service.Server.Store.FindStand(e.TargetId) is { } s
            && Feria.Server.Content.BlankStand.IsBlank(s.Exhibitor.Metadata, s.Products.Count));

    /// <summary>
    /// The words in the names go by the number modulo 4: "arbol" finds remainder 0, "NINO"
    /// remainder 2 and, in the browser test, "zorro" remainder 3, so stand 8 belongs to the first
    /// and stand 6 to the second. The query of pattern characters has no arm and falls to the empty
    /// list, as would any new label, so a query that should find stands needs an arm here.
    /// </summary>
    private static List<int> Expected(string what)
    {
        var all = LargeFair.All;
        // The sort is stable, so stands with equal scans stay in name order, and the portal must
        // break ties the same way.
        IEnumerable<int> ByScans(IEnumerable<int> numbers) => LargeFair.ByName(numbers).OrderByDescending(LargeFair.Scans);
        return what switch
        {
            "all by name" or "all by name, page 3" or "past the last page" => [.. LargeFair.ByName(all)],
            "accent and case folded" => [.. LargeFair.ByName(all.Where(i => i % 4 == 0))],
            "by scans" => [.. ByScans(all.Where(i => i % 4 == 2))],
            "blank" => [.. LargeFair.ByName(all.Where(LargeFair.IsBlank))],
            "no logo by scans" => [.. ByScans(all.Where(i => !LargeFair.HasLogo(i)))],
            "by account address" => [.. LargeFair.ByName(all.Where(i => LargeFair.Account(i) is { } a && a.Contains("cuenta0")))],
            "by target" => [.. LargeFair.ByName(all.Where(i => LargeFair.Target(i).Contains("feria123")))],
            _ => [],
        };
    }

    /// <summary>
    /// Finds only rows whose single attribute is the target, and gives the targets in page order.
    /// </summary>
    [GeneratedRegex("<tr data-target=\"([^\"]+)\">")]
    private static partial Regex Row();
}

public sealed class ExhibitorListOnSqliteTests(LargeFairService service) : ExhibitorListTests(service), IClassFixture<LargeFairService>
{
    /// <summary>
    /// The base class's constructor parameter cannot be reached from here, so this class keeps its
    /// own reference.
    /// </summary>
    private readonly LargeFairService _service = service;

    [Fact]
    public void An_organiser_searches_filters_sorts_and_pages_the_list_in_the_browser()
    {
        using var browser = new Browser(_service.BaseAddress);
        browser.Open("/portal/entrar");
        browser.Type("#email", PortalService.OrganiserEmail);
        browser.Type("#password", PortalService.OrganiserPassword);
        browser.SubmitForm("main form", "Entrar");
        browser.Open("/portal/expositores");
        browser.Type("#q-search", "zorro");
        browser.Find("#q-filter option[value=en-blanco]").Click();
        browser.Find("#q-sort option[value=escaneos]").Click();
        browser.SubmitForm("form.list-query", "Aplicar");
        // Search, filter and sort must work together: remainder 3 for "zorro", blank stands only,
        // most scans first.
        var expected = LargeFair.ByName(LargeFair.All.Where(i => i % 4 == 3 && LargeFair.IsBlank(i))).OrderByDescending(LargeFair.Scans).ToList();
        Assert.Equal($"{expected.Count} stands.", browser.Find("#list-count").Text);
        Assert.Equal(expected.Take(50).Select(LargeFair.Target), browser.FindAll("#exhibitors tbody tr").Select(r => r.GetAttribute("data-target")));
        // Rounds up to whole pages: 50 stands give (50 + 49) / 50 = 1, and 51 give 2.
        Assert.Equal("Página 1 de " + ((expected.Count + 49) / 50), browser.Find("#page-of").Text);
        // Needs more than 50 matches, or there is no next link to follow. The second page must
        // keep the search, filter and order of the first.
        browser.Submit(browser.Find("a[rel=next]"));
        Assert.Equal(expected.Skip(50).Take(50).Select(LargeFair.Target), browser.FindAll("#exhibitors tbody tr").Select(r => r.GetAttribute("data-target")));
        // The query stays in the form for the next change.
        Assert.Equal("zorro", browser.Find("#q-search").GetAttribute("value"));
        Assert.Equal("Escaneos", browser.Find("#q-sort option:checked").Text);
        browser.Screenshot("portal-exhibitors-search.png");
    }
}

/// <summary>
/// Adds no tests of its own: the inherited ones run against this store and must meet the same
/// expected lists.
/// </summary>
public sealed class ExhibitorListOnPostgresTests(LargeFairPostgresService service) : ExhibitorListTests(service), IClassFixture<LargeFairPostgresService>;
