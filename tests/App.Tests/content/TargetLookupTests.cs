/*
 * Drives recognised targets through ScanScene and checks the web traffic and files that follow. A
 * lookup is a form post to ContentServer.TargetPath followed, when the post succeeds, by a plain
 * GET of ContentServer.DocumentPath, whose body ends up in the JsonData file. A result with
 * metadata leads to two such lookups and one without leads to one. The tests set up the service
 * before calling Recognise, run frames until a counter or log line shows the exchange is over, and
 * then read the recorded requests, the log and the files.
 */
using System.Text;
using Feria.App.Tests.Tracking;
using Feria.TestContentServer;

namespace Feria.App.Tests.Content;

/// <summary>The lookup exchanges of recognised targets on the real scan scene, against a content service on 127.0.0.1.</summary>
[Collection(AppStaticsCollection.Name)]
public sealed class TargetLookupTests
{
    /// <summary>
    /// Non-null metadata is what doubles the lookup here: the id is posted twice and the document
    /// fetched twice, yet the pictures are requested once. A change that let both documents run the
    /// stand actions would show up as a second picture request or as twelve buttons.
    /// </summary>
    [Fact]
    public async Task A_result_with_metadata_makes_two_exchanges_and_gets_its_stand_actions_from_the_second_document()
    {
        await using var scan = await ScanScene.StartAsync();
        var document = scan.ServeExhibitor("c-01");
        scan.TapToScan();

        scan.Recognise("Café Olé", "c-01", "stand 12");
        // Both conditions are needed, because the second document can arrive before the buttons
        // built from it exist. Running on until idle then lets the picture requests finish, so the
        // counts below would include a late duplicate.
        scan.RunUntil(() => scan.DocumentsReceived == 2 && scan.LinkButtons.Count == 6, "two documents and the link buttons");
        scan.RunUntilIdle();

        Assert.Equal(2, scan.Service.To(ContentServer.TargetPath).Count);
        Assert.Equal(2, scan.Service.To(ContentServer.DocumentPath).Count);
        // The stand actions ran once: one request each for the stand picture and the logo.
        Assert.Single(scan.Service.To("/media/stand-c-01.jpg"));
        Assert.Single(scan.Service.To("/media/logo-c-01.png"));
        // The captions are read from the label two levels below each button, and their order is
        // part of the check.
        Assert.Equal(["Ubicación", "Twitter", "YouTube", "Sitio Web", "Enviar Correo", "Llamar"],
            scan.LinkButtons.Select(b => b.Child(0).Child(0).Get<Engine.Ui.Label>()!.Content));
        Assert.Equal(2, scan.T.Info.Count(l => l == "Form upload complete!"));
        Assert.Equal(2, scan.T.Info.Count(l => l == "Received: " + document));
        Assert.Equal(document, File.ReadAllText(scan.T.Data("JsonData")));
        Assert.Equal("Ok", File.ReadAllText(scan.T.Data("ServerMessage")));
        Assert.Empty(scan.T.Errors);
    }

    [Fact]
    public async Task A_result_without_metadata_makes_one_exchange_and_no_stand_actions()
    {
        await using var scan = await ScanScene.StartAsync();
        scan.ServeExhibitor("c-02");
        // Tapped just as in the test with metadata, so the absent metadata is what leaves this
        // stand without buttons.
        scan.TapToScan();

        scan.Recognise("Sin Datos", "c-02", metadata: null);
        scan.RunUntil(() => scan.DocumentsReceived == 1, "the document");
        scan.RunUntilIdle();
        // A second lookup would start a tenth of a second after the result, so 0.3 s of further
        // frames gives it time to appear before the requests are counted.
        scan.RunFor(0.3);

        Assert.Single(scan.Service.To(ContentServer.TargetPath));
        Assert.Single(scan.Service.To(ContentServer.DocumentPath));
        Assert.Empty(scan.LinkButtons);
        Assert.Empty(scan.Service.To("/media/stand-c-02.jpg"));
        Assert.Empty(scan.Service.To("/media/logo-c-02.png"));
        // The products are recorded and their pictures fetched all the same.
        Assert.Equal(["p1", "p2"], scan.Controller.idProdList);
        Assert.Contains("Target metadata not available.", scan.T.Info);
    }

    /// <summary>
    /// Pins the form encoding: a space becomes +, and other characters are escaped by their UTF-8
    /// bytes, so é gives %C3%A9. In the second row &amp; must become %26, or it would end the
    /// target_name field early, and % must become %25.
    /// </summary>
    [Theory]
    [InlineData("c-03", "Café Olé", "id=c-03&target_name=Caf%C3%A9+Ol%C3%A9")]
    [InlineData("a b 12", "Ñandú & Cía. 100%", "id=a+b+12&target_name=%C3%91and%C3%BA+%26+C%C3%ADa.+100%25")]
    public async Task The_target_goes_in_a_utf8_form_with_its_id_and_name_unchanged(string id, string name, string body)
    {
        await using var scan = await ScanScene.StartAsync();

        scan.Recognise(name, id, metadata: null);
        scan.RunUntil(() => scan.DocumentsReceived == 1, "the document");

        var post = Assert.Single(scan.Service.To(ContentServer.TargetPath));
        Assert.Equal("POST", post.Method);
        Assert.Equal("application/x-www-form-urlencoded", post.ContentType);
        // The raw body is compared as well as the parsed form: the first pins the exact bytes
        // sent, the second shows that they decode back to the id and name given.
        Assert.Equal(body, Encoding.ASCII.GetString(post.Body));
        Assert.Equal([new("id", id), new("target_name", name)], post.Form);
        var get = Assert.Single(scan.Service.To(ContentServer.DocumentPath));
        // The GET carries neither query nor body, so the post is the request that names the
        // target.
        Assert.Equal(("GET", "", 0), (get.Method, get.Query, get.Body.Length));
    }

    [Fact]
    public async Task A_post_answered_with_500_is_logged_alone_and_no_get_follows()
    {
        await using var scan = await ScanScene.StartAsync();
        scan.Service.TargetStatus = 500;

        scan.Recognise("Café Olé", "c-04", metadata: null);
        // No document will come, so the wait is on the logged status line. The extra 0.3 s
        // afterwards would expose a GET that followed late.
        scan.RunUntil(() => scan.T.Info.Contains("500 Internal Server Error"), "the error line");
        scan.RunUntilIdle();
        scan.RunFor(0.3);

        Assert.Single(scan.Service.To(ContentServer.TargetPath));
        Assert.Empty(scan.Service.To(ContentServer.DocumentPath));
        Assert.DoesNotContain("Form upload complete!", scan.T.Info);
        Assert.False(File.Exists(scan.T.Data("JsonData")));
    }

    [Fact]
    public async Task A_document_answered_with_404_is_stored_and_handed_to_the_stand_controller()
    {
        await using var scan = await ScanScene.StartAsync();
        scan.Service.DocumentStatus = 404;
        // Old text is put in the file first, so finding the 404 page there proves that the error
        // body replaced it.
        File.WriteAllText(scan.T.Data("JsonData"), "older");

        scan.Recognise("Desconocido", "c-05", metadata: null);
        scan.RunUntil(() => scan.DocumentsReceived == 1, "the document");
        scan.RunUntilIdle();

        var page = scan.Service.UnknownDocument;
        Assert.Equal(page, File.ReadAllText(scan.T.Data("JsonData")));
        Assert.Contains("Received: " + page, scan.T.Info);
        // The stand controller could not read the page as a document: that failure is the engine's to log.
        Assert.Contains(scan.T.Errors, e => e.Contains(typeof(Feria.App.Platform.JsonParseFailure).FullName!, StringComparison.Ordinal));
    }

    [Fact]
    public async Task Each_lookup_waits_a_tenth_of_a_second_after_the_result()
    {
        await using var scan = await ScanScene.StartAsync();
        scan.ServeExhibitor("c-06");

        // Any metadata will do here; it makes two lookups, which the later wait for two posts
        // relies on.
        scan.Recognise("Café Olé", "c-06", "m");
        // Frames of frame time well under 0.1 s: no lookup may have been posted yet.
        scan.T.Host.Step(3);
        // No frames run during the sleep. The 200 ms let a request that had already been sent
        // reach the service, so a count of zero means that none was posted.
        Thread.Sleep(200);
        var postedEarly = scan.Service.To(ContentServer.TargetPath).Count;
        // Both posts must still arrive, which tells a delayed lookup from a lost one.
        scan.RunUntil(() => scan.Service.To(ContentServer.TargetPath).Count == 2, "both posts");

        Assert.Equal(0, postedEarly);
    }

    [Fact]
    public async Task Two_results_in_quick_succession_give_complete_exchanges_and_the_file_holds_the_last_body()
    {
        await using var scan = await ScanScene.StartAsync();
        scan.ServeExhibitor("c-07");
        // Slow answers make it possible for the two exchanges to overlap.
        scan.Service.Delay = TimeSpan.FromMilliseconds(50);

        scan.Recognise("Uno", "c-07", metadata: null);
        // A result switches recognition off, so it is switched on by hand here, without going
        // through a found and lost target.
        scan.Recognition.Switch(true);
        scan.Recognise("Uno otra vez", "c-07", metadata: null);
        scan.RunUntil(() => scan.DocumentsReceived == 2, "both documents");

        Assert.Equal(2, scan.Service.To(ContentServer.TargetPath).Count);
        Assert.Equal(2, scan.Service.To(ContentServer.DocumentPath).Count);
        // The expected text comes from the last Received line in the log, so the test does not
        // assume which exchange finishes last.
        Assert.Equal(scan.T.Info.Last(l => l.StartsWith("Received: ", StringComparison.Ordinal))["Received: ".Length..], File.ReadAllText(scan.T.Data("JsonData")));
    }
}
