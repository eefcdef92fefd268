using System.Net;
using System.Net.Http.Json;
using System.Text.Json;
using Feria.Desktop;
using Feria.Portal.Tests.Support;
using OpenQA.Selenium;
using Feria.Server.Tests.Support;

namespace Feria.Portal.Tests;

/// <summary>
/// The portal in a real browser against the real service: an organiser makes an exhibitor and its account, the
/// exhibitor fills in the stand, and the app, run headless against the same service, shows it and opens its links.
/// </summary>
public sealed class ExhibitorFlowTests : IClassFixture<PortalService>, IDisposable
{
    private const string ExhibitorEmail = "libreria@quetzal.example";
    private const string ExhibitorPassword = "clave-de-libreria-1";
    /// <summary>
    /// The two links differ so that the app's log shows which button was pressed.
    /// </summary>
    private const string MapLink = "https://maps.example/libreria-quetzal";
    private const string WebLink = "https://libreriaquetzal.example/catalogo";
    private readonly PortalService _service;
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so the folder serves one test, and
    /// Dispose releases it afterwards. Uploaded pictures, the app's script, its data and its logs
    /// go here.
    /// </summary>
    private readonly TempFolder _files = new();

    public ExhibitorFlowTests(PortalService service) => _service = service;

    public void Dispose() => _files.Dispose();

    [Fact]
    public async Task An_exhibitor_made_by_the_organiser_fills_in_the_stand_and_the_app_shows_it_and_opens_its_links()
    {
        string target, shownRating;
        var logo = TestLogos.Logo(seed: 4242);
        using (var browser = new Browser(_service.BaseAddress))
        {
            // The organiser signs in and makes the exhibitor with its account.
            browser.Open("/portal/");
            Assert.Equal("/portal/entrar", browser.Path);
            browser.Screenshot("portal-sign-in.png");
            SignIn(browser, PortalService.OrganiserEmail, PortalService.OrganiserPassword);
            Assert.Equal("/portal/expositores", browser.Path);
            browser.Screenshot("portal-exhibitors.png");

            browser.Submit(browser.Driver.FindElement(By.LinkText("Nuevo expositor")));
            browser.Type("#f-name", "Librería Quetzal");
            browser.Type("#f-metadata", "stand=libreria-quetzal");
            browser.Type("#f-email", ExhibitorEmail);
            browser.Type("#f-password", ExhibitorPassword);
            browser.Screenshot("portal-new-exhibitor.png");
            browser.SubmitForm("main form", "Crear expositor");
            Assert.StartsWith("/portal/stands/", browser.Path);
            target = Uri.UnescapeDataString(browser.Path["/portal/stands/".Length..]);
            Assert.Contains("no tiene productos", browser.Find("#blank-stand").Text);
            browser.Open("/portal/expositores");
            Assert.Equal("En blanco: no tiene productos", browser.Find($"tr[data-target='{target}'] .pill").Text);
            browser.SubmitForm(".who form", "Salir");
            Assert.Equal("/portal/entrar", browser.Path);

            // The exhibitor signs in and lands on their own stand.
            SignIn(browser, ExhibitorEmail, ExhibitorPassword);
            Assert.Equal("/portal/stands/" + target, browser.Path);

            browser.Find("#f-logo").SendKeys(TestLogos.Write(_files, "logo.png", logo));
            browser.SubmitForm("#stand-form", "Subir logotipo");
            Assert.Equal("Logotipo guardado.", browser.Find(".notice.done").Text);
            // The logo's report is made in the background; the editor says so until it is there.
            for (var tries = 0; browser.Find("#logo-rating").Text == "calculando..."; tries++)
            {
                Assert.True(tries < 1200, "the logo's report was not made in 4 minutes");
                Thread.Sleep(200);
                browser.Open("/portal/stands/" + target);
            }
            var stars = browser.Find("#logo-stars").Text;
            Assert.Matches("^[★☆]{5}$", stars);
            Assert.Contains('★', stars);
            Assert.True(int.Parse(browser.Find("#logo-features").Text) > 100, browser.Find("#logo-quality").Text);
            shownRating = browser.Find("#logo-rating").Text;
            Assert.Equal(shownRating[..1], stars.Count(c => c == '★').ToString(System.Globalization.CultureInfo.InvariantCulture));
            Assert.Empty(browser.FindAll(".logo-warning"));

            browser.Find("#f-stand").SendKeys(TestLogos.Write(_files, "stand.png", TestLogos.Logo(seed: 77)));
            browser.SubmitForm("#stand-form", "Subir imagen del stand");
            Assert.Equal("Imagen del stand guardada.", browser.Find(".notice.done").Text);

            browser.Type("#f-product-name", "Códice ilustrado");
            browser.Find("#f-product-picture").SendKeys(TestLogos.Write(_files, "product.png", TestLogos.Logo(seed: 78)));
            browser.SubmitForm("#products-card form[action$='/productos']", "Añadir producto");
            Assert.Equal("Producto añadido.", browser.Find(".notice.done").Text);
            Assert.Single(browser.FindAll("tr.product"));

            // A second product, moved before the first and renamed there; the gallery follows.
            browser.Type("#f-product-name", "Separadores");
            browser.Type("#f-product-code", "SEP-1");
            browser.Find("#f-product-picture").SendKeys(TestLogos.Write(_files, "product-2.png", TestLogos.Logo(seed: 79)));
            browser.SubmitForm("#products-card form[action$='/productos']", "Añadir producto");
            browser.SubmitForm("tr.product[data-product='SEP-1'] td.order form[action$='/subir']", "↑");
            Assert.Equal("Orden de los productos cambiado.", browser.Find(".notice.done").Text);
            browser.Type("tr.product[data-product='SEP-1'] input[name=name]", "Separadores de libro");
            browser.SubmitForm("tr.product[data-product='SEP-1'] form.product-edit", "Guardar");
            Assert.Equal("Producto guardado.", browser.Find(".notice.done").Text);
            Assert.Equal("SEP-1", browser.FindAll("tr.product").First().GetDomAttribute("data-product"));
            Assert.Equal("Separadores de libro", browser.Find("tr.product[data-product='SEP-1'] input[name=name]").GetDomProperty("value"));
            Assert.Equal(["Separadores de libro", "Códice ilustrado"], _service.Server.Store.FindStand(target)!.Products.Select(p => p.Name));

            browser.Type("#f-map", MapLink);
            browser.Type("#f-web", WebLink);
            browser.SubmitForm("#stand-form", "Guardar datos");
            Assert.Equal("Datos del stand guardados.", browser.Find(".notice.done").Text);
            Assert.Equal(["Ubicación", "Sitio Web"], browser.FindAll("#buttons-seen .pill").Select(p => p.Text));
            Assert.Empty(browser.FindAll("#blank-stand"));
            browser.Screenshot("portal-stand-editor.png");
            browser.Open($"/portal/stands/{target}/vista-previa");
            // The canvas as the app draws it: logo and stand picture, and the link buttons in the app's order.
            Assert.Equal(2, browser.FindAll("svg.preview image").Count);
            Assert.Equal([$"Ubicación: {MapLink}", $"Sitio Web: {WebLink}"], browser.FindAll("svg.preview g > title").Select(t => t.GetDomProperty("textContent")));
            browser.Screenshot("portal-stand-preview.png");
        }

        // The service's recognition finds the new logo in a camera frame of it on a wall.
        using var http = new HttpClient { BaseAddress = _service.BaseAddress };
        var view = TestLogos.CameraView(seed: 4242);
        JsonElement found = default;
        for (var tries = 0; tries < 400 && found.ValueKind != JsonValueKind.Object; tries++)
        {
            // Recognition takes the new logo in the background: give it a moment on a busy machine.
            if (tries > 0) await Task.Delay(300);
            using var answer = await http.PostAsync("/recognition/query", new ByteArrayContent(view));
            found = JsonDocument.Parse(await answer.Content.ReadAsStringAsync()).RootElement.GetProperty("match").Clone();
        }
        Assert.Equal(JsonValueKind.Object, found.ValueKind);
        Assert.Equal(target, found.GetProperty("uniqueTargetId").GetString());
        // The stars are the share of the test views that recognition found: a logo recognised in a camera frame has some.
        Assert.NotEqual("0 de 5", shownRating);

        // The app, told what recognition found, fetches the stand and opens the link of its first button, "Ubicación".
        var (name, metadata, rating) = (found.GetProperty("name").GetString()!, found.GetProperty("metadata").GetString()!, found.GetProperty("trackingRating").GetInt32());
        var (status, log) = RunApp(target, name, metadata, rating, "Ubicación");
        Assert.True(status == FeriaProgram.Held, log);
        Assert.True(Opened(log).SequenceEqual([MapLink]), log);

        // Without the map, the first button is "Sitio Web", and it opens the web address.
        using (var browser = new Browser(_service.BaseAddress))
        {
            browser.Open("/portal/entrar");
            SignIn(browser, ExhibitorEmail, ExhibitorPassword);
            browser.Find("#f-map").Clear();
            browser.SubmitForm("#stand-form", "Guardar datos");
            Assert.Equal(["Sitio Web"], browser.FindAll("#buttons-seen .pill").Select(p => p.Text));
        }
        (status, log) = RunApp(target, name, metadata, rating, "Sitio Web");
        Assert.True(status == FeriaProgram.Held, log);
        Assert.True(Opened(log).SequenceEqual([WebLink]), log);

        // Each run of the app is one visitor's one scan, though each posted the stand twice (its result carries
        // metadata): two scans in the stand's figures, for the exhibitor and the organiser alike.
        using (var browser = new Browser(_service.BaseAddress))
        {
            browser.Open("/portal/entrar");
            SignIn(browser, ExhibitorEmail, ExhibitorPassword);
            browser.Open($"/portal/stands/{target}/cifras");
            Assert.Equal("2", browser.Find("#figures-total").Text);
            Assert.Equal("2", browser.Find("#figures-daily").Text); // both today, the first day with scans
            // The hours of the day, each a bar whose tooltip tells its scans: together the two.
            var hours = browser.FindAll("svg.chart[aria-label='Escaneos por hora del día'] rect > title").Select(t => t.GetDomProperty("textContent")!).ToList();
            Assert.Equal(24, hours.Count);
            Assert.Equal(2, hours.Sum(t => int.Parse(t[(t.LastIndexOf(':') + 1)..], System.Globalization.CultureInfo.InvariantCulture)));
            browser.Screenshot("portal-figures.png");
        }
        using (var browser = new Browser(_service.BaseAddress))
        {
            browser.Open("/portal/entrar");
            SignIn(browser, PortalService.OrganiserEmail, PortalService.OrganiserPassword);
            browser.Open("/portal/cifras");
            Assert.Equal("2", browser.Find("#totals tbody tr:first-child td.num").Text);
            browser.Screenshot("portal-fair-figures.png");
            browser.Open("/portal/cuentas");
            Assert.Contains(ExhibitorEmail, browser.Find("#accounts").Text);
            browser.Screenshot("portal-accounts.png");
        }
        using var organiser = new PortalClient(_service.BaseAddress);
        await organiser.SignIn(PortalService.OrganiserEmail, PortalService.OrganiserPassword);
        var csv = await (await organiser.GetAsync("/portal/cifras.csv")).Content.ReadAsStringAsync();
        var lines = csv.Split("\r\n").Where(l => l.StartsWith($"\"{target}\",", StringComparison.Ordinal)).ToList();
        Assert.All(lines, l => Assert.Matches($"^\"{target}\",\"Librería Quetzal\",\\d{{4}}-\\d\\d-\\d\\dT\\d\\d:00:00Z,\\d+,\\d{{4}}-\\d\\d-\\d\\dT\\d\\d:\\d\\d[+-]\\d\\d:\\d\\d$", l));
        Assert.Equal(2, lines.Sum(l => int.Parse(l.Split(',')[^2])));
    }

    // The addresses a headless run opened, in order, from its log's "Opening: " lines.
    private static IEnumerable<string> Opened(string log) =>
        log.Split('\n').Select(l => l.TrimEnd('\r')).Where(l => l.Contains("Opening: ", StringComparison.Ordinal))
            .Select(l => l[(l.IndexOf("Opening: ", StringComparison.Ordinal) + "Opening: ".Length)..]).Distinct();

    /// <summary>
    /// The browser must already show the sign-in page.
    /// </summary>
    private static void SignIn(Browser browser, string email, string password)
    {
        browser.Type("#email", email);
        browser.Type("#password", password);
        browser.SubmitForm("main form", "Entrar");
    }

    /// <summary>
    /// Runs the app without a window on a script and returns its exit status with all it wrote. The
    /// caller checks the status for the script's expectations and the log for the opened addresses.
    /// </summary>
    private (int Status, string Log) RunApp(string target, string name, string metadata, int rating, string firstButton)
    {
        // The steps are timed: the stand is recognised at 0.5, tracked from 0.7 and lost at 2.5.
        // The expectation at 2.8 therefore demands that the canvas is still shown after tracking
        // has ended, with firstButton as the first button's caption. The press comes after it, at
        // 3.0, and the run lasts until 4.0, which leaves time for the link to open.
        var scenario = JsonSerializer.Serialize(new
        {
            until = 4.0,
            steps = new object[]
            {
                new { at = 0.3, press = "StandScan/ScanHint" },
                new { at = 0.5, recognise = new { name, id = target, metadata, rating } },
                new { at = 0.7, status = "TRACKED" },
                new { at = 2.5, status = "NO_POSE" },
                new
                {
                    at = 2.8,
                    expect = new
                    {
                        shown = new[] { "StandCanvas", "StandCanvas/StandPicture", "StandCanvas/Logo", "StandCanvas/LinkButtons/ButtonSN(Clone)" },
                        text = new Dictionary<string, string> { ["StandCanvas/LinkButtons/ButtonSN(Clone)/Caption/Text"] = firstButton },
                        file = new Dictionary<string, string> { ["ServerMessage"] = "Ok" },
                    },
                },
                new { at = 3.0, press = "StandCanvas/LinkButtons/ButtonSN(Clone)" },
            },
        });
        var script = _files.File("run.json");
        File.WriteAllText(script, scenario);
        // A new log name, like the new data folder below, keeps the second run apart from the
        // first. With a shared log, the first run's map link could turn up among the second run's
        // addresses.
        var logFile = _files.File($"run-{Guid.NewGuid():N}.log");
        var output = new StringWriter();
        var status = FeriaProgram.Run(
            ["--headless", "--script", script, "--content-base", _service.BaseAddress.GetLeftPart(UriPartial.Authority),
             "--data-dir", _files.File($"app-{Guid.NewGuid():N}"), "--log-file", logFile, "--quiet"], output, output, _files.Path);
        // A line may stand both in the output and in the log file, which is why Opened drops
        // repeats. A run that ended before making its log still returns its output.
        return (status, output + (File.Exists(logFile) ? File.ReadAllText(logFile) : ""));
    }
}
