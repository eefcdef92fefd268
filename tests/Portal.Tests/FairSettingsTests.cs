/*
 * Runs the same settings tests against two kinds of store: the abstract class holds them, and the
 * two classes at the end supply the service. Fields builds a complete valid form, from which a
 * test changes only what it is about. OtherInstance describes a second server on the same store,
 * used to see a save made through the first. The tests of a class share one service, and the one
 * that saves settings finishes by blanking them, so the default name it expects at its start does
 * not depend on the order they run in.
 */
using System.Net;
using System.Net.Http.Headers;
using Feria.Portal.Tests.Support;
using Feria.Server.Hosting;
using Feria.Server.Storage;

namespace Feria.Portal.Tests;

/// <summary>
/// The fair's settings page over HTTP against the real service: what an organiser saves on one instance is what every
/// page of another instance on the same store shows from its next request on; bad values are refused field by field in
/// Spanish and change nothing; the mail server's password is stored sealed and never comes back in a page.
/// </summary>
public abstract class FairSettingsTests(PortalService service)
{
    private const string SmtpPassword = "la-clave-del-correo-7";

    /// <summary>
    /// A pair in changed replaces the field of that name, or is added when the form has none, as
    /// with smtp-password-clear. With no arguments the form is valid as it stands.
    /// </summary>
    private static IEnumerable<KeyValuePair<string, string>> Fields(params (string Name, string Value)[] changed)
    {
        var fields = new Dictionary<string, string>
        {
            ["name"] = "Feria del Libro de Oaxaca", ["starts"] = "2027-03-15", ["ends"] = "2027-03-17", ["time-zone"] = "Pacific/Auckland",
            ["colour"] = "#5A1E6B", ["smtp-host"] = "smtp.feria.example", ["smtp-port"] = "2525", ["smtp-user"] = "buzon",
            ["smtp-sender"] = "Libros <libros@feria.example>", ["smtp-password"] = SmtpPassword,
        };
        foreach (var (name, value) in changed) fields[name] = value;
        return fields;
    }

    /// <summary>
    /// The kind of store decides how the second server reaches it: by the same data folder, or by
    /// the same database, together with the key secret of the fixture. StoreOptions is a list of
    /// command-line arguments, and its second item is the database. The demo catalogue is not
    /// installed again over the store in use.
    /// </summary>
    private ContentServerOptions OtherInstance() => service.Server.Store is PostgresContentStore
        ? new ContentServerOptions { Database = service.StoreOptions[1], InstallDemoCatalogue = false, PortalKeySecret = SharedKeyPostgresService.KeySecret }
        : new ContentServerOptions { DataFolder = service.DataFolder, InstallDemoCatalogue = false };

    [Fact]
    public async Task Settings_saved_on_one_instance_name_colour_and_time_the_pages_of_another_and_the_password_never_shows()
    {
        await using var other = await ContentServer.StartAsync(OtherInstance());
        using var here = new PortalClient(service.BaseAddress);
        using var there = new PortalClient(other.BaseAddress);
        await here.SignIn(PortalService.OrganiserEmail, PortalService.OrganiserPassword);
        await there.SignIn(PortalService.OrganiserEmail, PortalService.OrganiserPassword);
        // Read before anything is saved, so the other instance has already served the default
        // name. If it went on using a remembered copy, the checks after the save would fail.
        Assert.Contains("Feria Virtual", await (await there.GetAsync("/portal/expositores")).Content.ReadAsStringAsync());

        var logo = TestLogos.Logo(31);
        var saved = await here.PostMultipartAsync("/portal/feria", Fields(), "logo", logo, "/portal/feria");
        Assert.Equal(HttpStatusCode.Redirect, saved.StatusCode);
        Assert.Equal("/portal/feria?hecho=feria", saved.Headers.Location!.OriginalString);

        // Asked for straight after the save, with no restart or wait between.
        var page = await (await there.GetAsync("/portal/expositores")).Content.ReadAsStringAsync();
        Assert.Contains("<title>Expositores · Portal de Feria del Libro de Oaxaca</title>", page);
        Assert.Contains("<span class=\"fair-name\">Feria del Libro de Oaxaca</span>", page);
        Assert.DoesNotContain("Feria Virtual", page);
        // The address is taken from the page, version included, so the test follows the link a
        // browser would.
        var brand = System.Text.RegularExpressions.Regex.Match(page, "href=\"(/portal/marca\\.css\\?v=[^\"]+)\"").Groups[1].Value;
        // The colour was sent as #5A1E6B and comes out in lower case, for both variables.
        Assert.Equal(":root { --brand: #5a1e6b; --brand-2: #5a1e6b; }\n", await (await there.GetAsync(brand)).Content.ReadAsStringAsync());
        var logoPath = System.Text.RegularExpressions.Regex.Match(page, "src=\"(/portal/logo-feria\\?v=[^\"]+)\"").Groups[1].Value;
        var served = await there.GetAsync(WebUtility.HtmlDecode(logoPath));
        Assert.Equal(HttpStatusCode.OK, served.StatusCode);
        // The picture was sent through one instance and is served by the other; it must be, byte
        // for byte, the one in the store.
        Assert.Equal(service.Server.Store.FindFairLogo()!.Bytes, await served.Content.ReadAsByteArrayAsync());
        Assert.Contains("horas de Pacific/Auckland", await (await there.GetAsync("/portal/cifras")).Content.ReadAsStringAsync());
        // The sign-in page, before anyone signs in, already bears the fair's name.
        using (var visitor = new PortalClient(other.BaseAddress))
            Assert.Contains("Portal de Feria del Libro de Oaxaca", await (await visitor.GetAsync("/portal/entrar")).Content.ReadAsStringAsync());

        // The password: stored sealed, never in a page; saving without typing it keeps it; the box clears it.
        var stored = service.Server.Store.ReadFairSettings();
        // Three checks on the password: something is stored, it does not contain the typed text,
        // and neither the typed nor the sealed form appears in the page.
        Assert.NotNull(stored.SealedSmtpPassword);
        Assert.DoesNotContain(SmtpPassword, stored.SealedSmtpPassword);
        var form = await (await there.GetAsync("/portal/feria")).Content.ReadAsStringAsync();
        Assert.Contains("Contraseña guardada.", form);
        Assert.DoesNotContain(SmtpPassword, form);
        Assert.DoesNotContain(stored.SealedSmtpPassword, form);
        Assert.Equal(HttpStatusCode.Redirect, (await there.PostAsync("/portal/feria", Fields(("smtp-password", ""), ("name", "Feria del Libro")), "/portal/feria")).StatusCode);
        // The comparison covers the sealed password too: saving with an empty password field must
        // leave the very same sealed text, and change the name alone.
        Assert.Equal(stored with { Name = "Feria del Libro" }, service.Server.Store.ReadFairSettings());
        // The password field is empty here as well; it is the added smtp-password-clear that turns
        // "keep it" into "remove it".
        Assert.Equal(HttpStatusCode.Redirect, (await there.PostAsync("/portal/feria", Fields(("smtp-password", ""), ("smtp-password-clear", "si")), "/portal/feria")).StatusCode);
        Assert.Null(service.Server.Store.ReadFairSettings().SealedSmtpPassword);
        // Saved through the other instance and read on this one, the opposite direction from the
        // first save.
        Assert.Contains("Sin contraseña guardada.", await (await here.GetAsync("/portal/feria")).Content.ReadAsStringAsync());

        // Everything blank: back to the defaults, on the other instance too.
        Assert.Equal(HttpStatusCode.Redirect, (await here.PostAsync("/portal/feria", Fields([.. Fields().Select(f => (f.Key, ""))]).Append(new("logo-remove", "si")), "/portal/feria")).StatusCode);
        // The password was already removed in the step before; an empty field alone would mean
        // keeping it. The logo is not part of this record, so its removal, asked for with
        // logo-remove, is checked separately.
        Assert.Equal(FairSettings.None, service.Server.Store.ReadFairSettings());
        Assert.Null(service.Server.Store.FindFairLogo());
        page = await (await there.GetAsync("/portal/expositores")).Content.ReadAsStringAsync();
        Assert.Contains("Portal de Feria Virtual", page);
        Assert.DoesNotContain("marca.css", page);
        Assert.DoesNotContain("logo-feria", page);
    }

    /// <summary>
    /// Each row gives the field to change, its bad value, the field that must bear the refusal and
    /// the full reason. The rest of the form stays valid, which some rows need: 2027-03-14 is wrong
    /// only against the start of 2027-03-15, and an empty sender only because a mail host is given.
    /// Contrast ratios are cut to two decimals, not rounded: white on #777777 is about 4.478 and
    /// reads 4,47. U+202E is the right-to-left override, which makes the text after it display
    /// reversed.
    /// </summary>
    public static TheoryData<string, string, string, string> BadValues => new()
    {
        { "ends", "2027-03-14", "ends", "Termina: la feria no puede terminar (2027-03-14) antes de empezar (2027-03-15)." },
        { "starts", "15/03/2027", "starts", "Empieza: «15/03/2027» no es una fecha (AAAA-MM-DD, como 2027-03-15)." },
        { "time-zone", "Marte/Olimpo", "time-zone", "Zona horaria: «Marte/Olimpo» no es una zona horaria conocida (por ejemplo America/Mexico_City)." },
        { "time-zone", "../../etc/passwd", "time-zone", "Zona horaria: «../../etc/passwd» no es una zona horaria conocida (por ejemplo America/Mexico_City)." },
        { "colour", "azul", "colour", "Color: «azul» no es un color (#rrggbb, como #123a6b)." },
        { "colour", "#f2c94c", "colour", "Color: #f2c94c es demasiado claro para el texto blanco sobre él (contraste 1,58:1; hace falta al menos 4,5:1). Elige un color más oscuro." },
        { "colour", "#777777", "colour", "Color: #777777 es demasiado claro para el texto blanco sobre él (contraste 4,47:1; hace falta al menos 4,5:1). Elige un color más oscuro." },
        { "smtp-port", "70000", "smtp-port", "Puerto: «70000» no es un puerto (de 1 a 65535; 587 para envío, 465 con TLS)." },
        { "smtp-port", "0", "smtp-port", "Puerto: «0» no es un puerto (de 1 a 65535; 587 para envío, 465 con TLS)." },
        { "smtp-sender", "", "smtp-sender", "Remitente: un servidor de correo necesita la dirección del remitente." },
        { "smtp-sender", "no es una direccion", "smtp-sender", "Remitente: «no es una direccion» no es una dirección de remitente (feria@example.org o Feria <feria@example.org>)." },
        { "smtp-host", "mal host!", "smtp-host", "Servidor: «mal host!» no es un nombre ni una dirección de servidor." },
        { "name", "\u202Eofni", "name", "Nombre: no se admiten caracteres que cambian la dirección de la escritura." },
    };

    [Theory]
    [MemberData(nameof(BadValues))]
    public async Task A_bad_value_is_refused_at_its_field_in_spanish_and_nothing_is_saved(string field, string value, string refusedField, string reason)
    {
        using var client = new PortalClient(service.BaseAddress);
        await client.SignIn(PortalService.OrganiserEmail, PortalService.OrganiserPassword);
        var before = service.Server.Store.ReadFairSettings();
        // One bad value in an otherwise valid form, so a refusal can only come from that value.
        var answer = await client.PostAsync("/portal/feria", Fields((field, value)), "/portal/feria");
        Assert.Equal(HttpStatusCode.BadRequest, answer.StatusCode);
        var page = WebUtility.HtmlDecode(await answer.Content.ReadAsStringAsync());
        // The closing tag right after the reason makes this a check of the whole message, not of
        // its beginning.
        Assert.Contains($"<span class=\"field-problem\" id=\"e-{refusedField}\">{reason}</span>", page);
        Assert.Contains("No se guardó: revisa el campo marcado.", page);
        // What was typed comes back to be mended, but never the password.
        Assert.Contains("value=\"buzon\"", page);
        Assert.DoesNotContain(SmtpPassword, page);
        // The nine other fields were valid, and none of them may have been saved either.
        Assert.Equal(before, service.Server.Store.ReadFairSettings());
    }

    [Fact]
    public async Task An_exhibitor_cannot_open_or_change_the_fairs_settings()
    {
        // The account is written to the store the service is using, through StoreOptions, with its
        // password given on standard input.
        Assert.Equal(0, (await PortalService.Admin(["account", "add", "--email", "ajustes@expositor.example", "--role", "exhibitor",
            "--target", Feria.Server.Catalogue.DemoCatalogue.Exhibitors[0].TargetId, .. service.StoreOptions], "clave-del-expositor-9\n")).Status);
        using var client = new PortalClient(service.BaseAddress);
        await client.SignIn("ajustes@expositor.example", "clave-del-expositor-9");
        var before = service.Server.Store.ReadFairSettings();
        Assert.Equal(HttpStatusCode.Forbidden, (await client.GetAsync("/portal/feria")).StatusCode);
        // The settings page is forbidden to this account, so the token comes from a page it can
        // open. With a valid token and a complete form, the 403 below is about the account and not
        // about the request.
        var token = await client.TokenFrom("/portal/cuenta");
        var content = new FormUrlEncodedContent([.. Fields(), new("__af", token)]);
        Assert.Equal(HttpStatusCode.Forbidden, (await client.SendAsync(new HttpRequestMessage(HttpMethod.Post, "/portal/feria") { Content = content })).StatusCode);
        // A refusal by status alone would not be enough: the settings must also be as they were.
        Assert.Equal(before, service.Server.Store.ReadFairSettings());
    }
}

/// <summary>
/// Has no tests of its own: xUnit runs the inherited ones here, with a service whose store makes
/// OtherInstance share the data folder.
/// </summary>
public sealed class FairSettingsOnSqliteTests(PortalService service) : FairSettingsTests(service), IClassFixture<PortalService>;

/// <summary>
/// The same tests on a PostgreSQL store, where OtherInstance takes its database branch. The fixture
/// has to be this one, because its KeySecret is what the second server is given.
/// </summary>
public sealed class FairSettingsOnPostgresTests(SharedKeyPostgresService service) : FairSettingsTests(service), IClassFixture<SharedKeyPostgresService>;
