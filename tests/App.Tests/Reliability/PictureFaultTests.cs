using Feria.App.Stand;
using Feria.App.Tests.Support;
using Feria.Engine.Graphics;
using Feria.TestFaultServer;

namespace Feria.App.Tests.Reliability;

/// <summary>
/// The fault matrix of picture downloads: every way the picture server can fail, for each of the three picture
/// chains. The visitor's read-out and the status files say what happened, and the picture folders never keep a
/// file the download did not complete.
/// </summary>
[Collection(AppStaticsCollection.Name)]
public sealed class PictureFaultTests : IDisposable
{
    /// <summary>
    /// Stored repeats the last segment, faulty_7.png, as the expected file name; change both
    /// together.
    /// </summary>
    private const string Target = "/media/faulty_7.png";
    private const string NotFound = "Contenido no encontrado, Error: ";

    private readonly AppTestRuntime _t;
    private readonly FaultServer _server = new();
    private readonly byte[] _picture = TestPictures.Png(64, 48, 3);
    /// <summary>
    /// Not readonly: tests replace it after LoadScanScene, and assertions made through the old
    /// object would look at the scene that was left.
    /// </summary>
    private Actions _a;

    public PictureFaultTests()
    {
        // Statics are reset before the runtime is built, so state from an earlier test does not
        // reach the scene loaded here.
        AppTestRuntime.ResetStatics();
        _t = new AppTestRuntime();
        _a = _t.LoadScanScene();
    }

    /// <summary>
    /// Pairs the picture kinds with faults that must end in an error. The names are matched as
    /// strings by the test's switch, where an unknown one falls into the default branch, so a new
    /// fault needs its own case or it silently repeats the last one.
    /// </summary>
    public static TheoryData<PictureKind, string> FailingFaults()
    {
        var data = new TheoryData<PictureKind, string>();
        foreach (var kind in Enum.GetValues<PictureKind>())
            foreach (var fault in new[] { "connection refused", "404", "500", "closed mid-body", "length longer than the body" })
                data.Add(kind, fault);
        return data;
    }

    /// <summary>
    /// Faults in which HTTP itself completes with status 200, so the download counts as a success
    /// whatever the body holds.
    /// </summary>
    public static TheoryData<PictureKind, string> AcceptedFaults()
    {
        var data = new TheoryData<PictureKind, string>();
        foreach (var kind in Enum.GetValues<PictureKind>())
            foreach (var fault in new[] { "length shorter than the body", "HTML page with 200", "empty body with 200" })
                data.Add(kind, fault);
        return data;
    }

    public static TheoryData<PictureKind> Kinds() => new(Enum.GetValues<PictureKind>());

    [Theory]
    [MemberData(nameof(FailingFaults))]
    public void A_failed_download_shows_its_error_keeps_it_in_the_status_file_stores_nothing_and_is_asked_again(PictureKind kind, string fault)
    {
        var address = _server.Url(Target);
        switch (fault)
        {
            // Changes the address instead of the server's answer, since a refused connection never
            // reaches a handler.
            case "connection refused": address = FaultServer.RefusingUrl(Target); break;
            case "404": _server.Serve(Target, "<h1>no</h1>"u8.ToArray(), status: 404); break;
            case "500": _server.Serve(Target, "<h1>fallo</h1>"u8.ToArray(), status: 500); break;
            case "closed mid-body": _server.Serve(Target, _picture, Fault.CloseMidBody, sentFirst: _picture.Length / 3); break;
            // Declares 100 bytes more than are sent, so the body ends before its promised length.
            default: _server.Serve(Target, _picture, Fault.None, declaredLength: _picture.Length + 100); break;
        }
        // Seeds a known text, so a status file the routine never touched can be told from one it
        // wrote.
        File.WriteAllText(_t.Data(StatusFile(kind)), "before");

        Request(kind, address);
        _t.StepUntilIdle();

        var error = Status(kind)!;
        switch (fault)
        {
            case "404": Assert.Equal("404 Not Found", error); break;
            case "500": Assert.Equal("500 Internal Server Error", error); break;
            case "connection refused": Assert.Contains("refused", error, StringComparison.OrdinalIgnoreCase); break;
            // For broken bodies the exact wording is left open; it must just be neither empty, a
            // success nor the seeded text.
            default: Assert.DoesNotContain(error, new[] { "", "Ok", "before" }); break;
        }
        Assert.Equal(NotFound + error, _a.txtLoader.Content);
        Assert.Contains("Error de descarga: " + error, _t.Texts);
        Assert.False(_a.loader.IsShown);
        Assert.False(_a.loaderWaiting.IsShown);
        Assert.Empty(PictureFiles());
        Assert.Null(ShownSprite(kind));
        Assert.Empty(_t.Errors);

        // Nothing was kept, so the next request for the name downloads again, and this time it is whole.
        _server.Serve(Target, _picture);
        // Uses the real server address again, which also turns the refused-connection case into a
        // working one.
        _a = _t.LoadScanScene();
        Request(kind, _server.Url(Target));
        _t.StepUntilIdle();
        Assert.Equal("Ok", Status(kind));
        Assert.Equal(_picture, File.ReadAllBytes(Stored(kind)));
        Assert.Equal(64, ShownSprite(kind)!.Texture.Width);
    }

    [Theory]
    [MemberData(nameof(AcceptedFaults))]
    public void A_body_with_a_status_below_400_is_stored_as_received_even_when_it_is_no_picture(PictureKind kind, string fault)
    {
        byte[] received;
        switch (fault)
        {
            case "length shorter than the body":
                // HTTP ends the body where its length says: what came is the whole answer, and it is kept.
                _server.Serve(Target, _picture, Fault.None, declaredLength: _picture.Length / 2);
                // The same integer division as the declared length, so the expected bytes match
                // exactly even for an odd picture size.
                received = _picture[..(_picture.Length / 2)];
                break;
            case "HTML page with 200":
                received = "<html><body>Mantenimiento</body></html>"u8.ToArray();
                _server.Serve(Target, received);
                break;
            default:
                received = [];
                _server.Serve(Target, received);
                break;
        }

        Request(kind, _server.Url(Target));
        _t.StepUntilIdle();

        Assert.Equal("Ok", Status(kind));
        Assert.Equal("", _a.txtLoader.Content);
        Assert.Equal([Stored(kind)], PictureFiles());
        Assert.Equal(received, File.ReadAllBytes(Stored(kind)));
        // 64 is the width of the whole test picture. A missing sprite counts as 0 and passes, as
        // does a sprite of another width.
        Assert.NotEqual(64, ShownSprite(kind)?.Texture.Width ?? 0);
        Assert.Empty(_t.Errors);

        // The cache trusts the file by its existence: a later request is served from it, not downloaded again.
        _a = _t.LoadScanScene();
        Request(kind, _server.Url(Target));
        _t.StepUntilIdle();
        Assert.Equal(1, _server.RequestsFor(Target));
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_stalled_download_shows_its_progress_until_the_scene_is_left_and_leaves_nothing(PictureKind kind)
    {
        _server.Serve(Target, _picture, Fault.Stall, sentFirst: _picture.Length / 2);
        File.WriteAllText(_t.Data(StatusFile(kind)), "before");
        Request(kind, _server.Url(Target));
        // Half the bytes are sent before the stall, hence 50%. The forty further frames then show
        // that the wait neither ends the routine nor changes the status text.
        _t.StepUntil(() => _a.txtLoader.Content == "50%", "Half the picture read");
        _t.Host.Step(40);
        Assert.Equal("50%", _a.txtLoader.Content);
        Assert.True(_a.loader.IsShown);
        Assert.Equal("before", Status(kind));
        Assert.Empty(PictureFiles());
        Assert.Equal(1, _t.Scene.Routines.Count);

        // Leaving the scene ends the routine and releases the request; nothing is kept of the half picture.
        _a = _t.LoadScanScene();
        _t.Host.Step(5);
        Assert.Equal(0, _t.Scene.Routines.Count);
        // Neither "Ok" nor an error: the old text, or the empty one the new scene's tracking handler writes.
        Assert.Contains(Status(kind), new[] { "before", "", null });
        Assert.Empty(PictureFiles());
        Assert.Empty(_t.Errors);
    }

    /// <summary>
    /// One gibibyte of zeros before compression. Lazy and static, so it is built once, when the
    /// first gzip case asks for it, and shared by the other kinds.
    /// </summary>
    private static readonly Lazy<byte[]> GzipBomb = new(() => HostileBodies.GzipOfZeros(1L << 30));

    public static TheoryData<PictureKind, string> BoundedFaults()
    {
        var data = new TheoryData<PictureKind, string>();
        foreach (var kind in Enum.GetValues<PictureKind>())
            foreach (var fault in new[] { "endless body", "gzip bomb", "16000 x 16000 PNG", "length above 64 MB" })
                data.Add(kind, fault);
        return data;
    }

    [Theory]
    [MemberData(nameof(BoundedFaults))]
    public void A_body_beyond_its_bound_fails_the_download_with_its_reason_and_stores_nothing(PictureKind kind, string fault)
    {
        switch (fault)
        {
            case "endless body": _server.Serve(Target, new byte[64 * 1024], Fault.Endless); break;
            case "gzip bomb": _server.Serve(Target, new Response(200, GzipBomb.Value, Headers: [("Content-Encoding", "gzip")])); break;
            case "16000 x 16000 PNG": _server.Serve(Target, HostileBodies.HugePng(16000, 16000)); break;
            // Declares 65 MB, one above the bound, but holds just the small picture and stalls.
            // The failure must therefore come from the declared length, not from counting bytes
            // read.
            default: _server.Serve(Target, _picture, Fault.Stall, declaredLength: 65L << 20); break;
        }
        File.WriteAllText(_t.Data(StatusFile(kind)), "before");

        Request(kind, _server.Url(Target));
        // Waits for the routine to end, with up to 60 seconds because some of these cases move or
        // unpack many megabytes.
        _t.Host.StepUntil(() => _t.Scene.Routines.Count == 0, TimeSpan.FromSeconds(60), "the end of the download");

        // The PNG case fails on its declared dimensions, 16000 against a limit of 8192 a side; the
        // others fail on length.
        var error = fault == "16000 x 16000 PNG"
            ? "The picture is refused: the picture declares 16000 x 16000 pixels, more than 8192 a side."
            : "The answer is longer than 64 MB, the most this download may hold.";
        Assert.Equal(error, Status(kind));
        Assert.Equal(NotFound + error, _a.txtLoader.Content);
        Assert.Contains("Error de descarga: " + error, _t.Texts);
        Assert.Empty(PictureFiles());
        Assert.Null(ShownSprite(kind));
        // Bytes the server has sent may still sit unread in socket buffers, so the ceiling is 64
        // MB plus those buffers plus one 64 KiB piece of the endless body.
        Assert.InRange(_server.BodyBytesSent, 0, (64L << 20) + FaultServer.SocketBuffersAtMost + 64 * 1024);
        Assert.Empty(_t.Errors);
    }

    [Fact]
    public void A_picture_of_four_megabytes_of_NUL_bytes_is_logged_without_holding_up_a_frame()
    {
        // Escaped a character at a time, the line made a piece of text for each of its four million characters and held
        // a frame for seconds. What the frames make in memory tells that apart, whatever the machine's load; the time
        // of the longest frame (its goal of 100 ms is a benchmark's) is only told.
        var target = "/media/nul.png";
        _server.Serve(target, new byte[4 << 20]);
        Request(PictureKind.Stand, _server.Url(target));

        // The frame from the request to the end of the download that made the most, its logging and storing included.
        var (most, longest) = (0L, TimeSpan.Zero);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (_t.Scene.Routines.Count > 0 && clock.Elapsed < TimeSpan.FromSeconds(120))
        {
            var frame = System.Diagnostics.Stopwatch.StartNew();
            var before = GC.GetAllocatedBytesForCurrentThread();
            _t.Host.Step();
            most = Math.Max(most, GC.GetAllocatedBytesForCurrentThread() - before);
            if (frame.Elapsed > longest) longest = frame.Elapsed;
            Thread.Sleep(2);
        }
        Assert.Equal("Ok", Status(PictureKind.Stand));

        Assert.Contains("Imagen Descarga: \\u0000×4194304", _t.Texts);
        // The body once as text, and a little: a piece for each character made ten times as much.
        Assert.True(most < 48 << 20, $"a frame made {most} bytes ({longest.TotalMilliseconds:0} ms)");
    }

    private void Request(PictureKind kind, string address)
    {
        switch (kind)
        {
            case PictureKind.Stand: _a.DownloadStand(address); break;
            case PictureKind.Logo: _a.DownloadLogo(address); break;
            default:
                // As a stand document does: the product is listed before its picture is asked for.
                _a.nameProdList.Add("Producto");
                _a.urlImageList.Add(address);
                _a.DownloadProduct(address);
                break;
        }
    }

    private Sprite? ShownSprite(PictureKind kind) => kind switch
    {
        PictureKind.Stand => _a.virtualStandImg.Sprite,
        PictureKind.Logo => _a.logoImage.Sprite,
        _ => _a.productImage.Sprite,
    };

    /// <summary>
    /// Stand and logo share one status file; products have their own.
    /// </summary>
    private static string StatusFile(PictureKind kind) => kind == PictureKind.Product ? Actions.ProductStatusFile : Actions.StandStatusFile;

    /// <summary>
    /// Null means the file does not exist, which differs from an existing but empty one.
    /// </summary>
    private string? Status(PictureKind kind) => File.Exists(_t.Data(StatusFile(kind))) ? File.ReadAllText(_t.Data(StatusFile(kind))) : null;

    private string Stored(PictureKind kind) => _t.Data((kind == PictureKind.Product ? _a.dirProd : _a.dirImage) + "/faulty_7.png");

    // Every file in both picture folders, hidden temporary files included.
    private List<string> PictureFiles() =>
        new[] { _a.dirImage, _a.dirProd }.SelectMany(f => Directory.Exists(_t.Data(f)) ? Directory.GetFiles(_t.Data(f)) : []).Order().ToList();

    public void Dispose()
    {
        _t.Dispose();
        _server.Dispose();
    }
}
