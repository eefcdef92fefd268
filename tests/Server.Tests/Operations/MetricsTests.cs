using System.Diagnostics;
using System.Net;
using System.Text.Json;
using Feria.Server.Catalogue;
using Feria.Server.Hosting;
using Feria.Server.Tests.Support;

namespace Feria.Server.Tests.Operations;

/// <summary>
/// The service's metrics scraped by a real Prometheus (Debian's, run by the test with a storage folder of its own), and
/// values read back through Prometheus's HTTP API: requests per route, recognition, refusals. The metrics port answers
/// nothing on the service's own port.
/// </summary>
public sealed class MetricsTests : IAsyncLifetime
{
    private readonly TempFolder _folder = new();
    private readonly int _metricsPort = ServerProcess.FreePort();
    private ContentServer _server = null!;

    public async Task InitializeAsync() => _server = await ContentServer.StartAsync(new ContentServerOptions
    {
        DataFolder = Path.Combine(_folder.Path, "data"), MetricsUrl = $"http://127.0.0.1:{_metricsPort}",
        Limits = new ServiceLimits { PostsPerMinute = 60, PostBurst = 2 },
    });

    public async Task DisposeAsync()
    {
        await _server.DisposeAsync();
        _folder.Dispose();
    }

    [Fact]
    public async Task Prometheus_scrapes_request_recognition_and_refusal_figures()
    {
        using var client = ServerFixture.ClientFrom(ServerFixture.NewClientAddress(), _server.BaseAddress);
        var logo = DemoCatalogue.Logos()[0];
        // The first post (no cookie yet) and two with the session it got pass; the last two are refused.
        for (var i = 0; i < 5; i++) await client.PostTarget(logo.TargetId, logo.Name);
        Assert.Equal(HttpStatusCode.OK, (await client.GetDocument()).StatusCode);
        using (var frame = new ByteArrayContent(logo.Png))
            Assert.Equal(HttpStatusCode.OK, (await client.PostAsync("/recognition/query", frame)).StatusCode);
        Assert.Equal(HttpStatusCode.NotFound, (await client.GetAsync("/metrics")).StatusCode);

        var prometheusPort = ServerProcess.FreePort();
        var config = Path.Combine(_folder.Path, "prometheus.yml");
        await File.WriteAllTextAsync(config, $"""
            global:
              scrape_interval: 5s
              scrape_timeout: 5s
            scrape_configs:
              - job_name: feria
                static_configs:
                  - targets: ["127.0.0.1:{_metricsPort}"]
            """);
        var start = new ProcessStartInfo("prometheus") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var arg in new[] { "--config.file=" + config, "--storage.tsdb.path=" + Path.Combine(_folder.Path, "tsdb"), $"--web.listen-address=127.0.0.1:{prometheusPort}" })
            start.ArgumentList.Add(arg);
        using var prometheus = Process.Start(start) ?? throw new InvalidOperationException("prometheus did not start (tools/install-system-packages.sh installs it)");
        prometheus.BeginErrorReadLine();
        prometheus.BeginOutputReadLine();
        try
        {
            using var api = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{prometheusPort}/") };
            // Each figure once a scrape has it: a scrape on a loaded machine may fail or come before the figure is whole.
            await Eventually(api, "up{job=\"feria\"}", up => up == 1);
            await Eventually(api, "sum(http_server_request_duration_seconds_count{http_route=\"/kardex.php\"})", n => n >= 1);
            await Eventually(api, "sum(feria_recognition_query_duration_seconds_count)", n => n >= 1);
            await Eventually(api, "sum(feria_recognition_targets)", n => n >= DemoCatalogue.Logos().Count);
            await Eventually(api, "sum(feria_refusals_total{kind=\"POSTs\"})", n => n >= 2);
        }
        finally
        {
            prometheus.Kill(entireProcessTree: true);
            await prometheus.WaitForExitAsync();
        }
    }

    // Waits until Prometheus has a value of the query that is <paramref name="reached"/> (it scrapes every five seconds);
    // only a fault takes the many minutes of the limit, and the failure then names the last value seen.
    private static async Task Eventually(HttpClient api, string query, Func<double, bool> reached)
    {
        double? last = null;
        for (var attempt = 0; attempt < 3000; attempt++)
        {
            try
            {
                using var answer = JsonDocument.Parse(await api.GetStringAsync("api/v1/query?query=" + Uri.EscapeDataString(query)));
                var result = answer.RootElement.GetProperty("data").GetProperty("result");
                if (result.GetArrayLength() > 0)
                {
                    last = double.Parse(result[0].GetProperty("value")[1].GetString()!, System.Globalization.CultureInfo.InvariantCulture);
                    if (reached(last.Value)) return;
                }
            }
            catch (HttpRequestException)
            {
                // Prometheus is still starting.
            }
            await Task.Delay(200);
        }
        Assert.Fail($"Prometheus never had the value looked for of {query}; the last was {last?.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? "none"}");
    }
}
