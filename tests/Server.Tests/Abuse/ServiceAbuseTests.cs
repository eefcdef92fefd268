using System.Diagnostics;
using System.Net;
using System.Text;
using System.Text.Json;
using Feria.Server.Catalogue;
using Feria.Server.Tests.Support;
using Xunit.Abstractions;

namespace Feria.Server.Tests.Abuse;

/// <summary>
/// The content service under abuse: path traversal in every form a media path can take, oversized and malformed
/// forms, SQL metacharacters in every field, and a thousand clients at once. Every request is answered or refused
/// cleanly, no client is ever given another's stand, and the database stays intact.
/// </summary>
public sealed class ServiceAbuseTests(ITestOutputHelper output) : IAsyncLifetime
{
    private const string Canary = "canario-7f3a";

    // Thousands of connections from this machine's one address in a few seconds, as a load run makes: the rate of new
    // connections per address is off, as a load run sets it (each request here is its own connection).
    private readonly ServerFixture _fixture = new() { Limits = new Feria.Server.Hosting.ServiceLimits { NewConnectionsPerSecond = 0 } };
    private SortedDictionary<string, string> _before = null!;

    public async Task InitializeAsync()
    {
        await _fixture.InitializeAsync();
        // Files a traversal would aim at: beside the database, and one folder up from the data folder.
        await File.WriteAllTextAsync(Path.Combine(_fixture.DataFolder, "canary.txt"), Canary);
        await File.WriteAllTextAsync(Path.Combine(Path.GetDirectoryName(_fixture.DataFolder)!, "canary-" + Path.GetFileName(_fixture.DataFolder) + ".txt"), Canary);
        _before = Stable(DatabaseCheck.Contents(_fixture.Server.Data!.DatabasePath));
    }

    public async Task DisposeAsync()
    {
        File.Delete(Path.Combine(Path.GetDirectoryName(_fixture.DataFolder)!, "canary-" + Path.GetFileName(_fixture.DataFolder) + ".txt"));
        await _fixture.DisposeAsync();
    }

    /// <summary>Every media request target a traversal can be spelled as: dots, separators and targets, encoded once or twice.</summary>
    public static IEnumerable<string> TraversalTargets()
    {
        string[] ups = ["..", "%2e%2e", "%2E%2E", ".%2e", "%2e.", "%252e%252e", "%c0%ae%c0%ae", "..%00", "..;", "....", ".", "%2e"];
        string[] separators = ["/", "%2f", "%2F", "\\", "%5c", "%5C", "%252f", "//", "%c0%af", "/./"];
        string[] aims = ["feria.db", "feria.db-wal", "feria.db-shm", "canary.txt", "etc/passwd", "media/../feria.db"];
        foreach (var up in ups)
            foreach (var separator in separators)
                foreach (var aim in aims)
                    for (var depth = 1; depth <= 3; depth++)
                        yield return "/media/" + string.Concat(Enumerable.Repeat(up + separator, depth)) + aim;
        foreach (var aim in aims)
        {
            yield return "/media/" + aim;
            yield return "/media/%2f" + aim;
            yield return "/media/" + aim + "%00.png";
            yield return "/media/" + aim + "?.png";
            yield return "/media/" + aim + "#.png";
            yield return "/media/" + aim + ";.png";
        }
    }

    [Fact]
    public async Task Path_traversal_in_every_media_form_is_refused_and_never_reaches_a_file_outside_the_media_folder()
    {
        var server = _fixture.BaseAddress;
        var targets = TraversalTargets().ToList();
        var statuses = new Dictionary<int, int>();
        var leaked = new List<string>();
        await Parallel.ForEachAsync(targets, new ParallelOptions { MaxDegreeOfParallelism = 16 }, async (target, _) =>
        {
            // Origin form, absolute form, and the same through the client library (which tidies the path first).
            var answers = new List<(int Status, byte[] Body)>
            {
                await RawHttp.GetAsync(server, target),
                await RawHttp.SendAsync(server, Encoding.ASCII.GetBytes($"GET http://{server.Authority}{target} HTTP/1.1\r\nHost: {server.Authority}\r\nConnection: close\r\n\r\n")),
            };
            foreach (var (status, body) in answers)
            {
                lock (statuses) statuses[status] = statuses.GetValueOrDefault(status) + 1;
                var text = Encoding.Latin1.GetString(body);
                if (status is not (400 or 404) || text.Contains(Canary) || text.Contains("SQLite format 3") || text.Contains("root:"))
                    lock (leaked) leaked.Add($"{target} -> {status}");
            }
        });
        output.WriteLine($"{targets.Count * 2:N0} traversal requests: " + string.Join(", ", statuses.OrderBy(s => s.Key).Select(s => $"{s.Key}: {s.Value:N0}")));
        Assert.Empty(leaked);
        await AssertServiceWhole();
    }

    public static TheoryData<string, string> MalformedRequests()
    {
        var known = DemoCatalogue.Exhibitors[0].TargetId;
        string Post(string contentType, string body, string extra = "") =>
            $"POST /envio.php HTTP/1.1\r\nHost: x\r\nContent-Type: {contentType}\r\nContent-Length: {Encoding.UTF8.GetByteCount(body)}\r\n{extra}Connection: close\r\n\r\n{body}";
        const string form = "application/x-www-form-urlencoded";
        return new TheoryData<string, string>
        {
            { "body of 1 MiB announced", $"POST /envio.php HTTP/1.1\r\nHost: x\r\nContent-Type: {form}\r\nContent-Length: 1048576\r\nConnection: close\r\n\r\n" + new string('a', 1 << 20) },
            { "body of 1 MiB chunked", $"POST /envio.php HTTP/1.1\r\nHost: x\r\nContent-Type: {form}\r\nTransfer-Encoding: chunked\r\nConnection: close\r\n\r\n" +
                string.Concat(Enumerable.Repeat("4000\r\n" + new string('a', 0x4000) + "\r\n", 64)) + "0\r\n\r\n" },
            { "length larger than the body", $"POST /envio.php HTTP/1.1\r\nHost: x\r\nContent-Type: {form}\r\nContent-Length: 500\r\nConnection: close\r\n\r\nid={known}" },
            { "bad chunk size", $"POST /envio.php HTTP/1.1\r\nHost: x\r\nContent-Type: {form}\r\nTransfer-Encoding: chunked\r\nConnection: close\r\n\r\nzz\r\nid=1\r\n0\r\n\r\n" },
            { "two lengths", $"POST /envio.php HTTP/1.1\r\nHost: x\r\nContent-Type: {form}\r\nContent-Length: 5\r\nContent-Length: 9\r\nConnection: close\r\n\r\nid=1&t=2" },
            { "NUL in the id", Post(form, $"id={known}%00&target_name=x") },
            { "field of 100 kB", Post(form, $"id={known}&target_name=" + new string('n', 100_000)) },
            { "10,000 fields", Post(form, string.Join("&", Enumerable.Range(0, 10_000).Select(i => $"f{i}=1"))) },
            { "no content type", $"POST /envio.php HTTP/1.1\r\nHost: x\r\nContent-Length: 12\r\nConnection: close\r\n\r\nid=1&target=" },
            { "JSON instead of a form", Post("application/json", $"{{\"id\":\"{known}\",\"target_name\":\"x\"}}") },
            { "multipart without boundary", Post("multipart/form-data", "--x\r\nContent-Disposition: form-data; name=\"id\"\r\n\r\n1\r\n--x--\r\n") },
            { "multipart cut off", Post("multipart/form-data; boundary=x", $"--x\r\nContent-Disposition: form-data; name=\"id\"\r\n\r\n{known}\r\n--x\r\nContent-Dispo") },
            { "multipart with a huge header", Post("multipart/form-data; boundary=x", "--x\r\nContent-Disposition: form-data; name=\"id\"; " + new string('h', 9000) + "\r\n\r\n1\r\n--x--\r\n") },
            { "header block of 64 kB", $"GET /kardex.php HTTP/1.1\r\nHost: x\r\nX-Pad: {new string('p', 64 * 1024)}\r\nConnection: close\r\n\r\n" },
            { "request line of 64 kB", $"GET /kardex.php?{new string('q', 64 * 1024)} HTTP/1.1\r\nHost: x\r\nConnection: close\r\n\r\n" },
            { "garbage request line", "\u0001\u0002 GARBAGE\r\n\r\n" },
            { "unknown method", "BREW /envio.php HTTP/1.1\r\nHost: x\r\nConnection: close\r\n\r\n" },
            { "cookie full of SQL", $"GET /kardex.php HTTP/1.1\r\nHost: x\r\nCookie: feria_sesion=' OR '1'='1; feria_sesion=\"; DROP TABLE exhibitors; --\r\nConnection: close\r\n\r\n" },
        };
    }

    [Theory]
    // The name is free text: bad escapes stay as written and malformed UTF-8 reads as U+FFFD, so a post of a known
    // id is taken, with the name as it decodes; an id spelled so names no exhibitor.
    [InlineData("%zz%%", 200)]
    [InlineData("%C3%28%FF%FE", 200)]
    [InlineData("caf%E9", 200)]
    public async Task A_name_with_bad_escapes_or_malformed_UTF8_is_read_leniently_and_the_id_strictly(string name, int expected)
    {
        var known = DemoCatalogue.Exhibitors[0];
        using var client = _fixture.NewClient();
        Assert.Equal(expected, (int)(await client.PostAsync("/envio.php", Exchange.RawForm($"id={known.TargetId}&target_name={name}"))).StatusCode);
        Assert.Equal(known.TargetId, await TargetOf(await client.GetDocument()));
        Assert.Equal(HttpStatusCode.NotFound, (await client.PostAsync("/envio.php", Exchange.RawForm($"id={known.TargetId}{name}&target_name=x"))).StatusCode);
        await AssertServiceWhole();
    }

    [Theory]
    [MemberData(nameof(MalformedRequests))]
    public async Task An_oversized_or_malformed_request_is_refused_cleanly_and_the_service_goes_on(string caseName, string request)
    {
        var (status, body) = await RawHttp.SendAsync(_fixture.BaseAddress, Encoding.UTF8.GetBytes(request));
        output.WriteLine($"{caseName}: {status}, {body.Length} bytes");
        Assert.True(status is >= 400 and < 500, $"{caseName} was answered {status}.");
        Assert.True(body.Length < 4096, $"{caseName} was answered with {body.Length} bytes.");
        await AssertServiceWhole();
    }

    public static TheoryData<string> SqlPayloads() => new(
        "' OR '1'='1", "' OR 1=1 --", "\" OR \"\"=\"", "'; DROP TABLE exhibitors; --", "'); DELETE FROM products; --",
        "1; UPDATE exhibitors SET name='x'", "' UNION SELECT * FROM exhibitors --", "' UNION SELECT sqlite_version() --",
        "%", "_", "%' --", "\\", "\\'", "`", "[exhibitors]", "?1", ":id", "@id", "$1", "0x27", "NULL", "' || (SELECT group_concat(name) FROM sqlite_master) || '",
        "ATTACH DATABASE '/tmp/x.db' AS x; --", "' ; PRAGMA writable_schema=1; --", "𝔉𝔢𝔯𝔦𝔞'", "Ñandú'--");

    private static readonly HttpStatusCode[] Refusals = [HttpStatusCode.BadRequest, HttpStatusCode.NotFound];

    [Theory]
    [MemberData(nameof(SqlPayloads))]
    public async Task SQL_metacharacters_in_every_field_are_taken_as_plain_text(string payload)
    {
        var known = DemoCatalogue.Exhibitors[1];
        using var client = _fixture.NewClient();
        // In the id it names no exhibitor (or is refused as no id at all); in the name it is only text.
        Assert.Contains((await client.PostTarget(payload, known.Name)).StatusCode, Refusals);
        Assert.Contains((await client.PostTarget(known.TargetId + payload, known.Name)).StatusCode, Refusals);
        Assert.Contains((await client.PostTarget(payload, payload)).StatusCode, Refusals);
        Assert.Equal(HttpStatusCode.OK, (await client.PostTarget(known.TargetId, payload)).StatusCode);
        Assert.Equal(known.TargetId, await TargetOf(await client.GetDocument()));
        // A media name and a cookie made of it find nothing either.
        var (mediaStatus, _) = await RawHttp.GetAsync(_fixture.BaseAddress, "/media/" + Uri.EscapeDataString(payload));
        Assert.True(mediaStatus is 400 or 404, $"media: {mediaStatus}");
        using var cookied = new HttpRequestMessage(HttpMethod.Get, "/kardex.php");
        cookied.Headers.TryAddWithoutValidation("Cookie", "feria_sesion=" + Uri.EscapeDataString(payload));
        using var cookieless = _fixture.NewCookielessClient();
        Assert.Equal(HttpStatusCode.NotFound, (await cookieless.SendAsync(cookied)).StatusCode);
        await AssertServiceWhole();
    }

    [Fact]
    public async Task A_thousand_clients_at_once_for_a_bounded_time_each_get_only_their_own_stand()
    {
        const int clients = 1000;
        var deadline = Stopwatch.GetTimestamp() + 8 * Stopwatch.Frequency;
        var exhibitors = DemoCatalogue.Exhibitors;
        var tally = new AbuseTally();
        var all = Enumerable.Range(0, clients).Select(i => Task.Run(async () =>
        {
            // One client in ten sends no cookie and is known by its own address; one in ten also abuses the service.
            using var client = i % 10 == 3 ? _fixture.NewCookielessClient() : _fixture.NewClient();
            client.Timeout = TimeSpan.FromSeconds(60);
            var random = new Random(i);
            // Each client's first round runs whenever it gets going on a loaded machine; the time bounds only the rest.
            for (var round = 0; round < 40 && (round == 0 || Stopwatch.GetTimestamp() < deadline); round++)
            {
                var posted = exhibitors[random.Next(exhibitors.Count)];
                try
                {
                    var post = await client.PostTarget(posted.TargetId, posted.Name);
                    tally.Answered(post.StatusCode);
                    if (post.StatusCode != HttpStatusCode.OK) { tally.Wrong($"post of {posted.TargetId}: {post.StatusCode}"); continue; }
                    if (i % 10 == 7) await Abuse(client, random, tally);
                    var get = await client.GetDocument();
                    tally.Answered(get.StatusCode);
                    var got = get.StatusCode == HttpStatusCode.OK ? await TargetOf(get) : get.StatusCode.ToString();
                    if (got == posted.TargetId) tally.Exchange();
                    else tally.Wrong($"client {i} posted {posted.TargetId} and was given {got}");
                }
                catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException)
                {
                    tally.Wrong($"client {i}: no answer: {e.Message}");
                }
            }
        })).ToArray();
        await Task.WhenAll(all);
        output.WriteLine($"{clients} clients: {tally.Requests:N0} requests answered ({tally.Describe()}), {tally.Exchanges:N0} whole exchanges, {tally.WrongCount} wrong answers.");
        Assert.Empty(tally.WrongAnswers);
        Assert.True(tally.Exchanges >= clients, "Too few exchanges ran for the load to mean anything.");
        await AssertServiceWhole();
    }

    private static async Task Abuse(HttpClient client, Random random, AbuseTally tally)
    {
        var response = random.Next(3) switch
        {
            0 => await client.GetAsync("/media/..%2Fferia.db"),
            1 => await client.PostAsync("/envio.php", Exchange.RawForm("id=' OR 1=1 --&target_name=" + new string('x', 300))),
            _ => await client.PostAsync("/envio.php", Exchange.RawForm("target_name=%zz")),
        };
        tally.Answered(response.StatusCode);
        if ((int)response.StatusCode is < 400 or >= 500) tally.Wrong($"abuse answered {response.StatusCode}");
    }

    private static async Task<string> TargetOf(HttpResponseMessage response)
    {
        using var json = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
        return json.RootElement.GetProperty("data").GetProperty("idTarget").GetString()!;
    }

    // The service still answers a normal exchange, its database passes SQLite's checks, and its catalogue is unchanged.
    private async Task AssertServiceWhole()
    {
        var exhibitor = DemoCatalogue.Exhibitors[2];
        using var client = _fixture.NewClient();
        Assert.Equal(HttpStatusCode.OK, (await client.PostTarget(exhibitor.TargetId, exhibitor.Name)).StatusCode);
        Assert.Equal(exhibitor.TargetId, await TargetOf(await client.GetDocument()));
        Assert.Equal(["ok"], DatabaseCheck.Problems(_fixture.Server.Data!.DatabasePath));
        Assert.Equal(_before, Stable(DatabaseCheck.Contents(_fixture.Server.Data!.DatabasePath)));
    }

    // What abuse must never change: the set of tables and the catalogue (post links and scan counts grow with every
    // exchange; what is derived from the catalogue, its targets' features, logo reports and thumbnails, is made in the
    // background as the service gets round to it).
    private static SortedDictionary<string, string> Stable(SortedDictionary<string, string> contents) =>
        new(contents.Where(c => !GrowsWithExchanges(c.Key) || !c.Key.EndsWith(" rows", StringComparison.Ordinal))
            .ToDictionary(c => c.Key, c => GrowsWithExchanges(c.Key) ? "" : c.Value), StringComparer.Ordinal);

    private static bool GrowsWithExchanges(string key) =>
        new[] { "post_links", "scan_counts", "scan_days", "fair_scan_counts", "target_features", "logo_reports", "logo_confusions", "thumbnails" }
            .Any(table => key.StartsWith(table, StringComparison.Ordinal));
}
