using System.Diagnostics;
using System.Net;
using System.Text;
using Feria.Server.Catalogue;
using Feria.Server.Hosting;
using Feria.Server.Load;

// A bounded load run of the target lookup exchange: each client posts a demo target and fetches its
// stand document, over and over, for a fixed time, in a few rounds. Prints exchanges per second and
// latencies per round and their medians over the rounds.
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
        // The load comes from one address as fast as it can: the per-address POST limit, meant for the open network, is off.
        server = await ContentServer.StartAsync(new ContentServerOptions { DataFolder = dataFolder, Limits = new ServiceLimits { PostsPerMinute = 0 } });
        target = server.BaseAddress;
    }
    else target = options.Target;
    Console.WriteLine($"Target {target}, {options.Clients} clients, {options.WarmUp.TotalSeconds:0} s warm-up, " +
        $"{options.Rounds} rounds of {options.Duration.TotalSeconds:0} s, {Environment.ProcessorCount} cores");

    await RunRound(target, options.WarmUp);
    var rounds = new List<RoundResult>();
    for (var i = 1; i <= options.Rounds; i++)
    {
        var result = await RunRound(target, options.Duration);
        rounds.Add(result);
        Console.WriteLine($"Round {i}: {result.PerSecond:0} exchanges/s, p50 {result.P50:0.00} ms, p99 {result.P99:0.00} ms, max {result.Max:0.00} ms, errors {result.Errors}");
    }
    static double Median(IEnumerable<double> values)
    {
        var sorted = values.Order().ToArray();
        return sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;
    }
    var errors = rounds.Sum(r => r.Errors);
    Console.WriteLine($"Median over rounds: {Median(rounds.Select(r => r.PerSecond)):0} exchanges/s (POST + GET each), " +
        $"p50 {Median(rounds.Select(r => r.P50)):0.00} ms, p99 {Median(rounds.Select(r => r.P99)):0.00} ms; errors {errors}");
    return errors == 0 ? 0 : 1;

    async Task<RoundResult> RunRound(Uri address, TimeSpan duration)
    {
        var stopAt = Stopwatch.GetTimestamp() + (long)(duration.TotalSeconds * Stopwatch.Frequency);
        var clients = await Task.WhenAll(Enumerable.Range(0, options.Clients).Select(i => Task.Run(() => RunClient(address, i, stopAt))));
        var latencies = clients.SelectMany(c => c.Latencies).Order().ToArray();
        double Milliseconds(double p) =>
            latencies.Length == 0 ? double.NaN : latencies[Math.Min(latencies.Length - 1, (int)(p * latencies.Length))] * 1000.0 / Stopwatch.Frequency;
        return new RoundResult(latencies.Length / duration.TotalSeconds, Milliseconds(0.50), Milliseconds(0.99), Milliseconds(1), clients.Sum(c => c.Errors));
    }

    async Task<(List<long> Latencies, int Errors)> RunClient(Uri address, int index, long stopAt)
    {
        using var client = new HttpClient(new SocketsHttpHandler { CookieContainer = new CookieContainer(), MaxConnectionsPerServer = 1 })
        {
            BaseAddress = address,
        };
        var exhibitors = DemoCatalogue.Exhibitors;
        var latencies = new List<long>(1 << 16);
        var errors = 0;
        var round = index;
        while (Stopwatch.GetTimestamp() < stopAt)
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
            if (ok) latencies.Add(Stopwatch.GetTimestamp() - started);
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
