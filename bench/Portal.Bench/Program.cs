/*
 * Starts a content server inside this process for one size after another and times real HTTP
 * requests against it. RunAsync fills the store, adds and signs in an organiser, then measures
 * pages, single saves, concurrent saves and throughput, printing rows as it goes. MedianAsync
 * times both the pages and their static references, so the two sides of a ratio are measured
 * alike. Target and Name derive an exhibitor's id and name from its number, and the filling, the
 * URLs and the forms depend on that agreement.
 */
using System.Diagnostics;
using System.Net;
using System.Security.Cryptography;
using System.Text.RegularExpressions;
using Feria.Server.Admin;
using Feria.Server.Hosting;
using Feria.Server.Storage;

namespace Feria.Portal.Bench;

/// <summary>
/// The portal's pages and saves at a fair's size, each beside a static answer of the same size served by the same
/// process (a stored picture of that many bytes, behind the same sign-in cookie): the median of many requests of each,
/// their ratio, and the list page's bytes on the wire. Usage: feria-portal-bench [EXHIBITORS ...] [--database CONNECTION]
/// (SQLite in a temporary folder otherwise). Every exhibitor gets 30 days of hourly scan counts.
/// </summary>
public static partial class Program
{
    private const string Email = "organizacion@bench.example";
    private const string Password = "clave-del-banco-de-pruebas";
    /// <summary>
    /// Measured requests per median, and also the saves each concurrent exhibitor makes.
    /// </summary>
    private const int Rounds = 60;

    public static async Task<int> Main(string[] args)
    {
        // The connection string is the argument right after the flag. Without the flag, or with
        // nothing after it, this is null and SQLite is used.
        var database = args.SkipWhile(a => a != "--database").Skip(1).FirstOrDefault();
        // Sizes must come before --database, since reading stops there. An argument that is not a
        // whole number makes int.Parse throw before anything is started.
        var sizes = args.TakeWhile(a => a != "--database").Select(int.Parse).DefaultIfEmpty(2000).ToList();
        foreach (var size in sizes) await RunAsync(size, database);
        return 0;
    }

    private static async Task RunAsync(int size, string? database)
    {
        // Created with --database too, where it holds no store, so the cleanup below is the same
        // in both cases.
        var folder = Directory.CreateTempSubdirectory("feria-portal-bench-");
        try
        {
            var options = database is null
                ? new ContentServerOptions { DataFolder = folder.FullName, InstallDemoCatalogue = false }
                : new ContentServerOptions { Database = database, InstallDemoCatalogue = false };
            // Declared inside the try so that the server is disposed before the finally block
            // deletes the folder holding its data.
            await using var server = await ContentServer.StartAsync(options);
            var fill = Stopwatch.StartNew();
            Fill(server.Store, size, DateTimeOffset.UtcNow);
            var store = database is null ? "SQLite" : "PostgreSQL";
            Console.WriteLine($"{store}, {size} exhibitors: filled in {fill.Elapsed.TotalSeconds:0} s");
            // The account goes in through the admin command line, run in this process against the
            // same folder or database as the server. The password is passed as a line of standard
            // input, and a status other than 0 means that no account can be relied on.
            var status = await AdminCommandLine.RunAsync(["account", "add", "--email", Email, "--role", "organiser",
                .. database is null ? new[] { "--data", folder.FullName } : ["--database", database]], new StringReader(Password + "\n"), TextWriter.Null, Console.Error);
            if (status != 0) throw new InvalidOperationException("account add failed");

            // Kept apart from the client because WireBytesAsync sends the same sign-in cookie
            // through a handler of its own. Redirects are not followed, so a successful sign-in
            // stays visible as a 302.
            var cookies = new CookieContainer();
            using var client = new HttpClient(new SocketsHttpHandler
            {
                CookieContainer = cookies, AllowAutoRedirect = false,
                AutomaticDecompression = DecompressionMethods.All,
            }) { BaseAddress = server.BaseAddress };
            await SignInAsync(client);
            // A stand from the middle of the filled range: size 2000 gives number 1000 and the id
            // bench01000. Fill numbers from 1, so the size has to be at least 2 for this stand to
            // exist.
            var middle = Target(size / 2);
            (string Name, string Path)[] pages =
            [
                ("list", "/portal/expositores"),
                ("list, search", "/portal/expositores?buscar=cafe"),
                ("list, by scans", "/portal/expositores?orden=escaneos"),
                ("list, blank, page 3", "/portal/expositores?filtro=en-blanco&pagina=3"),
                ("fair figures", "/portal/cifras"),
                ("stand editor", "/portal/stands/" + middle),
                ("stand figures", $"/portal/stands/{middle}/cifras"),
                ("stand preview", $"/portal/stands/{middle}/vista-previa"),
            ];
            Console.WriteLine($"  {"page",-22} {"median ms",10} {"static ms",10} {"ratio",6} {"bytes",8} {"on wire",8}");
            foreach (var (name, path) in pages)
            {
                var (median, bytes) = await MedianAsync(client, () => new HttpRequestMessage(HttpMethod.Get, path));
                // Must come after the page's own measurement, because the reference picture is
                // made as long as the page's decompressed body.
                var reference = await StaticOfSizeAsync(server.Store, client, bytes);
                var wire = await WireBytesAsync(cookies, server.BaseAddress, path);
                Console.WriteLine($"  {name,-22} {median,10:0.00} {reference,10:0.00} {median / reference,6:0.0} {bytes,8} {wire,8}");
            }
            // A save: the details form of one stand, posted again and again with the editor's token.
            var token = await TokenAsync(client, "/portal/stands/" + middle);
            // The lambda builds a new message per call, since HttpClient refuses to send the same
            // one twice. The token is read once, outside the timed part, and reused for the whole
            // series.
            var (save, _) = await MedianAsync(client, () => new HttpRequestMessage(HttpMethod.Post, $"/portal/stands/{middle}/datos")
            {
                Content = new FormUrlEncodedContent([new("name", Name(size / 2)), new("metadata", "stand=bench"), new("__af", token)]),
            });
            // Size 0 asks for the smallest reference, which StaticOfSizeAsync raises to a picture
            // of one byte.
            var saveReference = await StaticOfSizeAsync(server.Store, client, 0);
            Console.WriteLine($"  {"save details",-22} {save,10:0.00} {saveReference,10:0.00} {save / saveReference,6:0.0}");

            // Eight exhibitors saving their own stands at once, each save after the last one's answer.
            var savers = await Task.WhenAll(Enumerable.Range(1, Savers).Select(k => ExhibitorAsync(server, database, folder.FullName, size * k / (Savers + 1))));
            var saves = await Task.WhenAll(savers.Select(async s =>
            {
                var times = new List<double>();
                for (var i = 0; i < Rounds; i++)
                {
                    var watch = Stopwatch.StartNew();
                    // The metadata changes with i, so consecutive saves of a stand carry different
                    // values. The time covers building the form, the request and the buffered
                    // answer.
                    using var answer = await s.Client.PostAsync($"/portal/stands/{s.Target}/datos", new FormUrlEncodedContent(
                        [new("name", s.Name), new("metadata", "stand=bench-" + i), new("__af", s.Token)]));
                    if (answer.StatusCode != HttpStatusCode.Redirect) throw new InvalidOperationException("a save answered " + answer.StatusCode);
                    times.Add(watch.Elapsed.TotalMilliseconds);
                }
                return times;
            }));
            // Pools the times of the savers: 8 x 60 gives 480 sorted values, so the median is at
            // index 240, the 90th percentile at 432 and the slowest at 479.
            var all = saves.SelectMany(t => t).Order().ToList();
            Console.WriteLine($"  {"8 saves at once",-22} {all[all.Count / 2],10:0.00} {saveReference,10:0.00} {all[all.Count / 2] / saveReference,6:0.0}"
                + $"   (90th percentile {all[all.Count * 9 / 10]:0.00} ms, slowest {all[^1]:0.00} ms)");
            foreach (var s in savers) s.Client.Dispose();

            // Throughput: the stand editor against a page behind the same sign-in and antiforgery (one's own account).
            var (editorRate, editorCpu, editorBytes) = await RateAsync(client, "/portal/stands/" + middle);
            var (accountRate, accountCpu, accountBytes) = await RateAsync(client, "/portal/cuenta");
            Console.WriteLine($"  editor {editorRate:0} requests/s ({editorBytes} bytes, {editorCpu:0.00} ms CPU each), own account page {accountRate:0}/s "
                + $"({accountBytes} bytes, {accountCpu:0.00} ms CPU each): {editorRate / accountRate:0.00} x the requests a second");
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }

    /// <summary>
    /// Also the divisor, plus one, that spaces the stands out. The printed label "8 saves at once"
    /// is fixed text and does not follow this value.
    /// </summary>
    private const int Savers = 8;

    /// <summary>
    /// Pads to five digits, so number 42 becomes bench00042. Fill stores under this id, and page
    /// paths and exhibitor accounts refer to it.
    /// </summary>
    private static string Target(int i) => $"bench{i:00000}";

    // An exhibitor's account for stand i, signed in, with its editor's form token.
    private static async Task<(HttpClient Client, string Target, string Name, string Token)> ExhibitorAsync(ContentServer server, string? database, string folder, int i)
    {
        var email = $"expositor{i}@bench.example";
        var status = await AdminCommandLine.RunAsync(["account", "add", "--email", email, "--role", "exhibitor", "--target", Target(i),
            .. database is null ? new[] { "--data", folder } : ["--database", database]], new StringReader(Password + "\n"), TextWriter.Null, Console.Error);
        if (status != 0) throw new InvalidOperationException("account add failed");
        var client = new HttpClient(new SocketsHttpHandler
        {
            CookieContainer = new CookieContainer(), AllowAutoRedirect = false, AutomaticDecompression = DecompressionMethods.All,
        }) { BaseAddress = server.BaseAddress };
        // The sign-in form needs a token of its own, read before signing in; the cookie then lands
        // in this client's own container. The token returned at the end is read afterwards from
        // the editor, as the signed-in exhibitor.
        var token = await TokenAsync(client, "/portal/entrar");
        using (var answer = await client.PostAsync("/portal/entrar", new FormUrlEncodedContent([new("email", email), new("password", Password), new("__af", token)])))
            if (answer.StatusCode != HttpStatusCode.Redirect) throw new InvalidOperationException("sign-in answered " + answer.StatusCode);
        return (client, Target(i), Name(i), await TokenAsync(client, "/portal/stands/" + Target(i)));
    }

    // Requests a second of one page from 8 requests at a time, and the process's processor time per request.
    private static async Task<(double Rate, double CpuMs, int Bytes)> RateAsync(HttpClient client, string path)
    {
        // 800 requests in total. If they took 2 s and 1600 ms of processor time, the result would
        // be 400 requests a second and 2 ms each.
        const int Workers = 8, Each = 100;
        // Shared by the workers, and the last one to write wins; they fetch the same page, so one
        // length stands for it.
        var bytes = 0;
        var process = Process.GetCurrentProcess();
        // Client and server live in this process, so the figure includes the cost of sending the
        // requests and reading the answers.
        var cpu = process.TotalProcessorTime;
        var watch = Stopwatch.StartNew();
        await Task.WhenAll(Enumerable.Range(0, Workers).Select(async _ =>
        {
            for (var i = 0; i < Each; i++)
            {
                using var answer = await client.GetAsync(path);
                bytes = (await answer.Content.ReadAsByteArrayAsync()).Length;
            }
        }));
        watch.Stop();
        // Drops the values the Process object has cached, so that the second reading of the
        // processor time is current.
        process.Refresh();
        return (Workers * Each / watch.Elapsed.TotalSeconds, (process.TotalProcessorTime - cpu).TotalMilliseconds / (Workers * Each), bytes);
    }

    /// <summary>
    /// Every third number gets "Café", the word that the search page asks for without its accent:
    /// 999 gives "Expositor Café 00999", 1000 gives "Expositor Libros 01000".
    /// </summary>
    private static string Name(int i) => $"Expositor {(i % 3 == 0 ? "Café" : "Libros")} {i:00000}";

    // Every exhibitor with metadata, a product and 30 days of hourly scans; a few without metadata (blank).
    private static void Fill(IContentStore store, int size, DateTimeOffset now)
    {
        var product = new StoredPicture("product-bench.png", RandomNumberGenerator.GetBytes(2000));
        var posts = new List<PostRecord>();
        // Above 5000 exhibitors the history shrinks from 720 hours to 24 to bound the filling:
        // 2000 exhibitors make 1,440,000 records, 10,000 make 240,000.
        var hours = size > 5000 ? 24 : 30 * 24;
        for (var i = 1; i <= size; i++)
        {
            // Every ninth exhibitor gets null metadata and so feeds the page filtered to blank
            // ones: 222 of 2000.
            store.AddExhibitor(new Exhibitor(Target(i), Name(i), i % 9 == 0 ? null : "stand=" + i, "", "", "", "", "", "", "", "", "", ""), []);
            store.AddProduct(Target(i), new Product("P-1", product.Name, "Producto " + i, 1, 0), product);
            // Exhibitor number and hour make the session key unique within a fill, and the times
            // run backwards from now, one per hour.
            for (var h = 0; h < hours; h++) posts.Add(new PostRecord([$"session:{i}-{h}"], Target(i), Name(i), now.AddHours(-h)));
            // Checked once per exhibitor to keep the list small: at 720 records each it is written
            // out after 70 exhibitors, with 50,400 records, in batches of up to 512.
            if (posts.Count >= 50_000)
            {
                foreach (var batch in posts.Chunk(512)) store.RecordPosts(batch);
                posts.Clear();
            }
        }
        // Writes what was left below the threshold; without it the last exhibitors would have no
        // scans.
        foreach (var batch in posts.Chunk(512)) store.RecordPosts(batch);
    }

    private static async Task SignInAsync(HttpClient client)
    {
        var token = await TokenAsync(client, "/portal/entrar");
        using var answer = await client.PostAsync("/portal/entrar",
            new FormUrlEncodedContent([new("email", Email), new("password", Password), new("__af", token)]));
        // Success is a redirect, seen as such because the client does not follow it. Any other
        // status stops the run here rather than letting later requests go out signed out.
        if (answer.StatusCode != HttpStatusCode.Redirect) throw new InvalidOperationException("sign-in answered " + answer.StatusCode);
    }

    private static async Task<string> TokenAsync(HttpClient client, string page)
    {
        // Throws on any status outside the 2xx range, which includes a redirect here.
        var html = await client.GetStringAsync(page);
        // Undoes the HTML encoding of the attribute, so that &#x2B; becomes + before the form
        // encodes it again. A page without the field gives an empty string, not an exception.
        return WebUtility.HtmlDecode(TokenField().Match(html).Groups[1].Value);
    }

    // The median time of a request (a few first ones left out as warm-up) and the size of its answer's body.
    private static async Task<(double Median, int Bytes)> MedianAsync(HttpClient client, Func<HttpRequestMessage> request)
    {
        var times = new List<double>();
        var bytes = 0;
        for (var i = 0; i < Rounds + 5; i++)
        {
            var watch = Stopwatch.StartNew();
            using var answer = await client.SendAsync(request());
            // Read before the watch stops, so the time includes receiving and decompressing the
            // whole body.
            var body = await answer.Content.ReadAsByteArrayAsync();
            watch.Stop();
            if (i >= 5) times.Add(watch.Elapsed.TotalMilliseconds);
            bytes = body.Length;
        }
        times.Sort();
        // Of 65 requests the first 5 are dropped, and index 30 of the 60 sorted times is the upper
        // of the two middle ones.
        return (times[times.Count / 2], bytes);
    }

    // A picture of exactly that many bytes, stored once and served by the media route of the same process.
    private static async Task<double> StaticOfSizeAsync(IContentStore store, HttpClient client, int bytes)
    {
        // The size is part of the name, so pages of equal length share one picture. A new size
        // adds an exhibitor to carry it, since the picture is stored along with one.
        var name = $"stand-bench{bytes}.png";
        if (store.FindPicture(name) is null)
            store.AddExhibitor(new Exhibitor("static" + bytes, "Estático", "m", name, "", "", "", "", "", "", "", "", ""),
                [new StoredPicture(name, RandomNumberGenerator.GetBytes(Math.Max(1, bytes)))]);
        return (await MedianAsync(client, () => new HttpRequestMessage(HttpMethod.Get, "/media/" + name))).Median;
    }

    // The bytes a browser would get: the page compressed (Brotli), counted before decompression.
    private static async Task<long> WireBytesAsync(CookieContainer cookies, Uri server, string path)
    {
        // Has no automatic decompression, unlike the main client, so the body read below is still
        // compressed and its length is what travelled.
        using var raw = new HttpClient(new SocketsHttpHandler { CookieContainer = cookies, AllowAutoRedirect = false }) { BaseAddress = server };
        using var request = new HttpRequestMessage(HttpMethod.Get, path);
        request.Headers.AcceptEncoding.ParseAdd("br");
        using var answer = await raw.SendAsync(request);
        return (await answer.Content.ReadAsByteArrayAsync()).LongLength;
    }

    /// <summary>
    /// Expects name directly followed by value, one space apart and in double quotes; a change in
    /// the form's markup that breaks this order makes TokenAsync return an empty string.
    /// </summary>
    [GeneratedRegex("name=\"__af\" value=\"([^\"]+)\"")]
    private static partial Regex TokenField();
}
