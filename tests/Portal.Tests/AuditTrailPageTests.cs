/*
 * Exercises the audit trail, its CSV download and the pending invitations through HTTP requests,
 * with admin commands and direct store calls to set up or confirm state. Tests sign in through
 * SignedIn, fetch through Page, and turn the HTML into records with Rows and Invitations, which
 * other tests can use too. The sealed classes at the end run the same tests on SQLite and
 * PostgreSQL. Tests of one class share a fixture and therefore a store, so they keep apart by
 * using their own addresses and, where exact lists are compared, a stand of their own.
 */
using System.Net;
using System.Text.RegularExpressions;
using Feria.Portal.Tests.Support;
using Feria.Server.Catalogue;
using Feria.Server.Portal;
using Feria.Server.Storage;

namespace Feria.Portal.Tests;

/// <summary>
/// The audit trail's pages and the pending invitations over HTTP against the real service, on each store: changes made
/// in the portal and by commands are listed with their actor and values (escaped), filtered, one stand's for its own
/// exhibitor; an invitation revoked is refused at once, and used or expired ones are not listed.
/// </summary>
public abstract partial class AuditTrailPageTests(PortalService service)
{
    /// <summary>
    /// The invitation test also uses this stand, so the first test checks the newest three rows and
    /// not the whole list.
    /// </summary>
    private static readonly string Stand = DemoCatalogue.Exhibitors[2].TargetId;
    private static readonly string OtherStand = DemoCatalogue.Exhibitors[3].TargetId;

    [Fact]
    public async Task Changes_from_the_portal_and_from_commands_are_listed_with_who_made_them_and_what_they_changed()
    {
        // GetType gives the sealed class, so the number differs by store: 27 for
        // AuditTrailPageOnSqliteTests, 29 for AuditTrailPageOnPostgresTests.
        var exhibitorEmail = $"registro-{GetType().Name.Length}@{Stand}.example";
        await Admin("la-clave-del-stand-1\n", "account", "add", "--email", exhibitorEmail, "--role", "exhibitor", "--target", Stand);
        using var organiser = await SignedIn(PortalService.OrganiserEmail, PortalService.OrganiserPassword);
        using var exhibitor = await SignedIn(exhibitorEmail, "la-clave-del-stand-1");
        // Taken before the edit for two uses: the unchanged fields are posted back with these
        // values, so that name and metadata alone count as changed, and the old values are
        // expected in the trail.
        var before = service.Server.Store.FindStand(Stand)!.Exhibitor;
        using (var saved = await organiser.PostAsync($"/portal/stands/{Stand}/datos",
            [new("name", "Nombre Auditado"), new("metadata", "<b>negrita</b> & más"), new("map", before.UrlMap), new("twitter", before.UrlTwitter),
                new("facebook", before.UrlFacebook), new("video", before.UrlVideo), new("youtube", before.UrlYouTube), new("web", before.UrlWeb),
                new("email", before.Email), new("phone", before.Phone)], $"/portal/stands/{Stand}"))
            Assert.Equal(HttpStatusCode.Redirect, saved.StatusCode);
        using (var logo = await exhibitor.PostMultipartAsync($"/portal/stands/{Stand}/logo", [], "picture", TestLogos.Logo(77), $"/portal/stands/{Stand}"))
            Assert.Equal(HttpStatusCode.Redirect, logo.StatusCode);

        var page = await Page(organiser, $"/portal/registro?stand={Stand}");
        Assert.Equal(HttpStatusCode.OK, page.Status);
        var rows = Rows(page.Html);
        // Newest first, so the order of the steps above decides the rows: the exhibitor's logo is
        // row 0, the organiser's edit row 1 and the account made by command row 2.
        Assert.Equal([AuditKinds.ExhibitorEdited, AuditKinds.ExhibitorEdited, AuditKinds.AccountCreated], rows.Take(3).Select(r => r.Kind));
        Assert.Equal((exhibitorEmail, "Expositor editado Logotipo: sustituido"), (rows[0].Actor, $"{rows[0].Label} {rows[0].Changes}"));
        Assert.Equal(PortalService.OrganiserEmail, rows[1].Actor);
        // Rows decodes the text, so the markup typed into the metadata shows here as plain
        // characters. That is why the escaping is checked on the raw page below.
        Assert.Equal($"Nombre: «{before.Name}» → «Nombre Auditado» Metadatos: «{before.Metadata}» → «<b>negrita</b> & más»", rows[1].Changes);
        // What came from outside is escaped in the page, never taken as its markup.
        Assert.Contains("&lt;b&gt;negrita&lt;/b&gt;", page.Html);
        Assert.DoesNotContain("<b>negrita", page.Html);
        Assert.Equal((AuditActor.AdminCommand(Environment.UserName), "Cuenta creada", exhibitorEmail, "Rol: «Expositor»"),
            (rows[2].Actor, rows[2].Label, rows[2].Subject, rows[2].Changes));
        Assert.All(rows, r => Assert.Equal(Stand, r.Stand));

        // Filtered by actor and by kind; a kind that is none is left out, a value with markup is only a value.
        Assert.Equal([AuditKinds.ExhibitorEdited], Rows((await Page(organiser, $"/portal/registro?autor={Uri.EscapeDataString(exhibitorEmail)}")).Html).Select(r => r.Kind));
        var created = Rows((await Page(organiser, $"/portal/registro?tipo=account.created&stand={Stand}")).Html);
        Assert.Equal([exhibitorEmail], created.Select(r => r.Subject));
        Assert.Equal(rows.Count, Rows((await Page(organiser, $"/portal/registro?tipo=nada&stand={Stand}")).Html).Count);
        var hostile = await Page(organiser, "/portal/registro?autor=%3Cscript%3Ealert(1)%3C/script%3E");
        // No rows would also be the result if the row markup stopped matching the pattern, so the
        // page's own message for an empty result is checked as well.
        Assert.Empty(Rows(hostile.Html));
        Assert.DoesNotContain("<script>alert(1)", hostile.Html);
        Assert.Contains("Ningún cambio coincide.", hostile.Html);

        // The exhibitor sees their own stand's trail, and no one else's.
        Assert.Equal(HttpStatusCode.Forbidden, (await Page(exhibitor, "/portal/registro")).Status);
        var own = await Page(exhibitor, $"/portal/stands/{Stand}/registro");
        Assert.Equal(HttpStatusCode.OK, own.Status);
        Assert.Equal(rows.Select(r => r.Id), Rows(own.Html).Select(r => r.Id));
        // Another stand's trail answers 404, unlike the full trail, which answers 403 to the same
        // exhibitor.
        Assert.Equal(HttpStatusCode.NotFound, (await Page(exhibitor, $"/portal/stands/{OtherStand}/registro")).Status);
        Assert.Contains($"href=\"/portal/stands/{Stand}/registro\"", (await Page(exhibitor, $"/portal/stands/{Stand}")).Html);
    }

    [Fact]
    public async Task Pending_invitations_are_listed_and_one_revoked_is_refused_at_once_while_used_and_expired_ones_are_not_listed()
    {
        var prefix = GetType().Name.Length.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var (kept, revoked, used, expired) = ($"queda{prefix}@feria.example", $"revocada{prefix}@feria.example", $"usada{prefix}@feria.example", $"caducada{prefix}@feria.example");
        using var organiser = await SignedIn(PortalService.OrganiserEmail, PortalService.OrganiserPassword);
        var keptLink = await Invite(organiser, kept, Stand);
        var revokedLink = await Invite(organiser, revoked, OtherStand);
        var usedLink = await Invite(organiser, used, Stand);
        using (var invitee = new PortalClient(service.BaseAddress))
        using (var chosen = await invitee.PostAsync(usedLink, [new("password", "clave-de-la-usada"), new("repeat", "clave-de-la-usada")], usedLink))
            Assert.Equal(HttpStatusCode.Redirect, chosen.StatusCode);
        var now = DateTimeOffset.UtcNow;
        // Written straight to the store with times in the past, so the test need not wait for an
        // invitation to run out. The store is given a digest of the link's token, not the token.
        service.Server.Store.AddAccountLink(AccountLinks.Digest("Y2FkdWNhZGEtaW52aXRhY2lvbi1kZS1sYS1mZXJpYS0" + prefix),
            new AccountLink(AccountLinkPurpose.Invitation, expired, AccountRole.Exhibitor, Stand, now.AddDays(-8), now.AddDays(-1), null));

        var listed = Invitations((await Page(organiser, "/portal/cuentas")).Html);
        // The used and expired addresses share the ending, so they would show up here if they were
        // listed. The revocable one comes first because it was made after the other.
        Assert.Equal([revoked, kept], listed.Where(i => i.Email.EndsWith(prefix + "@feria.example", StringComparison.Ordinal)).Select(i => i.Email));
        var revokedRow = listed.Single(i => i.Email == revoked);
        Assert.Equal((DemoCatalogue.Exhibitors[3].Name, PortalService.OrganiserEmail), (revokedRow.Stand, revokedRow.MadeBy));
        Assert.Matches(@"^\d{4}-\d\d-\d\d \d\d:\d\d UTC$", revokedRow.Expires);

        // A revoke needs the form's token, and an organiser.
        using (var noToken = await organiser.PostWithoutTokenAsync($"/portal/cuentas/invitaciones/{revokedRow.Id}/revocar", []))
            Assert.Equal(HttpStatusCode.BadRequest, noToken.StatusCode);
        using (var revoke = await organiser.PostAsync($"/portal/cuentas/invitaciones/{revokedRow.Id}/revocar", [], "/portal/cuentas"))
        {
            Assert.Equal(HttpStatusCode.Redirect, revoke.StatusCode);
            // OriginalString compares the header as it was sent; a relative Uri throws when asked
            // for its path.
            Assert.Equal("/portal/cuentas?hecho=invitacion-revocada", revoke.Headers.Location!.OriginalString);
        }
        using var stranger = new PortalClient(service.BaseAddress);
        Assert.Equal(HttpStatusCode.Gone, (await stranger.GetAsync(revokedLink)).StatusCode);
        // Opening the link and posting a password to it are separate requests, so both must be
        // refused. The lookup that follows proves that the late post created no account.
        using (var late = await stranger.PostAsync(revokedLink, [new("password", "clave-demasiado-tarde"), new("repeat", "clave-demasiado-tarde")]))
            Assert.Equal(HttpStatusCode.Gone, late.StatusCode);
        Assert.Null(service.Server.Store.FindAccount(revoked));
        using (var again = await organiser.PostAsync($"/portal/cuentas/invitaciones/{revokedRow.Id}/revocar", [], "/portal/cuentas"))
            Assert.Equal(HttpStatusCode.Conflict, again.StatusCode);
        Assert.DoesNotContain(Invitations((await Page(organiser, "/portal/cuentas")).Html), i => i.Email == revoked);
        // The other invitation still opens, so revoking one leaves it untouched.
        Assert.Equal(HttpStatusCode.OK, (await stranger.GetAsync(keptLink)).StatusCode);

        var trail = Rows((await Page(organiser, $"/portal/registro?tipo=invitation.revoked&stand={OtherStand}")).Html);
        // Exactly one entry, although revoke was posted three times: the post without a token
        // (400) and the repeat (409) leave no trace in the trail.
        Assert.Equal([(PortalService.OrganiserEmail, revoked)], trail.Select(r => (r.Actor, r.Subject)));
    }

    [Fact]
    public async Task The_trail_downloads_as_csv_with_the_pages_filters_and_a_stands_new_exhibitor_sees_nothing_of_the_one_before()
    {
        // A stand that the other tests here do not touch: its exhibitor is removed and added
        // again, and the lists below are compared in full.
        var target = DemoCatalogue.Exhibitors[5].TargetId;
        var email = $"sucesora-{GetType().Name.Length}@feria.example";
        // The name starts with an equals sign, which a spreadsheet takes for a formula when it
        // opens a cell. In the CSV it is expected inside a cell that begins with the field's name.
        await Admin("", "exhibitor", "edit", "--target", target, "--name", "=Antes De Irse");
        await Admin("", "exhibitor", "remove", "--target", target);
        await Admin("", "exhibitor", "add", "--target", target, "--name", "La Sucesora");
        await Admin("la-clave-de-la-sucesora\n", "account", "add", "--email", email, "--role", "exhibitor", "--target", target);
        using var organiser = await SignedIn(PortalService.OrganiserEmail, PortalService.OrganiserPassword);
        using var successor = await SignedIn(email, "la-clave-de-la-sucesora");

        var all = service.Server.Store.ListAuditEntries(new AuditQuery(target, Limit: 100));
        Assert.Equal([AuditKinds.AccountCreated, AuditKinds.ExhibitorAdded, AuditKinds.ExhibitorRemoved, AuditKinds.ExhibitorEdited], all.Select(e => e.Kind));
        Assert.Equal(all.Select(e => e.Id), Rows((await Page(organiser, $"/portal/stands/{target}/registro")).Html).Select(r => r.Id));
        // The new exhibitor gets the newest two of the four entries, their account and their own
        // addition. The removal and the edit before it belong to the previous exhibitor, and the
        // organiser still sees them.
        Assert.Equal(all.Take(2).Select(e => e.Id), Rows((await Page(successor, $"/portal/stands/{target}/registro")).Html).Select(r => r.Id));

        using var csv = await organiser.GetAsync($"/portal/registro.csv?stand={target}");
        Assert.Equal(HttpStatusCode.OK, csv.StatusCode);
        Assert.Equal("text/csv", csv.Content.Headers.ContentType!.MediaType);
        // A byte order mark left at the start would stick to the first column's name and fail the
        // header check. Each record ends in CR LF, giving five lines: the header and four entries.
        var lines = (await csv.Content.ReadAsStringAsync()).TrimStart('\uFEFF').Split("\r\n", StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal("id,at_utc,actor,kind,target_id,subject,changes", lines[0]);
        Assert.Equal(all.Select(e => e.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)), lines.Skip(1).Select(l => l.Split(',')[0]));
        Assert.EndsWith($",\"{AuditActor.AdminCommand(Environment.UserName)}\",\"exhibitor.edited\",\"{target}\",\"\",\"name: '{DemoCatalogue.Exhibitors[5].Name}' -> '=Antes De Irse'\"", lines[4]);
        using var own = await successor.GetAsync($"/portal/stands/{target}/registro.csv");
        // Three lines are the header and the two entries that the new exhibitor may see.
        Assert.Equal(3, (await own.Content.ReadAsStringAsync()).Split("\r\n", StringSplitOptions.RemoveEmptyEntries).Length);
        Assert.Equal(HttpStatusCode.Forbidden, (await successor.GetAsync("/portal/registro.csv")).StatusCode);
        Assert.Contains($"href=\"/portal/registro.csv?stand={target}\"", (await Page(organiser, $"/portal/registro?stand={target}")).Html);
    }

    /// <summary>
    /// Makes an invitation as the organiser and returns the path of its link, read from the page
    /// that answers the post. The path alone is returned so that clients can request it against
    /// their own base address. A page without an absolute link fails in the Uri constructor.
    /// </summary>
    private async Task<string> Invite(PortalClient organiser, string email, string target)
    {
        using var invited = await organiser.PostAsync("/portal/cuentas/invitar", [new("email", email), new("role", "exhibitor"), new("target", target)], "/portal/cuentas");
        Assert.Equal(HttpStatusCode.OK, invited.StatusCode);
        return new Uri(MadeLink().Match(WebUtility.HtmlDecode(await invited.Content.ReadAsStringAsync())).Groups[1].Value).AbsolutePath;
    }

    [Fact]
    public async Task The_trails_times_name_the_time_zone_they_are_in_as_the_scan_figures_do()
    {
        using var organiser = await SignedIn(PortalService.OrganiserEmail, PortalService.OrganiserPassword);
        var zone = Regex.Match((await Page(organiser, "/portal/cifras")).Html, @"\(horas de ([^)]+)\)").Groups[1].Value;
        // A failed match gives an empty string, so without this check a missing zone would surface
        // later as a confusing header mismatch.
        Assert.NotEmpty(zone);
        var header = Regex.Match((await Page(organiser, "/portal/registro")).Html, "<th>(Cuándo[^<]*)</th>").Groups[1].Value;
        Assert.Equal($"Cuándo ({zone})", WebUtility.HtmlDecode(header));
    }

    /// <summary>
    /// The caller owns the client and disposes of it.
    /// </summary>
    private async Task<PortalClient> SignedIn(string email, string password)
    {
        var client = new PortalClient(service.BaseAddress);
        await client.SignIn(email, password);
        return client;
    }

    /// <summary>
    /// Runs an admin command on the same store as the service, by adding its store options to the
    /// arguments. The input carries what the command reads, such as a password ending in a newline.
    /// A status other than 0 fails the test with the command's error text.
    /// </summary>
    private async Task Admin(string input, params string[] args)
    {
        var (status, _, error) = await PortalService.Admin([.. args, .. service.StoreOptions], input);
        Assert.True(status == 0, error);
    }

    /// <summary>
    /// Returns the status without checking it, so refusals can be tested too; the body is read in
    /// full before the response is disposed of.
    /// </summary>
    private static async Task<(HttpStatusCode Status, string Html)> Page(PortalClient client, string path)
    {
        using var answer = await client.GetAsync(path);
        return (answer.StatusCode, await answer.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// Stand is null when the row has no cell with that label; the other cells are required, and a
    /// missing one throws in Rows.
    /// </summary>
    internal sealed record Row(long Id, string Kind, string Actor, string Label, string? Stand, string Subject, string Changes);

    internal sealed record Invitation(long Id, string Email, string Stand, string MadeBy, string Expires);

    /// <summary>The entries of a trail page, each cell's text as a reader sees it.</summary>
    internal static List<Row> Rows(string html) =>
    [
        .. RowPattern().Matches(html).Select(m =>
        {
            // Cells are found by their label, so the order of the columns does not matter, but a
            // label repeated within a row throws.
            var cells = CellPattern().Matches(m.Groups[3].Value).ToDictionary(c => c.Groups[1].Value, c => Text(c.Groups[2].Value));
            return new Row(long.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture), m.Groups[2].Value, cells["Autor"], cells["Cambio"],
                cells.GetValueOrDefault("Stand"), cells["Cuenta o producto"], cells["Qué cambió"]);
        }),
    ];

    /// <summary>
    /// Cells are read by position here, unlike in Rows: email, stand, maker, expiry. A column put
    /// in before the last of these would shift the values without an error.
    /// </summary>
    internal static List<Invitation> Invitations(string html) =>
    [
        .. InvitationPattern().Matches(html).Select(m =>
        {
            var cells = Regex.Matches(m.Groups[2].Value, "<td[^>]*>(.*?)</td>", RegexOptions.Singleline).Select(c => Text(c.Groups[1].Value)).ToList();
            return new Invitation(long.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture), cells[0], cells[1], cells[2], cells[3]);
        }),
    ];

    /// <summary>
    /// Tags become spaces, so neighbouring list items do not run together, and runs of white space
    /// shrink to one. Decoding comes last on purpose: done first, it would turn escaped user markup
    /// into tags, and the replacement would then remove it.
    /// </summary>
    private static string Text(string html) =>
        WebUtility.HtmlDecode(Regex.Replace(Regex.Replace(html, "<[^>]+>", " "), @"\s+", " ")).Trim();

    /// <summary>
    /// The attributes must stand in this order with nothing between them, or the row is skipped
    /// silently. Singleline lets the dot cross line breaks, and the lazy match stops at the first
    /// closing tag, so one match is one row.
    /// </summary>
    [GeneratedRegex("<tr data-entry=\"(\\d+)\" data-kind=\"([^\"]+)\">(.*?)</tr>", RegexOptions.Singleline)]
    private static partial Regex RowPattern();

    [GeneratedRegex("<td data-label=\"([^\"]+)\">(.*?)</td>", RegexOptions.Singleline)]
    private static partial Regex CellPattern();

    [GeneratedRegex("<tr data-invitation=\"(\\d+)\">(.*?)</tr>", RegexOptions.Singleline)]
    private static partial Regex InvitationPattern();

    [GeneratedRegex("id=\"made-link\" readonly value=\"([^\"]+)\"")]
    private static partial Regex MadeLink();
}

public sealed class AuditTrailPageOnSqliteTests(PortalService service) : AuditTrailPageTests(service), IClassFixture<PortalService>;

public sealed class AuditTrailPageOnPostgresTests(PostgresPortalService service) : AuditTrailPageTests(service), IClassFixture<PostgresPortalService>;
