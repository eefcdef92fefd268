/*
 * Tests what becomes of pictures uploaded to a stand through the portal's forms. One test uses the
 * shared fixture's service and checks the stored and served pictures against the sizes expected
 * for products, stands and logos. The other two start a service process of their own through
 * StartService, so that the peak memory they read belongs to that run alone. Uploads in all of
 * them go through Upload, which needs a signed-in client and the token from the stand's page.
 * RunHeadless runs the app against such a service and returns its exit code, peak memory and
 * output.
 */
using System.Net;
using System.Text;
using Feria.Pictures;
using Feria.Pictures.Tests.Support;
using Feria.Portal.Tests.Support;
using Feria.Server.Catalogue;
using Feria.Server.Tests.Support;
using Xunit.Abstractions;

namespace Feria.Portal.Tests;

/// <summary>
/// Pictures uploaded through the portal as an exhibitor's browser sends them: kept at the size they are shown at and
/// written anew, and pictures small to send but huge once decoded taken many at once without the service growing.
/// </summary>
public sealed class PictureUploadTests(PortalService service, ITestOutputHelper output) : IClassFixture<PortalService>
{
    private static readonly string Stand = DemoCatalogue.Exhibitors[2].TargetId;

    // A camera's picture: 8,192 x 6,000 pixels of a gradient, with its EXIF block and a comment naming where it was taken.
    private static byte[] CameraPicture(byte blue)
    {
        // Four bytes a pixel make 196,608,000 bytes, which still fits an int index.
        var rgba = new byte[8192 * 6000 * 4];
        // i / 4 is the pixel's number and % 8192 its column; dividing by 32 spreads the columns
        // over red 0 to 255, so column 8191 gives 255 without overflowing the byte.
        for (var i = 0; i < rgba.Length; i += 4) (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]) = ((byte)(i / 4 % 8192 / 32), 120, blue, 255);
        return JpegBytes.WithMetadata(PictureEncoder.ToJpeg(8192, 6000, rgba), 1, "GPS 19.4326 -99.1332 secreto");
    }

    /// <summary>
    /// Posts the form as multipart, with the token in its own field. The file name is foto.jpg even
    /// when a PNG is sent, so the image/png expected of the logo can't come from the name. The
    /// caller disposes the answer.
    /// </summary>
    private static async Task<HttpResponseMessage> Upload(PortalClient client, string token, string path, byte[] picture, params (string Name, string Value)[] fields)
    {
        var content = new MultipartFormDataContent();
        foreach (var (name, value) in fields) content.Add(new StringContent(value), name);
        content.Add(new StringContent(token), "__af");
        content.Add(new ByteArrayContent(picture), "picture", "foto.jpg");
        return await client.SendAsync(new HttpRequestMessage(HttpMethod.Post, path) { Content = content });
    }

    [Fact]
    public async Task Pictures_of_8192_x_6000_are_kept_and_served_at_their_shown_size_without_their_metadata()
    {
        using var client = new PortalClient(service.BaseAddress);
        await client.SignIn(PortalService.OrganiserEmail, PortalService.OrganiserPassword);
        var token = await client.TokenFrom($"/portal/stands/{Stand}");
        var camera = CameraPicture(200);
        // Proves the marker is in the upload to begin with; without it, the check that the served
        // bytes lack it would pass for nothing.
        Assert.Contains("secreto", Encoding.ASCII.GetString(camera));
        var seeThrough = new byte[3000 * 1500 * 4];
        // Columns 0 to 1499 are opaque and 1500 to 2999 have alpha 0, so the edge lies exactly at
        // half the width.
        for (var i = 0; i < seeThrough.Length; i += 4) (seeThrough[i], seeThrough[i + 1], seeThrough[i + 2], seeThrough[i + 3]) = (200, 30, 30, (byte)(i / 4 % 3000 < 1500 ? 255 : 0));

        // A redirect means the form was accepted, and the client hands it back instead of
        // following it. The code CAM-1 is how the product is found again below.
        Assert.Equal(HttpStatusCode.Redirect, (await Upload(client, token, $"/portal/stands/{Stand}/productos", camera, ("name", "Foto de cámara"), ("code", "CAM-1"))).StatusCode);
        Assert.Equal(HttpStatusCode.Redirect, (await Upload(client, token, $"/portal/stands/{Stand}/imagen", camera)).StatusCode);
        Assert.Equal(HttpStatusCode.Redirect, (await Upload(client, token, $"/portal/stands/{Stand}/logo", PictureEncoder.ToPng(3000, 1500, seeThrough))).StatusCode);

        var stand = service.Server.Store.FindStand(Stand)!;
        // The longer side comes down to 1024 for products and logos and to 2048 for the stand's
        // picture, keeping proportions: 8192 x 6000 becomes 1024 x 750 (an eighth) or 2048 x 1500
        // (a quarter), and 3000 x 1500 becomes 1024 x 512.
        var shown = new[]
        {
            (stand.Products.Single(p => p.ProductId == "CAM-1").Picture, 1024, 750, "image/jpeg"),
            (stand.Exhibitor.StandPicture, 2048, 1500, "image/jpeg"),
            (stand.Exhibitor.Logo, 1024, 512, "image/png"),
        };
        foreach (var (name, width, height, type) in shown)
        {
            using var answer = await client.GetAsync("/media/" + name);
            Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
            Assert.Equal(type, answer.Content.Headers.ContentType!.MediaType);
            Assert.Equal("nosniff", Assert.Single(answer.Headers.GetValues("X-Content-Type-Options")));
            var bytes = await answer.Content.ReadAsByteArrayAsync();
            // Decoding the served bytes measures the picture itself, not what the store says of
            // it.
            var picture = PictureDecoder.Decode(bytes);
            Assert.Equal((width, height), (picture.Width, picture.Height));
            Assert.DoesNotContain("Exif", Encoding.ASCII.GetString(bytes));
            Assert.DoesNotContain("secreto", Encoding.ASCII.GetString(bytes));
        }
        // The logo's see-through half stays see-through.
        var logo = PictureDecoder.Decode(service.Server.Store.FindPicture(stand.Exhibitor.Logo)!.Bytes);
        // Row 256 of 512, column 900 of 1024: well inside the right half, away from the edge where
        // scaling blends alpha. The + 3 picks the alpha byte; the next line does the same at
        // column 100 in the left half.
        Assert.Equal(0, logo.Rgba[(256 * 1024 + 900) * 4 + 3]);
        Assert.Equal(255, logo.Rgba[(256 * 1024 + 100) * 4 + 3]);
    }

    // feria-server as a program of its own on a new data folder (demo catalogue), with an organiser signed in.
    private static async Task<(ServerProcess Serve, PortalClient Client, string Token, string Data, Uri Address)> StartService(TempFolder folder, string stand)
    {
        var data = Path.Combine(folder.Path, "data");
        var port = ServerProcess.FreePort();
        var serve = ServerProcess.Start(folder.Path, ["serve", "--urls", $"http://127.0.0.1:{port}", "--data", data], []);
        // Nothing may be sent before this line appears, or the sign-in below could meet a port
        // that isn't open yet.
        await serve.WaitForLineAsync("Listening on ");
        var added = await PortalService.Admin(["account", "add", "--email", PortalService.OrganiserEmail, "--role", "organiser", "--data", data],
            PortalService.OrganiserPassword + "\n");
        Assert.True(added.Status == 0, added.Error);
        var address = new Uri($"http://127.0.0.1:{port}");
        var client = new PortalClient(address);
        await client.SignIn(PortalService.OrganiserEmail, PortalService.OrganiserPassword);
        // The caller owns the process and the client and must dispose both before the folder that
        // holds their data.
        return (serve, client, await client.TokenFrom($"/portal/stands/{stand}"), data, address);
    }

    [Fact]
    public async Task Forty_products_uploaded_at_8192_x_6000_are_shown_by_the_app_in_its_gallery_under_1_GB()
    {
        // Declared first so that it is disposed last: usings unwind in reverse, so the client and
        // the service are gone before their folder is.
        using var folder = new TempFolder();
        var demo = DemoCatalogue.Exhibitors[0];
        var (serve, client, token, _, address) = await StartService(folder, demo.TargetId);
        using var _serve = serve;
        using var _client = client;
        for (var i = 0; i < 40; i++)
        {
            // Red goes up by 6 a turn and ends at 39 * 6 = 234, so it doesn't wrap and the forty
            // pictures all differ.
            using var answer = await Upload(client, token, $"/portal/stands/{demo.TargetId}/productos",
                PngBytes.OneColour(8192, 6000, (byte)(i * 6), 60, 180), ("name", $"Bomba {i}"), ("code", $"BOMBA-{i}"));
            Assert.Equal(HttpStatusCode.Redirect, answer.StatusCode);
        }
        var products = demo.Products.Count + 40;

        // The stand recognised, its canvas shown, then the gallery paged through to its last product.
        var steps = new List<object>
        {
            new { at = 0.3, press = "StandScan/ScanHint" },
            new { at = 0.5, recognise = new { name = demo.Name, id = demo.TargetId, metadata = demo.Metadata, rating = 5 } },
            new { at = 0.7, status = "TRACKED" },
            new { at = 3.0, status = "NO_POSE" },
            new { at = 6.0, press = "StandCanvas/BtnProducts" },
        };
        // Going from the first product to the last takes one press fewer than there are products.
        // With 44 products, 43 presses run from 6.5 to 12.8 seconds, and the check comes at 13.6,
        // 0.8 seconds after the last press.
        steps.AddRange(Enumerable.Range(0, products - 1).Select(i => new { at = 6.5 + i * 0.15, press = "StandGallery/Products/BtnNext" }));
        var end = 6.5 + products * 0.15 + 0.5;
        // The hidden button shows that the end was reached, and the name that the last upload is
        // the product standing there.
        steps.Add(new
        {
            at = end,
            expect = new { hidden = new[] { "StandGallery/Products/BtnNext" }, text = new Dictionary<string, string> { ["StandGallery/Products/ProductName"] = "Bomba 39" } },
        });
        var script = folder.File("run.json");
        await File.WriteAllTextAsync(script, System.Text.Json.JsonSerializer.Serialize(new { until = end + 1, steps }));
        var log = folder.File("run.log");
        var (status, peak, printed) = await RunHeadless(["--headless", "--script", script, "--content-base", address.GetLeftPart(UriPartial.Authority),
            "--data-dir", folder.File("app"), "--log-file", log, "--quiet"]);

        var lines = File.ReadAllLines(log);
        output.WriteLine($"feria's peak memory {peak / 1024 / 1024} MB for {products} products; service peak {serve.PeakMemory / 1024 / 1024} MB");
        Assert.True(status == 0, printed + string.Join('\n', lines.TakeLast(60)));
        // Pictures that failed to download would take no memory, so the peak only counts if none
        // did.
        Assert.DoesNotContain(lines, l => l.Contains("Error de descarga", StringComparison.Ordinal));
        Assert.True(peak < 1024L * 1024 * 1024, $"feria reached {peak / 1024 / 1024} MB");
    }

    // `feria` in a child process, its peak resident memory read from the kernel while it runs.
    private static async Task<(int Status, long PeakMemory, string Output)> RunHeadless(string[] args)
    {
        // Uses the dotnet host that runs the tests when there is one, otherwise the dotnet found
        // on the path.
        var start = new System.Diagnostics.ProcessStartInfo(Environment.ProcessPath is { } host && Path.GetFileNameWithoutExtension(host) == "dotnet" ? host : "dotnet")
        {
            RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
        };
        foreach (var arg in (string[])["exec", Path.Combine(AppContext.BaseDirectory, "feria.dll"), .. args]) start.ArgumentList.Add(arg);
        using var child = System.Diagnostics.Process.Start(start)!;
        // Both streams are read from the start, since a child that fills a pipe nobody empties
        // would block and not exit.
        var printed = child.StandardOutput.ReadToEndAsync();
        var errors = child.StandardError.ReadToEndAsync();
        long peak = 0;
        while (!child.HasExited)
        {
            try
            {
                // VmHWM is the kernel's high-water mark in kB, so a short spike between two
                // readings still shows in the next one. A line "VmHWM: 2048 kB" gives 2048 * 1024
                // = 2,097,152 bytes. A process that has just ended may have no such line, and the
                // last peak then stands.
                var line = File.ReadLines($"/proc/{child.Id}/status").FirstOrDefault(l => l.StartsWith("VmHWM:", StringComparison.Ordinal));
                if (line is not null) peak = Math.Max(peak, long.Parse(line["VmHWM:".Length..].Trim().Split(' ')[0]) * 1024);
            }
            catch (IOException)
            {
                // Ended meanwhile.
            }
            await Task.Delay(20);
        }
        await child.WaitForExitAsync();
        return (child.ExitCode, peak, await printed + await errors);
    }

    /// <summary>
    /// Decoded together, 32 PNGs would need about 6.3 GB, so staying under 1 GB shows that the
    /// service limits how much it decodes at a time. Each kind gets a fresh process, so the first
    /// kind's peak can't carry over into the second's.
    /// </summary>
    [Theory]
    [InlineData("png")]
    [InlineData("progressive jpeg")]
    public async Task Thirty_two_picture_bombs_uploaded_at_once_are_each_answered_and_the_service_stays_under_1_GB(string kind)
    {
        using var folder = new TempFolder();
        var (serve, client, token, data, _) = await StartService(folder, Stand);
        using var _serve = serve;
        using var _client = client;
        // Each 8,192 x 6,000 PNG is about 190 KB to send and 197 MB once decoded; each progressive JPEG about 290 KB, and its
        // decoder holds 150 MB of coefficients even when it decodes at an eighth. Each of its own colour, so each is its own picture.
        var bombs = await Task.WhenAll(Enumerable.Range(0, 32).Select(i => Task.Run(() => kind == "png"
            ? PngBytes.OneColour(8192, 6000, (byte)(i * 7), 90, 200)
            : JpegBytes.Progressive(8192, 6000, (byte)(i * 7), 200, 90))));
        var before = serve.PeakMemory;

        // The bombs are all built beforehand, so the uploads start together instead of being
        // spaced out by the encoding. The page is decoded because its accented letters may be HTML
        // entities.
        var answers = await Task.WhenAll(bombs.Select(async (bomb, i) =>
        {
            using var answer = await Upload(client, token, $"/portal/stands/{Stand}/productos", bomb, ("name", $"Bomba {i}"), ("code", $"BOMBA-{i}"));
            return (answer.StatusCode, Page: WebUtility.HtmlDecode(await answer.Content.ReadAsStringAsync()));
        }));

        var peak = serve.PeakMemory;
        var accepted = answers.Count(a => a.StatusCode == HttpStatusCode.Redirect);
        // A refusal counts only with the form's own message about the picture. Any other answer,
        // such as a 500, falls in neither count and makes the sum less than 32.
        var refused = answers.Count(a => a.StatusCode == HttpStatusCode.BadRequest && a.Page.Contains("Producto: la imagen no se puede usar: ", StringComparison.Ordinal));
        output.WriteLine($"{kind}: peak memory {before / 1024 / 1024} MB before, {peak / 1024 / 1024} MB after 32 uploads at once; {accepted} accepted, {refused} refused");
        Assert.Equal(32, accepted + refused);
        Assert.True(peak < 1024L * 1024 * 1024, $"the service reached {peak / 1024 / 1024} MB");
        Assert.False(serve.HasExited);
        // Opens the service's database from the test while the service still runs, to compare what
        // it answered with what it kept.
        using var store = Feria.Server.Storage.SqliteContentStore.Open(Path.Combine(data, "feria.db"));
        // The demo catalogue's own products are left out by the prefix, so the count is of uploads
        // only.
        var products = store.FindStand(Stand)!.Products.Where(p => p.ProductId.StartsWith("BOMBA-", StringComparison.Ordinal)).ToList();
        Assert.Equal(accepted, products.Count);
        Assert.All(products, p =>
        {
            var picture = PictureDecoder.Decode(store.FindPicture(p.Picture)!.Bytes);
            Assert.Equal((1024, 750), (picture.Width, picture.Height));
        });
    }
}
