using System.Diagnostics;
using System.Net;
using Feria.Server.Catalogue;
using Feria.Server.Hosting;
using Feria.Server.Tests.Support;
using Xunit.Abstractions;

namespace Feria.Server.Tests.Abuse;

/// <summary>
/// A flood of cookieless posts (each one a new session link) while other clients keep reading: the SQLite
/// write-ahead log stays under a stated size throughout, shrinks back once the flood ends, and the database stays sound.
/// </summary>
public sealed class WriteAheadLogTests(ITestOutputHelper output) : IAsyncLifetime
{
    // What the log may reach during the flood, and what it must be cut back to after it (the store's journal size limit).
    private const long MaxLogBytes = 32L * 1024 * 1024;
    private const long SettledLogBytes = 4L * 1024 * 1024;
    private const int Posts = 24_000;
    private const int Posters = 32;

    // The flood is what the log must withstand: the per-address POST limit, which would hold it back, is off.
    private readonly ServerFixture _fixture = new() { Limits = new ServiceLimits { PostsPerMinute = 0 } };

    public Task InitializeAsync() => _fixture.InitializeAsync();

    public Task DisposeAsync() => _fixture.DisposeAsync();

    [Fact]
    public async Task The_log_stays_bounded_through_a_cookieless_flood_and_is_cut_back_after_it()
    {
        var log = new FileInfo(_fixture.Server.Data!.DatabasePath + "-wal");
        var exhibitor = DemoCatalogue.Exhibitors[0];
        using var done = new CancellationTokenSource();
        long peak = 0;
        var sampler = Task.Run(async () =>
        {
            while (!done.IsCancellationRequested)
            {
                log.Refresh();
                if (log.Exists) peak = Math.Max(peak, log.Length);
                await Task.Delay(10);
            }
        });
        // Readers hold snapshots of the database all the while, as visitors fetching their stands do.
        var readers = Enumerable.Range(0, 4).Select(_ => Task.Run(async () =>
        {
            using var client = _fixture.NewClient();
            await client.PostTarget(exhibitor.TargetId, exhibitor.Name);
            while (!done.IsCancellationRequested) (await client.GetDocument()).EnsureSuccessStatusCode();
        })).ToList();

        var clock = Stopwatch.StartNew();
        var posted = 0;
        await Task.WhenAll(Enumerable.Range(0, Posters).Select(_ => Task.Run(async () =>
        {
            using var client = _fixture.NewCookielessClient();
            while (Interlocked.Increment(ref posted) <= Posts)
                Assert.Equal(HttpStatusCode.OK, (await client.PostTarget(exhibitor.TargetId, exhibitor.Name)).StatusCode);
        })));
        var flood = clock.Elapsed;

        // Once the flood is over, the next checkpoints cut the log back.
        TimeSpan? settled = null;
        var lastSeen = 0L;
        // A couple of checkpoints' time on a working machine; beyond two minutes only a fault.
        while (clock.Elapsed - flood < TimeSpan.FromSeconds(120))
        {
            log.Refresh();
            lastSeen = log.Exists ? log.Length : 0;
            if (lastSeen <= SettledLogBytes)
            {
                settled = clock.Elapsed - flood;
                break;
            }
            await Task.Delay(100);
        }
        done.Cancel();
        await sampler;
        await Task.WhenAll(readers);
        output.WriteLine($"{Posts} cookieless posts in {flood.TotalSeconds:0.0} s; log peak {peak / 1024} KiB, {lastSeen / 1024} KiB {(settled ?? clock.Elapsed - flood).TotalSeconds:0.0} s after");

        Assert.InRange(peak, 0, MaxLogBytes);
        // Judged when it was seen: the readers go on reading (and the service writing) after that.
        Assert.True(settled is not null, $"the log was still {lastSeen} bytes 120 s after the flood");
        Assert.Equal(["ok"], DatabaseCheck.Problems(_fixture.Server.Data.DatabasePath));
    }
}
