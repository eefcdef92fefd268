/*
 * Plays a scan in the headless program while a FaultServer answers with oversized, endless or very
 * many downloads, then judges the run by its exit code, log, stored files and peak memory. Each
 * test sets up the server first, because the stand document holds absolute addresses on it, then
 * serves that document at /kardex.php and calls HeadlessFeria.Play, which returns once the child
 * has ended. The large bodies are built lazily and shared by the tests. LinesStartingWith and
 * StoredPictures look at what a run left on disk.
 */
using System.Text;
using Xunit.Abstractions;
using Feria.TestContentServer;
using Feria.TestFaultServer;

namespace Feria.Desktop.Tests;

/// <summary>
/// The real program, headless in a child process, against a hostile content service on 127.0.0.1: bodies that never
/// end, gzip bombs, pictures that declare a gigabyte of pixels, a document with ten thousand products. Each download
/// ends in the usual error path within the scenario's time, nothing of it is stored, and the program stays small.
/// </summary>
public sealed class HostileContentTests(ITestOutputHelper output)
{
    /// <summary>
    /// 1 GiB, the same number of bytes as a gzip bomb unpacks to, so a program that held one
    /// unpacked in memory would go over it.
    /// </summary>
    private const long MemoryBound = 1L << 30;

    /// <summary>
    /// Static and lazy, since xUnit makes a new instance per test: the costly body is built once,
    /// when a test first asks for it, and serves both as a logo and as a document.
    /// </summary>
    private static readonly Lazy<byte[]> GzipBomb = new(() => HostileBodies.GzipOfZeros(1L << 30));
    /// <summary>
    /// 16000 x 16000 is 256 million pixels, about 1 GB at four bytes a pixel, so decoding even one
    /// would break the memory bound.
    /// </summary>
    private static readonly Lazy<byte[]> HugePng = new(() => HostileBodies.HugePng(16000, 16000));

    /// <summary>
    /// UNTIL is a placeholder, not JSON: each test replaces it with the second at which its run
    /// ends, which must leave the downloads time to fail or finish.
    /// </summary>
    private const string Scan = """
        {"until": UNTIL, "steps": [
          {"at": 0.3, "press": "StandScan/ScanHint"},
          {"at": 0.5, "recognise": {"name": "Café Olé", "id": "c-51", "metadata": "m", "rating": 3}}
        ]}
        """;

    private static FaultServer ContentService(string document)
    {
        var server = new FaultServer();
        server.Serve("/envio.php", "ok"u8.ToArray());
        server.Serve("/kardex.php", Encoding.UTF8.GetBytes(document), headers: ("Content-Type", "application/json"));
        return server;
    }

    [Fact]
    public void An_endless_stand_picture_a_gzip_bomb_logo_and_pictures_of_16000_by_16000_fail_their_downloads_and_nothing_is_stored()
    {
        var products = Enumerable.Range(1, 4).Select(i => ($"p{i}", $"/p/huge-{i}.png", $"Producto {i}")).ToList();
        // Created before the document, whose picture addresses contain the server's own.
        using var server = new FaultServer();
        var document = new StandDocument
        {
            IdTarget = "c-51",
            UrlImageStand = server.Url("/media/endless.jpg"),
            UrlLogo = server.Url("/media/bomb.png"),
            UrlWeb = "https://cafeole.example",
            Products = products.Select(p => (p.Item1, server.Url(p.Item2), p.Item3)).ToList(),
        }.ToJson();
        server.Serve("/envio.php", "ok"u8.ToArray());
        server.Serve("/kardex.php", Encoding.UTF8.GetBytes(document), headers: ("Content-Type", "application/json"));
        // The body has no end, so only the program's own limit can finish this download.
        server.Serve("/media/endless.jpg", new byte[64 * 1024], Fault.Endless);
        // Few bytes travel and many come out, so the limit has to count the unpacked bytes; the
        // size of the answer on the wire would let this through.
        server.Serve("/media/bomb.png", new Response(200, GzipBomb.Value, Headers: [("Content-Encoding", "gzip"), ("Content-Type", "image/png")]));
        foreach (var (_, path, _) in products) server.Serve(path, HugePng.Value);

        using var run = HeadlessFeria.Play(Scan.Replace("UNTIL", "8"), server.BaseAddress);

        Assert.True(run.ExitCode == 0, run.ToString());
        var lines = run.Log.Split('\n');
        // One line for the endless stand picture and one for the logo. The product pictures fail
        // with another message, checked next, because they are refused for their declared size:
        // 16000 is above 8192.
        Assert.Equal(2, lines.Count(l => l == "Error de descarga: The answer is longer than 64 MB, the most this download may hold."));
        Assert.Contains("Error de descarga: The picture is refused: the picture declares 16000 x 16000 pixels, more than 8192 a side.", lines);
        // A picture that arrives is logged with this prefix, as the next test shows, so its
        // absence means that none got through.
        Assert.DoesNotContain(lines, l => l.StartsWith("Imagen Descarga: ", StringComparison.Ordinal));
        Assert.Empty(StoredPictures(run.DataFolder));
        output.WriteLine($"peak memory of the program: {run.PeakMemory / (1024 * 1024)} MB");
        Assert.True(run.PeakMemory < MemoryBound, run.ToString());
    }

    [Fact]
    public void A_stand_picture_of_64_MB_of_control_characters_is_stored_and_logged_whole_and_the_program_stays_small()
    {
        // Within the picture bound, but each byte escapes to six characters: escaped whole, the line alone took gigabytes.
        var body = new byte[(64 << 20) - 1024];
        // The bytes run 1 to 7 and start again (i = 6 gives 7, i = 7 gives 1). They stay below 8,
        // 9 and 10, which are often escaped in two characters and would upset the count of six
        // characters a byte below.
        for (var i = 0; i < body.Length; i++) body[i] = (byte)(1 + i % 7);
        using var server = new FaultServer();
        server.Serve("/envio.php", "ok"u8.ToArray());
        var document = new StandDocument
        {
            IdTarget = "c-51",
            UrlImageStand = server.Url("/media/controls.png"),
            Products = [("p1", server.Url("/p/p1.png"), "Producto 1")],
        }.ToJson();
        server.Serve("/kardex.php", Encoding.UTF8.GetBytes(document), headers: ("Content-Type", "application/json"));
        // These bytes are no picture that could be decoded; they are expected on disk exactly as
        // they were sent.
        server.Serve("/media/controls.png", body);
        server.Serve("/p/p1.png", Feria.TestContentServer.Pictures.Png(8, 8, 30, 120, 200));

        using var run = HeadlessFeria.Play(Scan.Replace("UNTIL", "10"), server.BaseAddress);

        output.WriteLine($"peak memory of the program: {run.PeakMemory / (1024 * 1024)} MB, log file {new FileInfo(run.LogFile).Length / (1024 * 1024)} MB");
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.True(File.ReadAllText(Path.Combine(run.DataFolder, "ServerMessage")) == "Ok", run.ToString());
        Assert.Equal(body, File.ReadAllBytes(Path.Combine(run.DataFolder, "Images", "controls.png")));
        // The stand picture's line and the product's; the stand's escaped whole, six characters a byte.
        var logged = LinesStartingWith(run.LogFile, "Imagen Descarga: ");
        Assert.Equal(2, logged.Count);
        // The bytes 1 to 7 and then 1 again, escaped. That is 17 + 8 x 6 = 65 characters, well
        // within the 200 that LinesStartingWith keeps of a line.
        var stand = Assert.Single(logged, l => l.Start.StartsWith("Imagen Descarga: \\u0001\\u0002\\u0003\\u0004\\u0005\\u0006\\u0007\\u0001", StringComparison.Ordinal));
        // 17 is the length of "Imagen Descarga: ". With 67,107,840 bytes in the body the line must
        // have 402,647,057 characters, so a shortened line fails here. The 6L keeps the sum in
        // long.
        Assert.Equal(17 + 6L * body.Length, stand.Length);
        Assert.True(run.PeakMemory < MemoryBound, $"peak memory {run.PeakMemory / (1024 * 1024)} MB");
    }

    [Fact]
    public void A_gzip_bomb_for_a_document_is_an_error_while_sending_and_nothing_is_stored()
    {
        using var server = new FaultServer();
        server.Serve("/envio.php", "ok"u8.ToArray());
        server.Serve("/kardex.php", new Response(200, GzipBomb.Value, Headers: [("Content-Encoding", "gzip"), ("Content-Type", "application/json")]));

        using var run = HeadlessFeria.Play(Scan.Replace("UNTIL", "4"), server.BaseAddress);

        Assert.True(run.ExitCode == 0, run.ToString());
        var lines = run.Log.Split('\n');
        // One recognition makes two lookups, and each gets the bomb as its answer. The limit for a
        // document is 16 MB, lower than the 64 MB for a picture.
        Assert.Equal(2, lines.Count(l => l == "Error While Sending: The answer is longer than 16 MB, the most this download may hold."));
        Assert.False(File.Exists(Path.Combine(run.DataFolder, "JsonData")));
        output.WriteLine($"peak memory of the program: {run.PeakMemory / (1024 * 1024)} MB");
        Assert.True(run.PeakMemory < MemoryBound, run.ToString());
    }

    [Fact]
    public void Ten_thousand_products_are_each_downloaded_once_in_order_without_running_out_of_open_files()
    {
        const int count = 10_000;
        // The fallback answers the product pictures with one small PNG, so no path has to be
        // served for each of them.
        using var server = new FaultServer { Fallback = new Response(200, Feria.TestContentServer.Pictures.Png(8, 8, 30, 120, 200)) };
        var document = new StandDocument
        {
            IdTarget = "c-51",
            Products = Enumerable.Range(0, count).Select(i => ($"p{i}", server.Url($"/p/{i}.png"), $"Producto {i}")).ToList(),
        }.ToJson();
        server.Serve("/envio.php", "ok"u8.ToArray());
        server.Serve("/kardex.php", Encoding.UTF8.GetBytes(document), headers: ("Content-Type", "application/json"));

        // With 1024 open files allowed and 10,000 products, a program that left one connection or
        // file open per product would run out after about a tenth of them.
        using var run = HeadlessFeria.Play("""
            {"until": 20, "steps": [
              {"at": 0.3, "press": "StandScan/ScanHint"},
              {"at": 0.5, "recognise": {"name": "Café Olé", "id": "c-51", "rating": 3}}
            ]}
            """, server.BaseAddress, maxOpenFiles: 1024);

        output.WriteLine($"peak memory of the program: {run.PeakMemory / (1024 * 1024)} MB, at most {server.MostOpenConnections} connections open at once");
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.DoesNotContain("Too many open files", run.Log, StringComparison.Ordinal);
        // Requests in the order the server got them, without the two kinds of lookup, whose paths
        // do not start with /p/.
        var products = server.Requests.Select(r => r.Target).Where(t => t.StartsWith("/p/", StringComparison.Ordinal)).ToList();
        Assert.Equal(count, products.Count);
        // As many different addresses as requests: together with the count above, no product is
        // missing and none is asked for twice.
        Assert.Equal(count, products.Distinct().Count());
        // Started in the document's order, at most eight at once: they arrive close to their places in it (on a busy
        // machine the connections of one batch overtake each other; in no order at all they would be thousands off).
        var off = products.Select((target, arrived) => Math.Abs(int.Parse(target[3..^4]) - arrived)).ToList();
        // The range [3..^4] cuts "/p/" and ".png" away, so "/p/12.png" arriving at index 15 is 3
        // places off. The average is bounded and not the largest distance, so that a few
        // stragglers do not fail the test.
        Assert.True(off.Average() < 50, $"products arrived {off.Average():0.0} places from their places in the document on average (at most {off.Max()})");
        Assert.True(server.MostOpenConnections <= 8, $"{server.MostOpenConnections} connections open at once");
        // Each address ends in a different name, so files that overwrote each other would show as
        // a lower count.
        Assert.Equal(count, Directory.GetFiles(Path.Combine(run.DataFolder, "Prodcuts")).Length);
        Assert.Equal("Ok", File.ReadAllText(Path.Combine(run.DataFolder, "ServerMessageProd")));
    }

    // The log file holds lines of hundreds of megabytes: read a piece at a time, keeping the start and length of each line.
    private static List<(string Start, long Length)> LinesStartingWith(string path, string prefix)
    {
        // Returns the first 200 characters and the full length of each matching line, so a line of
        // 400 million characters costs no more memory than a short one. The prefix must not be
        // longer than those 200 characters.
        using var reader = new StreamReader(path, Encoding.UTF8);
        var buffer = new char[1 << 16];
        var head = new StringBuilder();
        long length = 0;
        var found = new List<(string Start, long Length)>();
        // Closes the current line and resets head and length, the state it shares with the loop
        // below; both must be cleared together or the next line would start with leftovers.
        void EndLine()
        {
            var start = head.ToString();
            if (start.StartsWith(prefix, StringComparison.Ordinal)) found.Add((start, length));
            head.Clear();
            length = 0;
        }
        int read;
        while ((read = reader.Read(buffer)) > 0)
            foreach (var c in buffer.AsSpan(0, read))
            {
                if (c == '\n')
                {
                    EndLine();
                    continue;
                }
                // Only the kept start is capped; length goes on counting to the end of the line.
                if (head.Length < 200) head.Append(c);
                length++;
            }
        // A last line without a line feed is still counted.
        if (length > 0) EndLine();
        return found;
    }

    /// <summary>
    /// Folders that do not exist are skipped, since listing one would throw and a run that stored
    /// nothing need not have made them.
    /// </summary>
    private static IEnumerable<string> StoredPictures(string data) =>
        new[] { "Images", "Prodcuts", "Products" }.Select(f => Path.Combine(data, f)).Where(Directory.Exists).SelectMany(Directory.EnumerateFiles);
}
