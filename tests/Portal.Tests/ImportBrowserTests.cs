using System.IO.Compression;
using System.Text;
using Feria.Portal.Tests.Support;
using Feria.Server.Hosting;
using Feria.Server.Tests.Support;
using OpenQA.Selenium;

namespace Feria.Portal.Tests;

/// <summary>
/// An organiser brings a fair of 2,000 exhibitors in through the browser: a CSV with three broken rows and a zip of
/// logos; the import's page follows it to the end and names the three rows by their lines; the 1,997 others are in
/// the fair, and the catalogue downloaded as a zip goes into an empty fair as the same stands.
/// </summary>
public sealed class ImportBrowserTests : IClassFixture<PortalService>, IDisposable
{
    private readonly PortalService _service;
    private readonly TempFolder _files = new();

    public ImportBrowserTests(PortalService service) => _service = service;

    public void Dispose() => _files.Dispose();

    [Fact]
    public async Task Two_thousand_exhibitors_with_three_broken_rows_go_in_and_come_out_as_the_same_catalogue()
    {
        var (csv, zip) = FairFiles(2000);
        using (var browser = new Browser(_service.BaseAddress))
        {
            browser.Open("/portal/entrar");
            browser.Type("#email", PortalService.OrganiserEmail);
            browser.Type("#password", PortalService.OrganiserPassword);
            browser.SubmitForm("main form", "Entrar");
            browser.Open("/portal/importar");
            browser.Find("#expositores").SendKeys(csv);
            browser.Find("#imagenes").SendKeys(zip);
            browser.SubmitForm("main form", "Importar");
            Assert.StartsWith("/portal/importar/", browser.Path);

            // The page asks again every two seconds until the import is done.
            for (var waited = 0; browser.FindAll(".notice").Count == 0; waited++)
            {
                Assert.True(waited < 9000, "the import's page never said it was done");
                Thread.Sleep(100);
            }
            browser.Screenshot("portal-import.png");
            Assert.Equal("Importados 1.997 expositores y 0 productos; 3 filas no se aceptaron (abajo).", browser.Find(".notice").Text);
            var rows = browser.FindAll("#refusals tbody tr").Select(r => r.FindElements(By.TagName("td")).Select(c => c.Text).ToArray()).ToList();
            Assert.Equal(["102", "1002", "2001"], rows.Select(r => r[1]));
            Assert.Contains("web: ", rows[0][2]);
            Assert.Equal("logo: «falta.png» no está entre las imágenes enviadas", rows[1][2]);
            Assert.Contains("stand-5", rows[2][2]);
        }
        var store = _service.Server.Store;
        Assert.Equal(1997, store.ListExhibitors().Count(e => e.TargetId.StartsWith("stand-", StringComparison.Ordinal)));

        // The catalogue out as one zip, and into an empty fair through its own import form.
        using var organiser = new PortalClient(_service.BaseAddress);
        await organiser.SignIn(PortalService.OrganiserEmail, PortalService.OrganiserPassword);
        var exported = await (await organiser.GetAsync("/portal/exportar.zip")).Content.ReadAsByteArrayAsync();
        var empty = new EmptyPortalService();
        await empty.InitializeAsync();
        try
        {
            using var other = new PortalClient(empty.BaseAddress);
            await other.SignIn(PortalService.OrganiserEmail, PortalService.OrganiserPassword);
            using var started = await other.PostMultipartAsync("/portal/importar", [], "imagenes", exported, "/portal/importar");
            Assert.Equal(System.Net.HttpStatusCode.Redirect, started.StatusCode);
            var job = started.Headers.Location!.ToString().Split('/')[^1];
            while (Feria.Server.Portal.ImportJob.Find(empty.Server.Store, job) is not { Finished: true }) await Task.Delay(200);
            var imported = Feria.Server.Portal.ImportJob.Find(empty.Server.Store, job)!;
            Assert.Null(imported.Failure);
            Assert.Empty(imported.Refusals);
            var before = Stands(store);
            var after = Stands(empty.Server.Store);
            Assert.Equal(before.Count, after.Count);
            Assert.Equal(before, after);
        }
        finally
        {
            await empty.DisposeAsync();
        }
    }

    // Every stand with what it shows, its pictures as there or not (taken in anew, they get new names), its products.
    private static List<string> Stands(Feria.Server.Storage.IContentStore store) =>
    [
        .. store.ListExhibitors().Select(e => store.FindStand(e.TargetId)!).Select(s =>
            (s.Exhibitor with { Logo = store.FindPicture(s.Exhibitor.Logo) is null ? "" : "logo", StandPicture = store.FindPicture(s.Exhibitor.StandPicture) is null ? "" : "stand" })
            + string.Concat(s.Products.Select(p => $" | {p.ProductId} {p.Name} {p.Order} {p.Status}"))),
    ];

    // 2,000 exhibitors; row 101 (line 102) has a bad web address, row 1001 a picture the zip lacks, the last one a taken target.
    private (string Csv, string Zip) FairFiles(int count)
    {
        var csv = _files.File("expositores.csv");
        var zip = _files.File("logos.zip");
        var rows = new StringBuilder("target,name,logo,web\n");
        using (var archive = ZipFile.Open(zip, ZipArchiveMode.Create))
            for (var i = 0; i < count; i++)
            {
                using (var entry = archive.CreateEntry($"logo-{i}.png", CompressionLevel.NoCompression).Open())
                    entry.Write(Feria.Vision.Pictures.LogoPainter.Paint(i, 160, 120).EncodePng());
                var (target, logo, web) = i switch
                {
                    100 => ("stand-100", "logo-100.png", "no es una dirección"),
                    1000 => ("stand-1000", "falta.png", ""),
                    1999 => ("stand-5", "logo-1999.png", ""),
                    _ => ($"stand-{i}", $"logo-{i}.png", $"https://stand{i}.example"),
                };
                rows.Append($"{target},Expositor {i},{logo},{web}\n");
            }
        File.WriteAllText(csv, rows.ToString());
        return (csv, zip);
    }

    private sealed class EmptyPortalService : PortalService
    {
        protected override ContentServerOptions Options() => new() { DataFolder = DataFolder, InstallDemoCatalogue = false };
    }
}
