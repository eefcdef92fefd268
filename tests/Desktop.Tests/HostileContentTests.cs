/*
 * Plays scenarios of the real program against a local fault server and judges each run from
 * outside. A test first registers the answers, then HeadlessFeria.Play runs the child to its end,
 * and after that the exit code, log, data folder, server requests and peak memory are examined.
 * The oversized answers are aimed at the limits on bytes received, bytes unpacked and pixels
 * declared; other tests press on the log's size, a full disk and the number of open files. Logs
 * with very long lines are read through LinesStartingWith, which keeps only the ends of a line.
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
    /// 1,073,741,824 bytes. Peak memory has to stay strictly below it, so holding one unpacked gzip
    /// bomb whole would already break the bound.
    /// </summary>
    private const long MemoryBound = 1L << 30;

    /// <summary>
    /// Built at first use and shared by the tests that serve it, so the gigabyte is packed once and
    /// not at all when neither test runs.
    /// </summary>
    private static readonly Lazy<byte[]> GzipBomb = new(() => HostileBodies.GzipOfZeros(1L << 30));
    private static readonly Lazy<byte[]> HugePng = new(() => HostileBodies.HugePng(16000, 16000));

    /// <summary>
    /// UNTIL is replaced by the run's length in seconds; a plain raw string keeps the JSON braces
    /// from needing escapes. The recognised target carries metadata, which makes the program read
    /// the stand's document twice.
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
        // The path is kept without the server's address because it serves twice: as the key under
        // which the picture is registered and, through server.Url, as the link in the document.
        var products = Enumerable.Range(1, 4).Select(i => ($"p{i}", $"/p/huge-{i}.png", $"Producto {i}")).ToList();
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
        server.Serve("/media/endless.jpg", new byte[64 * 1024], Fault.Endless);
        // Deflate packs at best about 1000 to 1, so a gigabyte of zeros travels as roughly a
        // megabyte. The 64 MB limit can therefore catch it only if the unpacked bytes are counted.
        server.Serve("/media/bomb.png", new Response(200, GzipBomb.Value, Headers: [("Content-Encoding", "gzip"), ("Content-Type", "image/png")]));
        foreach (var (_, path, _) in products) server.Serve(path, HugePng.Value);

        using var run = HeadlessFeria.Play(Scan.Replace("UNTIL", "8"), server.BaseAddress);

        Assert.True(run.ExitCode == 0, run.ToString());
        var lines = run.Log.Split('\n');
        // Two bodies here pass 64 MB: the endless stand picture and the unpacked logo. The product
        // pictures fail for another reason, the 16000 pixels a side in their header, and so have
        // their own message.
        Assert.Equal(2, lines.Count(l => l == "Error de descarga: The answer is longer than 64 MB, the most this download may hold."));
        Assert.Contains("Error de descarga: The picture is refused: the picture declares 16000 x 16000 pixels, more than 8192 a side.", lines);
        // A successful picture download logs a line with this lead, so its absence and the empty
        // folders together show that no picture got through.
        Assert.DoesNotContain(lines, l => l.StartsWith("Imagen Descarga: ", StringComparison.Ordinal));
        Assert.Empty(StoredPictures(run.DataFolder));
        output.WriteLine($"peak memory of the program: {run.PeakMemory / (1024 * 1024)} MB");
        Assert.True(run.PeakMemory < MemoryBound, run.ToString());
    }

    [Fact]
    public void A_stand_picture_of_64_MB_of_control_characters_is_stored_whole_and_logged_by_its_start_and_the_program_stays_small()
    {
        // Within the picture bound, but each byte escapes to six characters: logged whole, the line alone was 381 MB.
        var body = HostileBodies.ControlCharacters((64 << 20) - 1024);
        using var server = new FaultServer();
        server.Serve("/envio.php", "ok"u8.ToArray());
        var document = new StandDocument
        {
            IdTarget = "c-51",
            UrlImageStand = server.Url("/media/controls.png"),
            Products = [("p1", server.Url("/p/p1.png"), "Producto 1")],
        }.ToJson();
        server.Serve("/kardex.php", Encoding.UTF8.GetBytes(document), headers: ("Content-Type", "application/json"));
        // The body has 67,108,864 - 1,024 = 67,107,840 bytes, just under the 64 MB limit, so the
        // download has to succeed and the strain falls on the log.
        server.Serve("/media/controls.png", body);
        server.Serve("/p/p1.png", Feria.TestContentServer.Pictures.Png(8, 8, 30, 120, 200));

        using var run = HeadlessFeria.Play(Scan.Replace("UNTIL", "10"), server.BaseAddress);

        output.WriteLine($"peak memory of the program: {run.PeakMemory / (1024 * 1024)} MB, log file {new FileInfo(run.LogFile).Length / 1024} KB");
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.True(File.ReadAllText(Path.Combine(run.DataFolder, "ServerMessage")) == "Ok", run.ToString());
        // Only the log line is shortened. The stored file must equal the served body byte for
        // byte, although it is no real picture.
        Assert.Equal(body, File.ReadAllBytes(Path.Combine(run.DataFolder, "Images", "controls.png")));
        // The stand picture's line and the product's; the stand's body by its start, as much as fits a line escaped
        // beside its lead, and the count of the characters left out (a character a byte).
        var logged = LinesStartingWith(run.LogFile, "Imagen Descarga: ");
        Assert.Equal(2, logged.Count);
        var stand = Assert.Single(logged, l => l.Start.StartsWith("Imagen Descarga: \\u0001\\u0002\\u0003\\u0004\\u0005\\u0006\\u0007\\u0001", StringComparison.Ordinal));
        var kept = (Feria.Engine.Logging.Log.LineLimit - Feria.Engine.Logging.Log.LeadRoom) / 6;
        var leftOut = $"… ({body.Length - kept} more characters left out)";
        // 17 is the length of "Imagen Descarga: ". With 100 characters kept the line would be 17 +
        // 600 plus the closing note. The exact length shows that no escape was cut in the middle.
        Assert.Equal(17 + 6L * kept + leftOut.Length, stand.Length);
        Assert.EndsWith(leftOut, stand.End);
        Assert.True(new FileInfo(run.LogFile).Length < 1 << 20, $"the log file holds {new FileInfo(run.LogFile).Length} bytes");
        Assert.True(run.PeakMemory < MemoryBound, $"peak memory {run.PeakMemory / (1024 * 1024)} MB");
    }

    [Fact]
    public void Twenty_hostile_pictures_of_64_MB_leave_the_program_under_1_GB_and_its_log_under_its_limit()
    {
        // Half of them bytes that are no picture, each escaping to six characters a byte in the log; half true PNGs of
        // 8192 x 6000 as long as the bound, that take 196 MB each once decoded whole. Each is asked for twice (the
        // target carries metadata, so its document is read twice), so forty bodies of 64 MB come.
        const int count = 20;
        var controls = HostileBodies.ControlCharacters((64 << 20) - 1024);
        // A side of 8192 is still allowed, as only more than that is refused. Decoded at four
        // bytes a pixel it takes 8192 x 6000 x 4 = 196,608,000 bytes, so a handful decoded at once
        // would pass the bound.
        var padded = HostileBodies.LongPng(8192, 6000, (64 << 20) - 1024);
        using var server = new FaultServer();
        // Even numbers are control characters and odd ones padded PNGs, ten of each. The same rule
        // is repeated where the paths are served and where the stored names are listed; the three
        // must agree, or the scenario waits for files that never come.
        var products = Enumerable.Range(1, count).Select(i => ($"p{i}", server.Url(i % 2 == 0 ? $"/p/controls-{i}.png" : $"/p/padded-{i}.png"), $"Producto {i}")).ToList();
        var document = new StandDocument { IdTarget = "c-51", Products = products }.ToJson();
        server.Serve("/envio.php", "ok"u8.ToArray());
        server.Serve("/kardex.php", Encoding.UTF8.GetBytes(document), headers: ("Content-Type", "application/json"));
        for (var i = 1; i <= count; i++) server.Serve(i % 2 == 0 ? $"/p/controls-{i}.png" : $"/p/padded-{i}.png", i % 2 == 0 ? controls : padded);

        // The gallery is opened once every picture is stored, however long a loaded machine takes over them.
        var stored = string.Join(", ", Enumerable.Range(1, count).Select(i => i % 2 == 0 ? $"\"Prodcuts/controls-{i}.png\"" : $"\"Prodcuts/padded-{i}.png\""));
        // The log limit reaches the child as FERIA_LogFileLimitMB. The products screen is opened
        // only after the wait for the stored files, so the expectation that follows tests a
        // gallery with all twenty pictures at hand.
        using var run = HeadlessFeria.Play("""
            {"until": 45, "steps": [
              {"at": 0.3, "press": "StandScan/ScanHint"},
              {"at": 0.5, "recognise": {"name": "Café Olé", "id": "c-51", "metadata": "m", "rating": 3}},
              {"at": 43, "wait": {"stored": [STORED]}},
              {"at": 44, "call": "Actions.OpenProductsScreen"},
              {"at": 44.5, "expect": {"shown": ["StandGallery/Products"], "file": {"ServerMessageProd": "Ok"}}}
            ]}
            """.Replace("STORED", stored, StringComparison.Ordinal), server.BaseAddress, settings: ("LogFileLimitMB", "1"));

        var older = run.LogFile + ".1";
        var answered = server.Requests.Count(r => r.Target.StartsWith("/p/", StringComparison.Ordinal));
        output.WriteLine($"peak memory of the program: {run.PeakMemory / (1024 * 1024)} MB; {answered} pictures answered; " +
            $"log file {new FileInfo(run.LogFile).Length / 1024} KB, older {(File.Exists(older) ? new FileInfo(older).Length / 1024 : 0)} KB");
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Equal(count, Directory.GetFiles(Path.Combine(run.DataFolder, "Prodcuts")).Length);
        // At least one request for each picture must arrive, and at most two, one for each reading
        // of the document.
        Assert.InRange(answered, count, 2 * count);
        Assert.DoesNotContain("OutOfMemory", run.Log, StringComparison.Ordinal);
        Assert.True(run.PeakMemory < MemoryBound, run.ToString());
        // A limit of 1 MB: the file was moved aside at least once, and neither it nor its older file passed it.
        Assert.True(File.Exists(older), "the log file was never moved aside");
        // Both files are checked, since a limit kept only by the current one would let the older
        // file grow past it.
        foreach (var file in new[] { run.LogFile, older })
        {
            Assert.True(new FileInfo(file).Length <= 1 << 20, $"{file} holds {new FileInfo(file).Length} bytes");
            // The empty prefix matches every line. A line may pass LineLimit by up to 64
            // characters here.
            Assert.All(LinesStartingWith(file, ""), line => Assert.True(line.Length <= Feria.Engine.Logging.Log.LineLimit + 64, $"a line of {line.Length} characters: {line.Start}"));
        }
    }

    [Fact]
    public void A_log_file_on_a_full_disk_is_told_once_and_the_run_goes_on_to_its_end()
    {
        using var server = new FaultServer();
        server.Serve("/envio.php", "ok"u8.ToArray());
        var document = new StandDocument
        {
            IdTarget = "c-51",
            UrlImageStand = server.Url("/media/stand.png"),
            Products = [("p1", server.Url("/p/p1.png"), "Producto 1")],
        }.ToJson();
        server.Serve("/kardex.php", Encoding.UTF8.GetBytes(document), headers: ("Content-Type", "application/json"));
        server.Serve("/media/stand.png", Feria.TestContentServer.Pictures.Png(40, 30, 200, 30, 30));
        server.Serve("/p/p1.png", Feria.TestContentServer.Pictures.Png(8, 8, 30, 120, 200));

        // /dev/full is a Linux device that refuses each write with "No space left on device". The
        // log cannot be read back from it, so the proof rests on the program's own output and on
        // the scenario, whose wait and expect steps check the stored files.
        using var run = HeadlessFeria.Play("""
            {"until": 5, "steps": [
              {"at": 0.3, "press": "StandScan/ScanHint"},
              {"at": 0.5, "recognise": {"name": "Café Olé", "id": "c-51", "metadata": "m", "rating": 3}},
              {"at": 3.5, "wait": {"file": {"ServerMessage": "Ok", "ServerMessageProd": "Ok"}}},
              {"at": 4, "expect": {"file": {"ServerMessage": "Ok", "ServerMessageProd": "Ok"}}}
            ]}
            """, server.BaseAddress, logFile: "/dev/full");

        output.WriteLine(run.Output);
        Assert.True(run.ExitCode == 0, run.ToString());
        // Exactly one warning: a message for each failed line would flood the output, and none
        // would hide the loss.
        Assert.Equal(1, Occurrences(run.Output, "warning: The log file /dev/full cannot be written: No space left on device"));
        // The loss is also summed up in a line with a count. The number varies between runs, so it
        // is captured and only has to be above 0.
        var lost = System.Text.RegularExpressions.Regex.Match(run.Output, @"warning: (\d+) lines of the log could not be written to /dev/full\.");
        Assert.True(lost.Success, run.Output);
        Assert.True(int.Parse(lost.Groups[1].Value) > 0);
        // The device is left as it is: never moved aside for its size.
        Assert.False(File.Exists("/dev/full.1"));
    }

    /// <summary>
    /// Counts without overlap, as the search goes on behind each match: "aa" is found twice in
    /// "aaaa", at 0 and 2. The part must not be empty, or the search would stay in one place for
    /// ever.
    /// </summary>
    private static int Occurrences(string text, string part)
    {
        var count = 0;
        for (var at = text.IndexOf(part, StringComparison.Ordinal); at >= 0; at = text.IndexOf(part, at + part.Length, StringComparison.Ordinal)) count++;
        return count;
    }

    [Fact]
    public void A_gzip_bomb_for_a_document_is_an_error_while_sending_and_nothing_is_stored()
    {
        using var server = new FaultServer();
        server.Serve("/envio.php", "ok"u8.ToArray());
        // The same bomb as for the logo, but served as the document, where the smaller limit of 16
        // MB applies.
        server.Serve("/kardex.php", new Response(200, GzipBomb.Value, Headers: [("Content-Encoding", "gzip"), ("Content-Type", "application/json")]));

        using var run = HeadlessFeria.Play(Scan.Replace("UNTIL", "4"), server.BaseAddress);

        Assert.True(run.ExitCode == 0, run.ToString());
        var lines = run.Log.Split('\n');
        // One error for each reading of the document, which happens twice because the target in
        // Scan carries metadata.
        Assert.Equal(2, lines.Count(l => l == "Error While Sending: The answer is longer than 16 MB, the most this download may hold."));
        // The answer is refused while it is being received, so not even a partial document may be
        // left behind.
        Assert.False(File.Exists(Path.Combine(run.DataFolder, "JsonData")));
        output.WriteLine($"peak memory of the program: {run.PeakMemory / (1024 * 1024)} MB");
        Assert.True(run.PeakMemory < MemoryBound, run.ToString());
    }

    [Fact]
    public void Ten_thousand_products_are_each_downloaded_once_in_order_without_running_out_of_open_files()
    {
        const int count = 10_000;
        // The fallback answers paths that have no answer of their own, so the ten thousand picture
        // paths need no registration.
        using var server = new FaultServer { Fallback = new Response(200, Feria.TestContentServer.Pictures.Png(8, 8, 30, 120, 200)) };
        var document = new StandDocument
        {
            IdTarget = "c-51",
            Products = Enumerable.Range(0, count).Select(i => ($"p{i}", server.Url($"/p/{i}.png"), $"Producto {i}")).ToList(),
        }.ToJson();
        server.Serve("/envio.php", "ok"u8.ToArray());
        server.Serve("/kardex.php", Encoding.UTF8.GetBytes(document), headers: ("Content-Type", "application/json"));

        // The run ends once every picture is stored, however long a loaded machine takes over them.
        var stored = string.Join(", ", Enumerable.Range(0, count).Select(i => $"\"Prodcuts/{i}.png\""));
        // The target has no metadata here, unlike in Scan: the document is then read once, and
        // each product is due exactly one request. With 1024 files allowed and 10,000 downloads, a
        // connection or file left open per download would use up the limit early.
        using var run = HeadlessFeria.Play("""
            {"until": 20, "steps": [
              {"at": 0.3, "press": "StandScan/ScanHint"},
              {"at": 0.5, "recognise": {"name": "Café Olé", "id": "c-51", "rating": 3}},
              {"at": 19.5, "wait": {"stored": [STORED]}}
            ]}
            """.Replace("STORED", stored, StringComparison.Ordinal), server.BaseAddress, maxOpenFiles: 1024);

        output.WriteLine($"peak memory of the program: {run.PeakMemory / (1024 * 1024)} MB, at most {server.MostOpenConnections} connections open at once");
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.DoesNotContain("Too many open files", run.Log, StringComparison.Ordinal);
        var products = server.Requests.Select(r => r.Target).Where(t => t.StartsWith("/p/", StringComparison.Ordinal)).ToList();
        Assert.Equal(count, products.Count);
        // The two counts belong together: 10,000 requests could still hide one repeated and one
        // missing, and 10,000 different ones could still hide repeats.
        Assert.Equal(count, products.Distinct().Count());
        // Started in the document's order, at most eight at once: they arrive close to their places in it (on a busy
        // machine the connections of one batch overtake each other; in no order at all they would be thousands off).
        var off = products.Select((target, arrived) => Math.Abs(int.Parse(target[3..^4]) - arrived)).ToList();
        // An offset is the distance between the number in the path and the place of arrival, both
        // from 0: /p/120.png arriving at place 123 is 3 off. The average is bounded, not the
        // maximum, so a few stragglers do no harm.
        Assert.True(off.Average() < 50, $"products arrived {off.Average():0.0} places from their places in the document on average (at most {off.Max()})");
        // The server's own count of connections open together shows that the downloads really are
        // held to eight at once.
        Assert.True(server.MostOpenConnections <= 8, $"{server.MostOpenConnections} connections open at once");
        Assert.Equal(count, Directory.GetFiles(Path.Combine(run.DataFolder, "Prodcuts")).Length);
        Assert.Equal("Ok", File.ReadAllText(Path.Combine(run.DataFolder, "ServerMessageProd")));
    }

    // The log file holds lines of hundreds of megabytes: read a piece at a time, keeping the start and length of each line.
    private static List<(string Start, long Length, string End)> LinesStartingWith(string path, string prefix)
    {
        using var reader = new StreamReader(path, Encoding.UTF8);
        var buffer = new char[1 << 16];
        // Only the first 200 characters are kept, so a prefix longer than that would never match.
        var head = new StringBuilder();
        var tail = new Queue<char>();
        long length = 0;
        var found = new List<(string Start, long Length, string End)>();
        // Closes the current line and clears head, tail and length together; leaving one of them
        // would mix the next line with this one.
        void EndLine()
        {
            var start = head.ToString();
            if (start.StartsWith(prefix, StringComparison.Ordinal)) found.Add((start, length, new string([.. tail])));
            head.Clear();
            tail.Clear();
            length = 0;
        }
        int read;
        while ((read = reader.Read(buffer)) > 0)
            foreach (var c in buffer.AsSpan(0, read))
            {
                // An empty line is closed as well and counts as found when the prefix is empty.
                // The line break itself is not part of the length.
                if (c == '\n')
                {
                    EndLine();
                    continue;
                }
                if (head.Length < 200) head.Append(c);
                // The queue slides along the line and holds its last 200 characters. A line of 500
                // gives a start of 1 to 200, an end of 301 to 500 and a length of 500; a line of
                // up to 200 is whole in both.
                tail.Enqueue(c);
                if (tail.Count > 200) tail.Dequeue();
                length++;
            }
        // A last line without a line break still has to be closed; after a final line break the
        // length is 0 and no extra line is added.
        if (length > 0) EndLine();
        return found;
    }

    /// <summary>
    /// A folder that does not exist is passed over, because enumerating it would throw and a run
    /// that stored nothing may have created none. Both spellings are searched, so a picture under
    /// either name is noticed.
    /// </summary>
    private static IEnumerable<string> StoredPictures(string data) =>
        new[] { "Images", "Prodcuts", "Products" }.Select(f => Path.Combine(data, f)).Where(Directory.Exists).SelectMany(Directory.EnumerateFiles);
}
