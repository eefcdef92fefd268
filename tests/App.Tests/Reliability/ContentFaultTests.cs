/*
 * Plays faults of a real HTTP server against DownloadJSON and checks the stored file, the log and
 * what the visitor sees. A download has two steps: a post to TargetPath, then, if that succeeds, a
 * fetch from DocumentPath whose body is stored as JsonData and read by Actions. The constructor
 * makes the post succeed and stores "antes" as the old document, so each test changes just the
 * step it wants to break. The service address must be set before DownloadThis is called.
 */
using System.Text;
using Feria.App.Content;
using Feria.App.Stand;
using Feria.App.Tests.Support;
using Feria.TestFaultServer;
using static Feria.App.Tests.Support.StandDocuments;

namespace Feria.App.Tests.Reliability;

/// <summary>
/// The fault matrix of the content path: the target post and the document fetch of the content service client
/// against a service that refuses, fails, stalls or cuts its answers. The stored document is the old one or a whole
/// new body, the stand controller gets only what arrived whole, and the visitor is told when no stand comes.
/// </summary>
[Collection(AppStaticsCollection.Name)]
public sealed class ContentFaultTests : IDisposable
{
    /// <summary>
    /// The text shown to the visitor, compared letter for letter.
    /// </summary>
    private const string NoStand = "Esta empresa aún no cuenta con stand virtual.";

    private readonly AppTestRuntime _t;
    /// <summary>
    /// Paths without an answer of their own get a small picture, which serves the product images
    /// that the documents point to.
    /// </summary>
    private readonly FaultServer _server = new() { Fallback = new Response(200, TestPictures.Png(8, 8)) };
    private readonly Actions _a;
    private readonly DownloadJSON _client;

    public ContentFaultTests()
    {
        // Static state outlives a test, so it is cleared before the new runtime and scene can pick
        // it up.
        AppTestRuntime.ResetStatics();
        _t = new AppTestRuntime();
        _a = _t.LoadScanScene();
        _client = _t.Scene.FindOne<DownloadJSON>(includeHidden: true)!;
        _server.Serve(DownloadJSON.TargetPath, "Objetivo registrado."u8.ToArray());
        // A recognisable old document: finding "antes" afterwards proves that nothing was written
        // over it.
        File.WriteAllText(_t.Data("JsonData"), "antes");
    }

    [Theory]
    [InlineData("connection refused")]
    [InlineData("404")]
    [InlineData("500")]
    [InlineData("closed mid-body")]
    public void A_failed_post_is_logged_alone_fetches_nothing_and_the_visitor_is_told_there_is_no_stand(string fault)
    {
        var service = _server.BaseAddress;
        switch (fault)
        {
            // An address that refuses connections, so the test server itself sees no request.
            case "connection refused": service = FaultServer.RefusingUrl("").TrimEnd('/'); break;
            case "404": _server.Serve(DownloadJSON.TargetPath, "no"u8.ToArray(), status: 404); break;
            case "500": _server.Serve(DownloadJSON.TargetPath, "fallo"u8.ToArray(), status: 500); break;
            // Announces 400 bytes, sends 100 and closes the connection.
            default: _server.Serve(DownloadJSON.TargetPath, new byte[400], Fault.CloseMidBody, sentFirst: 100); break;
        }
        ContentServiceAddress.Set(_t.Runtime, service);
        // The tap starts the wait after which the visitor is told that there is no stand;
        // AssertToldNoStand depends on it.
        _a.ClickOnScreenToScan();

        _client.DownloadThis("17", "Café Olé");
        _t.StepUntilIdle();

        var logged = _t.Info;
        // HTTP errors have a fixed text that must be a whole log entry. The two connection faults
        // give null, because their wording comes from the network layer and is matched loosely
        // below.
        var error = fault switch { "404" => "404 Not Found", "500" => "500 Internal Server Error", _ => null };
        if (error is not null) Assert.Contains(error, logged);
        else Assert.Contains(logged, l => fault == "connection refused" ? l.Contains("refused", StringComparison.OrdinalIgnoreCase) : l.Length > 0 && l != "Form upload complete!");
        Assert.DoesNotContain("Form upload complete!", logged);
        // A failed post must end the download before the second request.
        Assert.Equal(0, _server.RequestsFor(DownloadJSON.DocumentPath));
        Assert.Equal("antes", File.ReadAllText(_t.Data("JsonData")));
        Assert.DoesNotContain(logged, l => l.StartsWith("Received: ", StringComparison.Ordinal));
        Assert.Empty(_t.Errors);
        AssertToldNoStand();
    }

    [Theory]
    [InlineData("closed mid-body")]
    [InlineData("length longer than the body")]
    public void A_document_cut_off_on_the_way_is_a_network_error_that_keeps_the_old_document(string fault)
    {
        var document = Encoding.UTF8.GetBytes(Text(Data(_server.BaseAddress, Product(_server.Url("/p/uno.png"), "Uno"))));
        // Both variants deliver fewer bytes than announced: one closes halfway, the other sends
        // the whole document but declares 10 bytes more than it has.
        if (fault == "closed mid-body") _server.Serve(DownloadJSON.DocumentPath, document, Fault.CloseMidBody, sentFirst: document.Length / 2);
        else _server.Serve(DownloadJSON.DocumentPath, document, Fault.None, declaredLength: document.Length + 10);
        ContentServiceAddress.Set(_t.Runtime, _server.BaseAddress);
        _a.ClickOnScreenToScan();

        _client.DownloadThis("17", "Café Olé");
        _t.StepUntilIdle();

        // Shows that the post went through, so the failure belongs to the document fetch.
        Assert.Contains("Form upload complete!", _t.Info);
        // Exactly one such line, with some reason after the prefix; the wording of the reason is
        // left open.
        Assert.Single(_t.Info, l => l.StartsWith("Error While Sending: ", StringComparison.Ordinal) && l.Length > "Error While Sending: ".Length);
        Assert.Equal("antes", File.ReadAllText(_t.Data("JsonData")));
        Assert.Empty(_a.nameProdList);
        Assert.Empty(_t.Errors);
        AssertToldNoStand();
    }

    [Fact]
    public void A_stalled_document_changes_nothing_until_the_scene_is_left_and_nothing_after()
    {
        _server.Serve(DownloadJSON.DocumentPath, new byte[2000], Fault.Stall, sentFirst: 500);
        ContentServiceAddress.Set(_t.Runtime, _server.BaseAddress);
        _a.ClickOnScreenToScan();
        _client.DownloadThis("17", "Café Olé");
        // Waits for the request to reach the server rather than for idleness, since the stalled
        // answer keeps the routine busy.
        _t.StepUntil(() => _server.RequestsFor(DownloadJSON.DocumentPath) == 1, "The document request");
        AssertToldNoStand();
        Assert.Equal("antes", File.ReadAllText(_t.Data("JsonData")));

        // Loading the scene anew replaces the one whose routine is still waiting for the rest of
        // the body.
        _t.LoadScanScene();
        _t.Host.Step(10);
        Assert.Equal(0, _t.Scene.Routines.Count);
        Assert.Equal("antes", File.ReadAllText(_t.Data("JsonData")));
        // Leaving is neither a success nor an error: the abandoned download must write no line of
        // either kind.
        Assert.DoesNotContain(_t.Info, l => l.StartsWith("Received: ", StringComparison.Ordinal) || l.StartsWith("Error While Sending: ", StringComparison.Ordinal));
        Assert.Empty(_t.Errors);
    }

    [Theory]
    // An error page, an error status with a document, a document cut short by its own length, malformed UTF-8:
    // each is a whole body as HTTP delivered it, so it is kept and handed to the reader like a document.
    [InlineData("404 page", 404)]
    [InlineData("500 with a document", 500)]
    [InlineData("length shorter than the body", 200)]
    [InlineData("malformed UTF-8", 200)]
    public void A_whole_body_of_any_status_is_stored_and_read_like_a_document(string fault, int status)
    {
        var document = Encoding.UTF8.GetBytes(Text(Data(_server.BaseAddress, Product(_server.Url("/p/uno.png"), "Uno"))));
        var body = fault switch
        {
            "404 page" => "<html><body><h1>Not Found</h1></body></html>"u8.ToArray(),
            "malformed UTF-8" => [.. document[..20], 0xC3, 0xFF, .. document[20..]],
            _ => document,
        };
        // The client reads as many bytes as the header declares, so with half the length declared,
        // half the document counts as a whole body.
        var received = fault == "length shorter than the body" ? body[..(body.Length / 2)] : body;
        _server.Serve(DownloadJSON.DocumentPath, body, Fault.None, declaredLength: received.Length, status: status);
        ContentServiceAddress.Set(_t.Runtime, _server.BaseAddress);

        _client.DownloadThis("17", "Café Olé");
        _t.StepUntilIdle();

        // Malformed bytes are not kept as they came: file and log are expected to hold the decoded
        // text, so the expectation goes through the same decoder.
        var text = Feria.Engine.Web.WebRequest.DecodeText(received, null);
        Assert.Equal(text, File.ReadAllText(_t.Data("JsonData")));
        Assert.Contains("Received: " + text, _t.Info);
        // The status does not decide here: a good document sent with a 500 is read, and its
        // product appears.
        if (fault == "500 with a document")
        {
            Assert.Equal(["Uno"], _a.nameProdList);
            Assert.Empty(_t.Errors);
        }
        else
        {
            // No stand document: the reader's failure ends the routine and the engine logs it.
            var failure = Assert.Single(_t.Errors);
            Assert.StartsWith("Feria.App.Platform.JsonParseFailure: ", failure);
            Assert.Empty(_a.nameProdList);
        }
        // No temporary file may remain beside the stored document, even when reading it failed.
        Assert.Empty(Directory.GetFiles(_t.DataPath, ".*.tmp"));
    }

    // Five seconds of frame time after the tap with no stand shown.
    private void AssertToldNoStand()
    {
        // The division is cut to a whole number of frames, and the extra one carries the clock
        // past the timeout.
        _t.Host.Step((int)(Actions.ScanTimeout / AppTestRuntime.ExactFrameTime) + 1);
        Assert.Equal(NoStand, _a.txtScan.Content);
        Assert.True(_a.bgTxtScan.IsShown);
    }

    public void Dispose()
    {
        // The client side ends before the server, so no request is left running against a server
        // that is gone.
        _t.Dispose();
        _server.Dispose();
    }
}
