/*
 * Plays scripted scenarios through FeriaProgram.Run inside the test process, headless, and judges
 * each by the returned status, the log and, in some tests, the requests answered or the files left
 * behind. A test first prepares its content: a test content service with what it shall answer, the
 * program's embedded service, or an address that refuses connections. That must be done before the
 * private Run helper is called, because the helper returns when the whole scenario is over.
 * Script, log and data share one temporary folder, so the checks on files have to happen before it
 * is disposed. In the scripts a wait gives a slow machine time to reach a state, and the expect
 * after it does the checking.
 */
using Feria.TestContentServer;
using Feria.TestFaultServer;

namespace Feria.Desktop.Tests;

/// <summary>Scenarios of the real scenes, through the program's own entry, checked by their exit status and log.</summary>
[Collection(AppStaticsCollection.Name)]
public sealed class RealSceneRunTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so no test finds the log, the data or
    /// the embedded service's catalogue of another.
    /// </summary>
    private readonly TempFolder _folder = new();

    /// <summary>
    /// xUnit calls this once the test method has ended, after its last assertion on the files.
    /// </summary>
    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// The same path is handed to the program as --log-file and read back afterwards, so both uses
    /// must stay on this property.
    /// </summary>
    private string LogFile => Path.Combine(_folder.Path, "run.log");

    /// <param name="contentBase">The content service; null runs the program's embedded one.</param>
    private (int Status, string Output, string Log) Run(string scenario, string? contentBase)
    {
        // The scenario goes through a real file because the program takes a path; File returns the
        // path of what it wrote, which becomes the value of --script.
        var script = _folder.File("run.json", scenario);
        // Two writers catch what the program would print, so a test can check the console text
        // without touching the test host's own console.
        var output = new StringWriter();
        var error = new StringWriter();
        // With null the option is left out altogether rather than passed empty; its absence is
        // what makes the program start its embedded service.
        string[] service = contentBase is null ? [] : ["--content-base", contentBase];
        // The last argument is the base folder: the embedded service keeps its data in "server"
        // below it, which two tests rely on. The app's own data goes to "data", given separately
        // by --data-dir.
        var status = FeriaProgram.Run(
            ["--headless", "--script", script, .. service, "--data-dir", Path.Combine(_folder.Path, "data"), "--log-file", LogFile, "--quiet"],
            output, error, _folder.Path);
        // Standard output and standard error are joined in that order, so a check on Output covers
        // both. A missing log becomes empty text, so a run that ended before opening its log still
        // reaches the status assertion, with the console text as its message, instead of failing
        // on the file read.
        return (status, output + error.ToString(), File.Exists(LogFile) ? File.ReadAllText(LogFile) : "");
    }

    /// <summary>
    /// Follows one code through the screens: menu, QR screen, code in view, result text, then back
    /// to the scan scene. The script has no step that opens the address, so the log line checked at
    /// the end must come from the app's own handling of the code it read.
    /// </summary>
    [Fact]
    public async Task The_shell_goes_to_the_qr_screen_a_code_read_there_is_shown_and_opened_and_the_screen_returns_to_the_scan_scene()
    {
        // The service is declared with await using, so it keeps answering until the test method
        // ends, well after the run is over.
        await using var service = await ContentServer.StartAsync();

        var (status, output, log) = Run("""
            {"until": 6, "steps": [
              {"at": 0.2, "press": "Shell/BtnMenu"},
              {"at": 0.4, "press": "Shell/MenuContent/Items/BtnEscanearQR"},
              {"at": 1.0, "wait": {"shown": ["QR/Marco"]}},
              {"at": 1.5, "qr": "https://feria.example/stand/12"},
              {"at": 3.0, "wait": {"text": {"QR/Resultado/UiText": "https://feria.example/stand/12"}, "shown": ["QR/BtnEscanearOtraVez"]}},
              {"at": 3.5, "expect": {"text": {"QR/Resultado/UiText": "https://feria.example/stand/12"}, "shown": ["QR/BtnEscanearOtraVez"]}},
              {"at": 4.0, "press": "QR/Encabezado/BtnRegresar"},
              {"at": 5.0, "wait": {"shown": ["StandScan/ScanHint", "Shell/BtnMenu"]}},
              {"at": 5.5, "expect": {"shown": ["StandScan/ScanHint", "Shell/BtnMenu"]}}
            ]}
            """, service.BaseAddress);

        // Held is the status these scenarios must end with. The console text and the log are the
        // failure message, since the status alone would not tell which step went wrong.
        Assert.True(status == FeriaProgram.Held, output + log);
        Assert.Contains("Opening: https://feria.example/stand/12", log, StringComparison.Ordinal);
    }

    /// <summary>
    /// The canvas is tied to losing the target: at 1.0, while tracked, it must still be hidden, and
    /// after NO_POSE at 2.5 it must appear. The rest of the script presses two link buttons, takes
    /// and shares a screenshot, and closes the canvas, each leaving a trace in the log or on the
    /// screen.
    /// </summary>
    [Fact]
    public async Task A_scan_with_metadata_tracked_then_lost_shows_the_stand_canvas_with_the_exhibitors_stand()
    {
        await using var service = await ContentServer.StartAsync();
        // Registers the exhibitor's document and pictures under this id before the run; the id in
        // the recognise step has to be the same one.
        var exhibitor = Exhibitor.Serve(service, "c-31");
        // Kept to compare with the log, which repeats the received document and both picture
        // addresses word for word.
        var (document, stand, logo) = (exhibitor.Document, exhibitor.StandPicture, exhibitor.Logo);

        // Buttons made from one template share a name, so a path picks one by its position counted
        // from 1: the plain name is the first, "Ubicación", and [2] is the second, "Twitter". The
        // rating of 4 is expected as four filled stars and one empty one in the target's info
        // text.
        var (status, output, log) = Run("""
            {"until": 5.5, "steps": [
              {"at": 0.3, "press": "StandScan/ScanHint"},
              {"at": 0.5, "recognise": {"name": "Café Olé", "id": "c-31", "metadata": "stand 12", "rating": 4}},
              {"at": 0.7, "status": "TRACKED"},
              {"at": 1.0, "expect": {"hidden": ["StandCanvas", "StandScan/ScanHint"]}},
              {"at": 2.5, "status": "NO_POSE"},
              {"at": 2.6, "wait": {"shown": ["StandCanvas"], "picture": {"StandCanvas/StandPicture": "stand-c-31.jpg", "StandCanvas/Logo": "logo-c-31.png"},
                                   "file": {"ServerMessage": "Ok"}}},
              {"at": 2.7, "expect": {
                "shown": ["StandCanvas", "StandCanvas/StandPicture", "StandCanvas/Logo", "StandCanvas/LinkButtons/ButtonSN(Clone)", "StandScan/ScanHint"],
                "hidden": ["Shell/BtnMenu"],
                "text": {"StandCanvas/LinkButtons/ButtonSN(Clone)/Caption/Text": "Ubicación",
                         "StandCanvas/LinkButtons/ButtonSN(Clone)[2]/Caption/Text": "Twitter",
                         "StandCanvas/LinkButtons/ButtonSN(Clone)[6]/Caption/Text": "Llamar",
                         "TrackingCanvas/TargetInfo/Text": "Name: Café Olé\nRating: ★★★★☆\nMetaData: stand 12\nTarget Id: c-31"},
                "file": {"ServerMessage": "Ok"}}},
              {"at": 3.0, "press": "StandCanvas/LinkButtons/ButtonSN(Clone)"},
              {"at": 3.1, "press": "StandCanvas/LinkButtons/ButtonSN(Clone)[2]"},
              {"at": 3.2, "press": "StandCanvas/BtnScreenshot"},
              {"at": 4.5, "wait": {"shown": ["StandPreview/Preview/BtnShare"]}},
              {"at": 4.6, "press": "StandPreview/Preview/BtnShare"},
              {"at": 5.0, "press": "StandCanvas/BtnCloseTarget"},
              {"at": 5.3, "expect": {"hidden": ["StandCanvas"], "shown": ["Shell/BtnMenu"]}}
            ]}
            """, service.BaseAddress);

        // Checked first, because a failed step in the script would make the log checks below fail
        // with less helpful messages.
        Assert.True(status == FeriaProgram.Held, output + log);
        // Split into lines so that the checks against a plain string compare whole lines; a longer
        // line that merely contains the text does not count.
        var lines = log.Split('\n');
        // One recognition leads to two lookups, each a form post with its own reply, hence two
        // upload lines and two received documents.
        Assert.Equal(2, lines.Count(l => l == "Form upload complete!"));
        Assert.Equal(2, lines.Count(l => l == "Received: " + document));
        Assert.Contains("Trackable Found Café Olé TRACKED -- NONE", lines);
        Assert.Contains("Trackable Lost Café Olé NO_POSE -- NONE", lines);
        Assert.Contains("Downloading Stand: " + stand, lines);
        Assert.Contains("Downloading Logo: " + logo, lines);
        // These two come from the presses at 3.0 and 3.1, and tie the captions checked in the
        // script to the addresses behind the buttons.
        Assert.Contains("Opening: https://maps.example/?q=feria", lines);
        Assert.Contains("Opening: https://twitter.com/cafeole", lines);
        // Sharing the screenshot ends in a mail line naming the attached picture. It is matched in
        // parts because the rest of the line is not fixed here.
        Assert.Contains(lines, l => l.StartsWith("Mail: ", StringComparison.Ordinal) && l.Contains("Stand_Virtual.jpg", StringComparison.Ordinal));
        // Although both lookups receive the document, each picture may be requested just once; a
        // second download would make Single fail.
        Assert.Single(service.To("/media/stand-c-31.jpg"));
        Assert.Single(service.To("/media/logo-c-31.png"));
    }

    /// <summary>
    /// A broken picture must not hold up the scan: the lookup still has to end with "Ok" in
    /// ServerMessage, and within a bounded time.
    /// </summary>
    [Fact]
    public async Task A_stand_picture_cut_off_after_ten_bytes_ends_the_scan_on_time_as_an_undecodable_picture()
    {
        await using var service = await ContentServer.StartAsync();
        var exhibitor = Exhibitor.Serve(service, "c-10");
        // Has to come after Serve, which registers a complete picture under the same name; this
        // call puts the ten bytes in its place.
        service.AddPicture("stand-c-10.jpg", [0xFF, 0xD8, 0xFF, 0xE0, 0x00, 0x10, 0x4A, 0x46, 0x49, 0x46]);

        // Started after the service is up, so the measured time is that of the run alone.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // The wait allows for a slow download, while the time limit below catches a wait that
        // drags on. Nothing is expected of the canvas here, only of the ServerMessage file.
        var (status, output, log) = Run("""
            {"until": 4, "steps": [
              {"at": 0.3, "press": "StandScan/ScanHint"},
              {"at": 0.5, "recognise": {"name": "Café Olé", "id": "c-10", "metadata": "stand 10", "rating": 4}},
              {"at": 0.7, "status": "TRACKED"},
              {"at": 3.0, "wait": {"file": {"ServerMessage": "Ok"}}},
              {"at": 3.5, "expect": {"file": {"ServerMessage": "Ok"}}}
            ]}
            """, service.BaseAddress);

        // The status comes before the time, so a scenario that failed is reported with its log
        // rather than as a slow one.
        Assert.True(status == FeriaProgram.Held, output + log);
        // A stall on the cut body: far beyond what a loaded machine adds to a 4 s run.
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(120), $"the 4 s scenario took {clock.Elapsed.TotalSeconds:0} s");
        var lines = log.Split('\n');
        // Shows that the broken picture was asked for by the app, so the later checks are about
        // this download.
        Assert.Contains("Downloading Stand: " + exhibitor.StandPicture, lines);
        Assert.Contains(lines, l => l.StartsWith("Imagen Descarga: ", StringComparison.Ordinal));
        // The undecodable picture is stored as it came and shown as the small blank texture.
        Assert.Contains("Texrtura: , (Texture 2x2)", lines);
        // Exactly the ten bytes served: the file is neither dropped, padded nor re-encoded when
        // decoding fails.
        Assert.Equal(10, new FileInfo(Path.Combine(_folder.Path, "data", "Images", "stand-c-10.jpg")).Length);
    }

    /// <summary>
    /// Runs with no test service, so the id must be one from the embedded service's demo catalogue.
    /// It also covers the second way of losing a target: LIMITED after TRACKED brings up the canvas
    /// just as NO_POSE does in the scan test above.
    /// </summary>
    [Fact]
    public void Without_a_content_address_the_embedded_service_delivers_a_demo_exhibitors_stand()
    {
        var (status, output, log) = Run("""
            {"until": 6, "steps": [
              {"at": 0.3, "press": "StandScan/ScanHint"},
              {"at": 0.5, "recognise": {"name": "Café Montaña Azul", "id": "4c1f7a9e2b3d4e5f8a6b7c8d9e0f1a2b", "metadata": "stand=cafe-montana-azul", "rating": 5}},
              {"at": 0.7, "status": "TRACKED"},
              {"at": 4.0, "status": "LIMITED"},
              {"at": 5.0, "wait": {"shown": ["StandCanvas", "StandCanvas/LinkButtons/ButtonSN(Clone)", "StandCanvas/BtnProducts"], "file": {"ServerMessage": "Ok"}}},
              {"at": 5.5, "expect": {
                "shown": ["StandCanvas", "StandCanvas/LinkButtons/ButtonSN(Clone)", "StandCanvas/BtnProducts"],
                "text": {"StandCanvas/LinkButtons/ButtonSN(Clone)/Caption/Text": "Ubicación"},
                "file": {"ServerMessage": "Ok"}}}
            ]}
            """, contentBase: null);

        // The wait at 5.0 also covers the products button, so the status depends on the embedded
        // service having delivered products for this stand as well as links.
        Assert.True(status == FeriaProgram.Held, output + log);
        Assert.Contains("Trackable Lost Café Montaña Azul LIMITED -- NONE", log, StringComparison.Ordinal);
        // The folder is evidence that the embedded service really ran, and that it kept its data
        // below the base folder given to Run.
        Assert.True(Directory.Exists(Path.Combine(_folder.Path, "server")));
    }

    /// <summary>
    /// Guards against products piling up when the same stand is visited again. The gallery opens on
    /// the first of three products, so two presses of BtnNext must reach the last one and hide the
    /// button; with duplicates there would be more to page through and BtnNext would still be
    /// shown. Two presses back must likewise hide BtnPrev.
    /// </summary>
    [Fact]
    public void After_three_visits_of_a_stand_its_gallery_holds_each_of_its_three_products_once()
    {
        // CAFE and PRODUCT are placeholders filled in before the script is parsed. CAFE becomes a
        // whole JSON object, so it stands without quotes; PRODUCT becomes text inside quotes. The
        // ordinal replacement is case-sensitive, so "Café" in the product names and "Products" in
        // the paths stay untouched.
        var (status, output, log) = Run("""
            {"until": 9, "steps": [
              {"at": 0.5, "recognise": CAFE},
              {"at": 0.7, "status": "TRACKED"},
              {"at": 2.0, "status": "NO_POSE"},
              {"at": 2.5, "recognise": CAFE},
              {"at": 2.7, "status": "TRACKED"},
              {"at": 4.0, "status": "NO_POSE"},
              {"at": 4.5, "recognise": CAFE},
              {"at": 4.7, "status": "TRACKED"},
              {"at": 6.0, "status": "NO_POSE"},
              {"at": 6.3, "wait": {"shown": ["StandCanvas/BtnProducts"]}},
              {"at": 6.5, "press": "StandCanvas/BtnProducts"},
              {"at": 6.8, "wait": {"shown": ["StandGallery/Products/BtnNext"], "text": {"StandGallery/Products/ProductName": "Café de altura 500 g"},
                                   "picture": {"StandGallery/Products/ProductImage": "PRODUCT"}}},
              {"at": 7.0, "press": "StandGallery/Products/BtnNext"},
              {"at": 7.3, "press": "StandGallery/Products/BtnNext"},
              {"at": 7.8, "expect": {"hidden": ["StandGallery/Products/BtnNext"], "shown": ["StandGallery/Products/BtnPrev"],
                                     "text": {"StandGallery/Products/ProductName": "Café molido 250 g"}}},
              {"at": 8.0, "press": "StandGallery/Products/BtnPrev"},
              {"at": 8.2, "press": "StandGallery/Products/BtnPrev"},
              {"at": 8.6, "expect": {"hidden": ["StandGallery/Products/BtnPrev"], "shown": ["StandGallery/Products/BtnNext"],
                                     "text": {"StandGallery/Products/ProductName": "Café de altura 500 g"}}}
            ]}
            """.Replace("CAFE", """{"name": "Café Montaña Azul", "id": "4c1f7a9e2b3d4e5f8a6b7c8d9e0f1a2b", "metadata": "stand=cafe-montana-azul", "rating": 5}""", StringComparison.Ordinal)
               .Replace("PRODUCT", DemoStand.FirstProductPicture, StringComparison.Ordinal), contentBase: null);

        Assert.True(status == FeriaProgram.Held, output + log);
        // Three visits with two lookups each give six replies. This shows that every visit did ask
        // the service again, so the gallery was really filled from repeated deliveries.
        Assert.Equal(6, log.Split('\n').Count(l => l.StartsWith("Received: ", StringComparison.Ordinal)));
    }

    /// <summary>
    /// Each product must keep its own picture even when the downloads finish in the reverse of the
    /// order in which the products are listed. The script pages forward and back, checking name and
    /// picture together at every stop, so a picture filed by order of arrival would show up under
    /// the wrong name.
    /// </summary>
    [Fact]
    public async Task Product_pictures_that_arrive_last_first_are_each_shown_in_the_gallery_with_their_own_names()
    {
        await using var service = await ContentServer.StartAsync();
        // Serves three products, whose pictures are named p1-, p2- and p3- followed by the id; the
        // delays and the expectations below use those names.
        Exhibitor.Serve(service, "c-43", products: 3);
        // Half a second apart: pictures that came within one frame would be taken in in the order they were asked for.
        service.AnswerPictureAfter("p2-c-43.png", TimeSpan.FromSeconds(0.5), "p3-c-43.png");
        // The two delays form a chain: p3 is answered first, p2 half a second after it, and p1
        // half a second after p2, so about one second after p3.
        service.AnswerPictureAfter("p1-c-43.png", TimeSpan.FromSeconds(0.5), "p2-c-43.png");

        var (status, output, log) = Run("""
            {"until": 6.5, "steps": [
              {"at": 0.3, "press": "StandScan/ScanHint"},
              {"at": 0.5, "recognise": {"name": "Café Olé", "id": "c-43", "metadata": "stand 43", "rating": 4}},
              {"at": 0.7, "status": "TRACKED"},
              {"at": 2.5, "status": "NO_POSE"},
              {"at": 3.5, "press": "StandCanvas/BtnProducts"},
              {"at": 3.6, "wait": {"text": {"StandGallery/Products/ProductName": "Producto 1"}, "picture": {"StandGallery/Products/ProductImage": "p1-c-43.png"}}},
              {"at": 3.7, "expect": {"text": {"StandGallery/Products/ProductName": "Producto 1"}, "picture": {"StandGallery/Products/ProductImage": "p1-c-43.png"}}},
              {"at": 3.9, "press": "StandGallery/Products/BtnNext"},
              {"at": 4.1, "expect": {"text": {"StandGallery/Products/ProductName": "Producto 2"}, "picture": {"StandGallery/Products/ProductImage": "p2-c-43.png"}}},
              {"at": 4.3, "press": "StandGallery/Products/BtnNext"},
              {"at": 4.5, "expect": {"text": {"StandGallery/Products/ProductName": "Producto 3"}, "picture": {"StandGallery/Products/ProductImage": "p3-c-43.png"},
                                     "hidden": ["StandGallery/Products/BtnNext"]}},
              {"at": 4.7, "press": "StandGallery/Products/BtnPrev"},
              {"at": 4.9, "expect": {"text": {"StandGallery/Products/ProductName": "Producto 2"}, "picture": {"StandGallery/Products/ProductImage": "p2-c-43.png"}}},
              {"at": 5.1, "press": "StandGallery/Products/BtnPrev"},
              {"at": 5.3, "expect": {"text": {"StandGallery/Products/ProductName": "Producto 1"}, "picture": {"StandGallery/Products/ProductImage": "p1-c-43.png"},
                                     "hidden": ["StandGallery/Products/BtnPrev"]}}
            ]}
            """, service.BaseAddress);

        // Covers the pairing of names and pictures, which the script itself checks.
        Assert.True(status == FeriaProgram.Held, output + log);
        // The pictures were answered last first.
        var answered = service.Exchanges.Where(e => e.Path.StartsWith(ContentServer.MediaPath + "p", StringComparison.Ordinal)).Select(e => e.Path).ToList();
        // The filter on "p" leaves out the stand picture and the logo. Without this check the test
        // could pass with the pictures arriving in listed order, and would then prove nothing
        // about pairing.
        Assert.Equal(["/media/p3-c-43.png", "/media/p2-c-43.png", "/media/p1-c-43.png"], answered);
    }

    /// <summary>
    /// The code set at 1.5 stays in view until the next qr step at 4.6. Scanning again at 3.2 must
    /// therefore clear the result and show the scan line, yet leave the same code unopened.
    /// </summary>
    [Fact]
    public async Task A_qr_code_is_opened_once_and_scanning_again_while_it_stays_in_view_opens_nothing_until_another_comes()
    {
        await using var service = await ContentServer.StartAsync();

        var (status, output, log) = Run("""
            {"until": 7, "steps": [
              {"at": 0.2, "press": "Shell/BtnMenu"},
              {"at": 0.4, "press": "Shell/MenuContent/Items/BtnEscanearQR"},
              {"at": 1.0, "wait": {"shown": ["QR/Marco"]}},
              {"at": 1.5, "qr": "feria.example/stand/12"},
              {"at": 2.8, "wait": {"text": {"QR/Resultado/UiText": "http://feria.example/stand/12"}}},
              {"at": 3.0, "expect": {"text": {"QR/Resultado/UiText": "http://feria.example/stand/12"}}},
              {"at": 3.2, "press": "QR/BtnEscanearOtraVez"},
              {"at": 4.5, "expect": {"text": {"QR/Resultado/UiText": ""}, "shown": ["QR/Marco/LineaEscaneo"]}},
              {"at": 4.6, "qr": "https://feria.example/stand/13"},
              {"at": 6.3, "wait": {"text": {"QR/Resultado/UiText": "https://feria.example/stand/13"}}},
              {"at": 6.5, "expect": {"text": {"QR/Resultado/UiText": "https://feria.example/stand/13"}}}
            ]}
            """, service.BaseAddress);

        Assert.True(status == FeriaProgram.Held, output + log);
        var opened = log.Split('\n').Where(l => l.StartsWith("Opening: ", StringComparison.Ordinal)).ToList();
        // Compares the complete list in order, so a repeated opening of stand/12 would add an
        // entry and fail.
        Assert.Equal(["Opening: http://feria.example/stand/12", "Opening: https://feria.example/stand/13"], opened);
    }

    /// <summary>
    /// The faulty catalogue entry makes the service log a warning while it starts, which is before
    /// the app runs. Finding that line in the app's log shows that early lines are carried over and
    /// not lost.
    /// </summary>
    [Fact]
    public async Task The_embedded_services_log_lines_go_into_the_apps_log_file_also_those_from_before_the_app_started()
    {
        // A catalogue with an entry recognition leaves out, which the service logs as it starts.
        var serverData = Path.Combine(_folder.Path, "server");
        // Starting and stopping the service once creates the database with its tables, which the
        // insert below needs. This is the program's own server, written with its full namespace
        // because the short name means the test service here.
        await (await Feria.Server.Hosting.ContentServer.StartLocalAsync(serverData)).StopAsync();
        // Without pooling, disposing the connection really closes the database file, so it is not
        // held open when the run starts its service on it or when the folder is deleted.
        using (var connection = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={Path.Combine(serverData, "feria.db")};Pooling=False"))
        {
            connection.Open();
            using var insert = connection.CreateCommand();
            // The row is complete except that its logo names a picture which was never stored;
            // that is the reason given in the warning expected below.
            insert.CommandText = "INSERT INTO exhibitors (target_id, name, logo) VALUES ('sin-logo', 'Sin logo', 'logo-missing000000000001.png')";
            insert.ExecuteNonQuery();
        }

        // The script has no expectations: the run just has to start, look up a demo stand and end
        // as usual. The null address makes the service start again on the prepared catalogue.
        var (status, output, log) = Run("""
            {"until": 2, "steps": [
              {"at": 0.3, "press": "StandScan/ScanHint"},
              {"at": 0.5, "recognise": {"name": "Café Montaña Azul", "id": "4c1f7a9e2b3d4e5f8a6b7c8d9e0f1a2b", "metadata": "stand=cafe-montana-azul", "rating": 5}}
            ]}
            """, contentBase: null);

        Assert.True(status == FeriaProgram.Held, output + log);
        // The full line fixes three things at once: the level, the "Content service:" prefix that
        // marks lines from the service, and a message naming both the entry and its missing logo.
        Assert.Contains("[Warning] Content service: Exhibitor 'sin-logo' left out of recognition: its logo 'logo-missing000000000001.png' is not in the store.", log, StringComparison.Ordinal);
        // The web framework's lines of every request stay out; nothing went to the console of a quiet run.
        Assert.DoesNotContain("Microsoft.AspNetCore", log, StringComparison.Ordinal);
        // Output holds both console streams, so neither may carry a line of the service.
        Assert.DoesNotContain("Content service:", output, StringComparison.Ordinal);
    }

    /// <summary>
    /// An unreachable service is no reason to stop: the app must warn, tell the user through the
    /// scan hint, and still answer a press on the menu.
    /// </summary>
    [Fact]
    public void With_the_content_service_unreachable_the_app_warns_runs_and_each_lookup_fails_with_its_error_text()
    {
        // The trailing slash is cut because the address is also compared inside the warning, where
        // it is followed directly by " cannot be reached".
        var closed = FaultServer.RefusingUrl("").TrimEnd('/');

        // The scan hint is the user's only sign of the failure that is checked here. The menu
        // press comes after it, to show that the interface still reacts once the lookups have
        // failed.
        var (status, output, log) = Run("""
            {"until": 7, "steps": [
              {"at": 0.3, "press": "StandScan/ScanHint"},
              {"at": 0.5, "recognise": {"name": "Café Olé", "id": "c-41", "metadata": "m", "rating": 3}},
              {"at": 5.5, "wait": {"text": {"StandScan/ScanHint/Text": "Esta empresa aún no cuenta con stand virtual."}}},
              {"at": 6.0, "expect": {"text": {"StandScan/ScanHint/Text": "Esta empresa aún no cuenta con stand virtual."}}},
              {"at": 6.2, "press": "Shell/BtnMenu"},
              {"at": 6.5, "expect": {"shown": ["Shell/MenuContent/Items/BtnEscanearQR"]}}
            ]}
            """, closed);

        Assert.True(status == FeriaProgram.Held, output + log);
        // The warning is expected on the console even though every run here is started with
        // --quiet.
        Assert.Contains($"feria: warning: The content service at {closed} cannot be reached: the connection was refused", output, StringComparison.Ordinal);
        var lines = log.Split('\n');
        // Both lookups of the result failed at their post, each logged as its error text alone.
        Assert.Equal(2, lines.Count(l => l.Contains("Connection refused", StringComparison.OrdinalIgnoreCase)));
        // Confirms that neither post was taken for a success, since no line may equal this text.
        Assert.DoesNotContain("Form upload complete!", lines);
    }
}
