using System.Diagnostics;
using System.Net;
using System.Text;
using Feria.Server.Catalogue;
using Feria.Server.Hosting;
using Feria.Server.Load;

// A bounded load run of the target lookup exchange: each client posts a demo target and fetches its
// stand document, over and over, for a fixed time. Prints exchanges per second and latencies.
LoadOptions options;
try
{
    options = LoadOptions.Parse(args);
}
catch (Exception e) when (e is ArgumentException or FormatException or UriFormatException)
{
    Console.Error.WriteLine("feria-server-load: " + e.Message);
    return 2;
}

var dataFolder = Path.Combine(Path.GetTempPath(), "feria-server-load-" + Guid.NewGuid().ToString("N"));
ContentServer? server = null;
try
{
    Uri target;
    if (options.Target is null)
    {
        server = await ContentServer.StartLocalAsync(dataFolder);
        target = server.BaseAddress;
    }
    else target = options.Target;
    Console.WriteLine($"Target {target}, {options.Clients} clients, {options.WarmUp.TotalSeconds:0} s warm-up, {options.Duration.TotalSeconds:0} s measured, {Environment.ProcessorCount} cores");

    var exhibitors = DemoCatalogue.Exhibitors;
    var clock = Stopwatch.StartNew();
    var measureFrom = options.WarmUp;
    var stopAt = options.WarmUp + options.Duration;
    var runs = await Task.WhenAll(Enumerable.Range(0, options.Clients).Select(i => Task.Run(() => RunClient(i))));

    var latencies = runs.SelectMany(r => r.Latencies).Order().ToArray();
    var errors = runs.Sum(r => r.Errors);
    double Percentile(double p) => latencies.Length == 0 ? double.NaN : latencies[Math.Min(latencies.Length - 1, (int)(p * latencies.Length))] * 1000.0 / Stopwatch.Frequency;
    Console.WriteLine($"Exchanges: {latencies.Length} in {options.Duration.TotalSeconds:0} s = {latencies.Length / options.Duration.TotalSeconds:0} exchanges/s (POST + GET each)");
    Console.WriteLine($"Latency of one exchange: p50 {Percentile(0.50):0.00} ms, p90 {Percentile(0.90):0.00} ms, p99 {Percentile(0.99):0.00} ms, max {Percentile(1):0.00} ms");
    Console.WriteLine($"Errors: {errors}");
    return errors == 0 ? 0 : 1;

    async Task<(List<long> Latencies, int Errors)> RunClient(int index)
    {
        using var client = new HttpClient(new SocketsHttpHandler { CookieContainer = new CookieContainer(), MaxConnectionsPerServer = 1 })
        {
            BaseAddress = target,
        };
        var latencies = new List<long>(1 << 16);
        var errors = 0;
        var round = index;
        while (clock.Elapsed < stopAt)
        {
            var exhibitor = exhibitors[round++ % exhibitors.Count];
            var started = Stopwatch.GetTimestamp();
            var ok = false;
            try
            {
                using var form = new FormUrlEncodedContent([new("id", exhibitor.TargetId), new("target_name", exhibitor.Name)]);
                using var post = await client.PostAsync("envio.php", form);
                if (post.StatusCode == HttpStatusCode.OK)
                {
                    using var get = await client.GetAsync("kardex.php");
                    var body = await get.Content.ReadAsByteArrayAsync();
                    ok = get.StatusCode == HttpStatusCode.OK && body.AsSpan().IndexOf(Encoding.ASCII.GetBytes(exhibitor.TargetId)) >= 0;
                }
            }
            catch (HttpRequestException)
            {
            }
            var elapsed = Stopwatch.GetTimestamp() - started;
            if (clock.Elapsed < measureFrom) continue;
            if (ok) latencies.Add(elapsed);
            else errors++;
        }
        return (latencies, errors);
    }
}
finally
{
    if (server is not null) await server.StopAsync();
    try
    {
        if (Directory.Exists(dataFolder)) Directory.Delete(dataFolder, recursive: true);
    }
    catch (IOException)
    {
    }
}
