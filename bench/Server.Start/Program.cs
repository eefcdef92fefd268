// Start to ready of feria-server on a data folder of N exhibitors with logos, beside an empty one in the same run:
// from the process's start to the first 200 of /healthz (the port) and of /readyz (targets loaded, store writable), and
// the resident memory when ready. Each folder is started twice: first its logos' features are made (and kept in the
// store), then they are read back. Once ready, the median of 40 recognition queries (a view of one of its logos) tells the
// query cost, beside the same on the empty instance (decoding the frame and describing it, with no targets to match).
//   dotnet run -c Release --project bench/Server.Start -- --targets 2000,10000
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Feria.Server.Media;
using Feria.Server.Storage;
using Feria.Vision.Pictures;

var sizes = args is ["--targets", var list, ..] ? list.Split(',').Select(s => int.Parse(s, CultureInfo.InvariantCulture)).ToArray() : [2000];
var work = Path.Combine(Path.GetTempPath(), "feria-server-start-" + Guid.NewGuid().ToString("N")[..8]);
var serverDll = Path.Combine(AppContext.BaseDirectory, "Feria.Server.dll");
Directory.CreateDirectory(work);
try
{
    Console.WriteLine($"{"targets",8} {"start",6} {"port s",7} {"ready s",8} {"vs empty s",11} {"RSS MB",7} {"query ms",9}");
    foreach (var count in sizes)
    {
        var empty = Fill(Path.Combine(work, $"empty-{count}"), 0);
        var full = Fill(Path.Combine(work, $"full-{count}"), count);
        foreach (var round in new[] { "first", "again" })
        {
            // The empty instance in the same round, just before: the reference the full one is measured against.
            var reference = await StartAsync(empty);
            var measured = await StartAsync(full);
            Console.WriteLine($"{0,8} {round,6} {reference.Port,7:0.00} {reference.Ready,8:0.00} {"",11} {reference.Rss / 1048576.0,7:0} {reference.Query,9:0.0}");
            Console.WriteLine($"{count,8} {round,6} {measured.Port,7:0.00} {measured.Ready,8:0.00} {measured.Ready - reference.Ready,11:0.00} {measured.Rss / 1048576.0,7:0} {measured.Query,9:0.0}");
        }
    }
}
finally
{
    Directory.Delete(work, recursive: true);
}

static string Fill(string folder, int count)
{
    Directory.CreateDirectory(folder);
    using var store = SqliteContentStore.Open(Path.Combine(folder, DataFolder.DatabaseFileName));
    for (var i = 0; i < count; i++)
    {
        var logo = MediaLibrary.Prepare("logo", LogoPainter.Paint(1000 + i).EncodePng());
        store.AddExhibitor(new Exhibitor($"t{i:00000}", $"Expositor {i:00000}", "m", "", logo.Name, "", "", "", "", "", "", "", ""), [logo]);
    }
    return folder;
}

async Task<(double Port, double Ready, long Rss, double Query)> StartAsync(string folder)
{
    var port = FreePort();
    var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
    foreach (var arg in new[] { "exec", serverDll, "serve", "--data", folder, "--no-demo", "--urls", $"http://127.0.0.1:{port}", "--log", "Information" })
        start.ArgumentList.Add(arg);
    var clock = Stopwatch.StartNew();
    using var process = Process.Start(start)!;
    string? loaded = null;
    process.OutputDataReceived += (_, e) =>
    {
        if (e.Data?.Contains("Recognition targets loaded", StringComparison.Ordinal) == true) loaded = e.Data;
    };
    process.ErrorDataReceived += (_, _) => { };
    process.BeginOutputReadLine();
    process.BeginErrorReadLine();
    using var client = new HttpClient { Timeout = TimeSpan.FromSeconds(5) };
    double? listening = null;
    try
    {
        while (clock.Elapsed < TimeSpan.FromMinutes(10))
        {
            try
            {
                listening ??= (await client.GetAsync($"http://127.0.0.1:{port}/healthz")).IsSuccessStatusCode ? clock.Elapsed.TotalSeconds : null;
                if ((await client.GetAsync($"http://127.0.0.1:{port}/readyz")).StatusCode == HttpStatusCode.OK)
                {
                    var ready = clock.Elapsed.TotalSeconds;
                    var rss = long.Parse(File.ReadLines($"/proc/{process.Id}/status").First(l => l.StartsWith("VmRSS:", StringComparison.Ordinal))
                        .Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) * 1024;
                    if (loaded is not null) Console.WriteLine("    " + loaded[(loaded.IndexOf("Recognition", StringComparison.Ordinal))..]);
                    return (listening ?? ready, ready, rss, await QueryAsync(client, port));
                }
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
            {
            }
            await Task.Delay(10);
        }
        throw new TimeoutException("feria-server was not ready in 10 minutes");
    }
    finally
    {
        process.Kill(entireProcessTree: true);
        await process.WaitForExitAsync();
    }
}

// A camera-like view of a logo of the catalogue (the one painted for its first exhibitor), as the app sends it: JPEG.
static async Task<double> QueryAsync(HttpClient client, int port)
{
    var frame = LogoPainter.Paint(1000).EncodeJpeg(80);
    var times = new List<double>();
    for (var i = 0; i < 40; i++)
    {
        using var content = new ByteArrayContent(frame);
        var clock = Stopwatch.StartNew();
        (await client.PostAsync($"http://127.0.0.1:{port}/recognition/query", content)).EnsureSuccessStatusCode();
        times.Add(clock.Elapsed.TotalMilliseconds);
    }
    times.Sort();
    return times[times.Count / 2];
}

static int FreePort()
{
    using var listener = new TcpListener(IPAddress.Loopback, 0);
    listener.Start();
    return ((IPEndPoint)listener.LocalEndpoint).Port;
}
