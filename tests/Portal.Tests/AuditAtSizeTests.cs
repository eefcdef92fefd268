/*
 * Checks the audit trail page against a store with thousands of entries, taking the store's own
 * listing as the truth. The test signs in over HTTP, reads four pages by following the link to
 * older entries, compares the collected ids with the store's, then filters to one stand. The
 * abstract class holds the test, and the two sealed classes run it on SQLite and PostgreSQL
 * through their class fixtures.
 */
using System.Net;
using System.Text.RegularExpressions;
using Feria.Portal.Tests.Support;
using Feria.Server.Storage;

namespace Feria.Portal.Tests;

/// <summary>
/// The audit trail of a fair of 2,000 stands (some 3,400 entries) on each store: the page is read a page at a time,
/// older pages follow without a gap or a repeat, and one stand's entries are exactly its own.
/// </summary>
public abstract partial class AuditAtSizeTests(PortalService service)
{
    [Fact]
    public async Task The_trail_of_a_fair_of_2000_stands_pages_without_gaps_and_filters_to_one_stands_entries()
    {
        using var organiser = new PortalClient(service.BaseAddress);
        await organiser.SignIn(PortalService.OrganiserEmail, PortalService.OrganiserPassword);
        var all = service.Server.Store.ListAuditEntries(new AuditQuery(Limit: AuditQuery.MaxLimit));
        Assert.True(all.Count > 3000, $"{all.Count} entries");

        var seen = new List<long>();
        var path = "/portal/registro";
        for (var page = 0; page < 4; page++)
        {
            using var answer = await organiser.GetAsync(path);
            var html = await answer.Content.ReadAsStringAsync();
            Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
            Assert.InRange(html.Length, 1, 256 * 1024);
            var rows = AuditTrailPageTests.Rows(html);
            Assert.Equal(50, rows.Count);
            seen.AddRange(rows.Select(r => r.Id));
            // The link is written as HTML, so an ampersand in it arrives as an entity and has to
            // be decoded before the next request.
            path = WebUtility.HtmlDecode(Older().Match(html).Groups[1].Value);
        }
        // Four pages of 50 make 200 ids; comparing them in order catches a gap, a repeat and a
        // wrong sort alike.
        Assert.Equal(all.Take(200).Select(e => e.Id), seen);

        var stand = LargeFair.Target(100);
        using var filtered = await organiser.GetAsync($"/portal/registro?stand={stand}");
        var standRows = AuditTrailPageTests.Rows(await filtered.Content.ReadAsStringAsync());
        // Newest first: the exhibitor was added before its product and its account.
        Assert.Equal([AuditKinds.AccountCreated, AuditKinds.ProductAdded, AuditKinds.ExhibitorAdded], standRows.Select(r => r.Kind));
        Assert.Equal([LargeFair.Account(100), "P-1", ""], standRows.Select(r => r.Subject));
    }

    [GeneratedRegex("<a class=\"button quiet small\" rel=\"next\" href=\"([^\"]+)\">")]
    private static partial Regex Older();
}

public sealed class AuditAtSizeOnSqliteTests(LargeFairService service) : AuditAtSizeTests(service), IClassFixture<LargeFairService>;

public sealed class AuditAtSizeOnPostgresTests(LargeFairPostgresService service) : AuditAtSizeTests(service), IClassFixture<LargeFairPostgresService>;
