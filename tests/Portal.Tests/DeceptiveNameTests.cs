/*
 * Sends deceptive names through the portal's forms and the admin command, then checks the answer
 * and, where it matters, the names in the store. A look-alike is treated according to who sends
 * it: the organiser's form answers with a conflict until a confirming field comes along, an
 * exhibitor's rename is refused, and the admin command carries on but prints a warning. Names that
 * change the writing direction or show nothing are refused both in the portal and by the command.
 * The tests share one service and its store, so what one of them adds can still be there when
 * another runs.
 */
using System.Net;
using Feria.Portal.Tests.Support;

namespace Feria.Portal.Tests;

/// <summary>
/// Names made to deceive: one that turns its text around or shows nothing is refused wherever a name comes in; one
/// that looks like an exhibitor's already in the fair goes in only after the organiser has seen a warning.
/// </summary>
public sealed class DeceptiveNameTests(PortalService service) : IClassFixture<PortalService>
{
    /// <summary>
    /// Looks the same as «Café Montaña Azul» but is a different string, so a plain equality check
    /// would not notice it.
    /// </summary>
    private const string CyrillicCopy = "Сafé Мontaña Аzul"; // С, М and А are Cyrillic

    [Fact]
    public async Task A_lookalike_of_an_exhibitors_name_is_warned_of_and_goes_in_only_when_the_organiser_confirms()
    {
        using var organiser = new PortalClient(service.BaseAddress);
        await organiser.SignIn(PortalService.OrganiserEmail, PortalService.OrganiserPassword);
        var before = service.Server.Store.ListExhibitors().Count;

        using var warned = await organiser.PostAsync("/portal/expositores", [new("name", CyrillicCopy), new("metadata", "stand=copia")], "/portal/expositores/nuevo");
        Assert.Equal(HttpStatusCode.Conflict, warned.StatusCode);
        // Decoded first, because accented letters and quotation marks may arrive as character
        // references, which the plain text looked for below would not match.
        var page = WebUtility.HtmlDecode(await warned.Content.ReadAsStringAsync());
        Assert.Contains($"El nombre «{CyrillicCopy}» se parece a «Café Montaña Azul», que ya está en la feria", page);
        // The typed name comes back in the form, so confirming does not mean typing it again.
        Assert.Contains($"value=\"{CyrillicCopy}\"", page);
        Assert.Equal(before, service.Server.Store.ListExhibitors().Count);

        // The same fields as before plus the confirmation: that one field turns the conflict into
        // a redirect and lets the name into the store.
        using var confirmed = await organiser.PostAsync("/portal/expositores",
            [new("name", CyrillicCopy), new("metadata", "stand=copia"), new("parecido-confirmado", "1")], "/portal/expositores/nuevo");
        Assert.Equal(HttpStatusCode.Redirect, confirmed.StatusCode);
        Assert.Contains(service.Server.Store.ListExhibitors(), e => e.Name == CyrillicCopy);
    }

    [Fact]
    public async Task An_exhibitor_cannot_rename_their_stand_to_a_lookalike_of_another_exhibitors_name()
    {
        // Has to be an exhibitor other than «Café Montaña Azul», since the refusal speaks of
        // another exhibitor's name.
        var own = Feria.Server.Catalogue.DemoCatalogue.Exhibitors[5].TargetId;
        var (status, _, error) = await PortalService.Admin(
            ["account", "add", "--email", "imita@faro.example", "--role", "exhibitor", "--target", own, .. service.StoreOptions], "clave-del-imitador\n");
        Assert.True(status == 0, error);
        using var exhibitor = new PortalClient(service.BaseAddress);
        await exhibitor.SignIn("imita@faro.example", "clave-del-imitador");
        var before = service.Server.Store.FindStand(own)!.Exhibitor.Name;
        using var refused = await exhibitor.PostAsync($"/portal/stands/{own}/datos", [new("name", CyrillicCopy), new("metadata", "m")], $"/portal/stands/{own}");
        // A bad request, where the organiser's form answers with a conflict that can be confirmed.
        Assert.Equal(HttpStatusCode.BadRequest, refused.StatusCode);
        Assert.Contains("Nombre: se parece demasiado a «Café Montaña Azul», el nombre de otro expositor de la feria.", WebUtility.HtmlDecode(await refused.Content.ReadAsStringAsync()));
        Assert.Equal(before, service.Server.Store.FindStand(own)!.Exhibitor.Name);
        // Saving the stand under the name it already has must still work, so the check cannot
        // count a stand as a look-alike of itself.
        using var kept = await exhibitor.PostAsync($"/portal/stands/{own}/datos", [new("name", before), new("metadata", "m")], $"/portal/stands/{own}");
        Assert.Equal(HttpStatusCode.Redirect, kept.StatusCode);
    }

    /// <summary>
    /// The first name is written backwards after a right-to-left override (U+202E), so it displays
    /// as «Café Montaña Azul». The second wraps one word in a right-to-left isolate (U+2067 to
    /// U+2069). The third is made only of zero-width characters, so it has length but nothing to
    /// see, and gets a different reason.
    /// </summary>
    [Theory]
    [InlineData("\u202eluzA añatnoM éfaC", "no se admiten caracteres que cambian la dirección de la escritura")]
    [InlineData("Café \u2067Montaña\u2069 Azul", "no se admiten caracteres que cambian la dirección de la escritura")]
    [InlineData("\u200b\u200d\u2060", "el nombre necesita al menos un carácter visible")]
    public async Task A_name_that_turns_text_around_or_shows_nothing_is_refused_in_the_portal_and_by_the_admin_command(string name, string reason)
    {
        using var organiser = new PortalClient(service.BaseAddress);
        await organiser.SignIn(PortalService.OrganiserEmail, PortalService.OrganiserPassword);
        using var refused = await organiser.PostAsync("/portal/expositores", [new("name", name), new("metadata", "m")], "/portal/expositores/nuevo");
        Assert.Equal(HttpStatusCode.BadRequest, refused.StatusCode);
        Assert.Contains("Nombre: " + reason + ".", WebUtility.HtmlDecode(await refused.Content.ReadAsStringAsync()));

        // The same name by the other way in: the command must end with status 2 and name the
        // option at fault. The store is read last, so that check covers both attempts.
        var (status, _, error) = await PortalService.Admin(["exhibitor", "add", "--target", "engano", "--name", name, .. service.StoreOptions], "");
        Assert.Equal(2, status);
        Assert.Contains("--name:", error);
        Assert.DoesNotContain(service.Server.Store.ListExhibitors(), e => e.Name == name);
    }

    [Fact]
    public async Task The_admin_command_warns_on_standard_error_of_a_new_name_that_looks_like_an_exhibitors()
    {
        // Differs from the existing name only in its capitals. The command still succeeds and adds
        // the exhibitor, so the warning is looked for beside status 0.
        var (status, output, error) = await PortalService.Admin(
            ["exhibitor", "add", "--target", "copia-admin", "--name", "CAFÉ MONTAÑA AZUL", "--metadata", "m", .. service.StoreOptions], "");
        Assert.True(status == 0, error);
        Assert.Contains("Added exhibitor", output);
        Assert.Contains("feria-server: warning: the name 'CAFÉ MONTAÑA AZUL' looks like that of exhibitor 'Café Montaña Azul'", error);

        (status, _, error) = await PortalService.Admin(["exhibitor", "edit", "--target", "copia-admin", "--name", "Textiles Xóchitl", .. service.StoreOptions], "");
        // An edit is compared with the other names just as an addition is: it goes through and
        // warns.
        Assert.Equal(0, status);
        Assert.Contains("looks like that of exhibitor 'Textiles Xóchitl'", error);
        (status, _, error) = await PortalService.Admin(["exhibitor", "edit", "--target", "copia-admin", "--name", "Cerámica de otro lugar", .. service.StoreOptions], "");
        Assert.Equal(0, status);
        // A name unlike the others must bring no warning; without this case, a command that warned
        // on every edit would pass.
        Assert.DoesNotContain("looks like", error);
    }
}
