using System.Net;
using System.Text.RegularExpressions;
using Feria.Portal.Tests.Support;
using Feria.Server.Catalogue;

namespace Feria.Portal.Tests;

/// <summary>
/// An organiser changes a stand's target identifier in the stand editor, over HTTP against the real service: the stand
/// moves whole to the new identifier, the old one names none, its exhibitor signs in again and finds it there; a bad or
/// taken identifier is refused in Spanish and changes nothing.
/// </summary>
public abstract class TargetRenameTests(PortalService service)
{
    private const string ExhibitorEmail = "renombre@expositor.example";
    private const string Password = "clave-del-renombre-1";

    [Fact]
    public async Task An_organiser_renames_a_stand_and_its_exhibitor_finds_it_whole_under_the_new_identifier()
    {
        var old = DemoCatalogue.Exhibitors[4].TargetId;
        var taken = DemoCatalogue.Exhibitors[5].TargetId;
        var before = service.Server.Store.FindStand(old)!;
        Assert.Equal(0, (await PortalService.Admin(["account", "add", "--email", ExhibitorEmail, "--role", "exhibitor", "--target", old, .. service.StoreOptions], Password + "\n")).Status);
        using var exhibitor = new PortalClient(service.BaseAddress);
        await exhibitor.SignIn(ExhibitorEmail, Password);
        using var organiser = new PortalClient(service.BaseAddress);
        await organiser.SignIn(PortalService.OrganiserEmail, PortalService.OrganiserPassword);
        var editor = $"/portal/stands/{old}";
        Assert.Contains("name=\"target-id\"", await (await organiser.GetAsync(editor)).Content.ReadAsStringAsync());
        Assert.DoesNotContain("name=\"target-id\"", await (await exhibitor.GetAsync(editor)).Content.ReadAsStringAsync());

        foreach (var (wanted, status, reason) in new[]
        {
            ("mal identificador", HttpStatusCode.BadRequest, "Identificador: "),
            (taken, HttpStatusCode.Conflict, $"Identificador: «{taken}» ya es el de otro stand."),
        })
        {
            var refused = await organiser.PostAsync($"{editor}/identificador", [new("target-id", wanted)], editor);
            Assert.Equal(status, refused.StatusCode);
            var html = WebUtility.HtmlDecode(await refused.Content.ReadAsStringAsync());
            // Said at its field, with what was typed still in it.
            var field = Regex.Match(html, "<input [^>]*id=\"f-target-id\"[^>]*>").Value;
            Assert.Contains($"value=\"{wanted}\"", field);
            Assert.Contains("aria-invalid=\"true\"", field);
            Assert.StartsWith(reason, Regex.Match(html, "<span class=\"field-problem\" id=\"e-target-id\">([^<]*)</span>").Groups[1].Value);
            Assert.Contains("No se guardó: revisa el campo marcado.", html);
        }
        Assert.NotNull(service.Server.Store.FindStand(old));

        var renamed = await organiser.PostAsync($"{editor}/identificador", [new("target-id", "stand-renombrado")], editor);
        Assert.Equal(HttpStatusCode.Redirect, renamed.StatusCode);
        Assert.Equal("/portal/stands/stand-renombrado?hecho=identificador", renamed.Headers.Location!.OriginalString);
        var page = WebUtility.HtmlDecode(await (await organiser.GetAsync("/portal/stands/stand-renombrado?hecho=identificador")).Content.ReadAsStringAsync());
        Assert.Contains("Identificador cambiado: la app reconoce este stand con el nuevo.", page);
        Assert.Equal(HttpStatusCode.NotFound, (await organiser.GetAsync(editor)).StatusCode);
        var after = service.Server.Store.FindStand("stand-renombrado")!;
        Assert.Equal(before.Exhibitor with { TargetId = "stand-renombrado" }, after.Exhibitor);
        Assert.Equal(before.Products, after.Products);

        // The exhibitor's session was for the old identifier: it ends; signed in again, the stand is theirs under the new one.
        Assert.Equal(HttpStatusCode.Redirect, (await exhibitor.GetAsync("/portal/stands/stand-renombrado")).StatusCode);
        using var again = new PortalClient(service.BaseAddress);
        await again.SignIn(ExhibitorEmail, Password);
        Assert.Equal("/portal/stands/stand-renombrado", (await again.GetAsync("/portal/")).Headers.Location!.OriginalString);
        Assert.Equal(HttpStatusCode.OK, (await again.GetAsync("/portal/stands/stand-renombrado")).StatusCode);
        Assert.Equal(HttpStatusCode.NotFound, (await again.GetAsync(editor)).StatusCode);
    }
}

public sealed class TargetRenameOnSqliteTests(PortalService service) : TargetRenameTests(service), IClassFixture<PortalService>;

public sealed class TargetRenameOnPostgresTests(PostgresPortalService service) : TargetRenameTests(service), IClassFixture<PostgresPortalService>;
