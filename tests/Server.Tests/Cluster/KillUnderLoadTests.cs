using System.Diagnostics;
using System.Net;
using System.Text.Json;
using Feria.Server.Catalogue;
using Feria.Server.Tests.Support;
using Npgsql;
using Xunit.Abstractions;

namespace Feria.Server.Tests.Cluster;

/// <summary>
/// Visitors scan through nginx while one of three instances is killed with SIGKILL: nobody gets another exhibitor's
/// stand, every failed request is answered with an error (nginx retries the rest on the other instances), no post that
/// was answered as recorded is lost, and the database passes its checks afterwards.
/// </summary>
public sealed class KillUnderLoadTests(ITestOutputHelper output)
{
    private const int Visitors = 24;

    // Only a fault keeps the visitors from this many exchanges for so long, however loaded the machine.
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(180);

    [Fact]
    public async Task Killing_an_instance_under_load_gives_no_wrong_stand_and_loses_nothing_silently()
    {
        using var fair = FairCluster.Start(instances: 3);
        var tally = new Tally();
        using var stop = new CancellationTokenSource();
        var load = Enumerable.Range(0, Visitors).Select(v => Task.Run(() => Visit(fair, v, tally, stop.Token))).ToList();
        var clock = Stopwatch.StartNew();
        // The kill comes once the load is on (five exchanges a visitor), the end once as many exchanges again have been
        // begun and ended after it, whatever time that takes.
        await Until(() => tally.Exchanges >= 5 * Visitors, clock, "the load");
        using (var instance = Process.GetProcessById(fair.InstancePid(2)))
        {
            instance.Kill(); // SIGKILL
            Assert.True(instance.WaitForExit(TimeSpan.FromSeconds(60)), "the instance outlived SIGKILL");
        }
        tally.Killed();
        var killedAt = clock.Elapsed;
        await Until(() => tally.AfterKill >= 5 * Visitors, clock, "the exchanges after the kill");
        await stop.CancelAsync();
        await Task.WhenAll(load);

        output.WriteLine($"{tally.Exchanges} exchanges, {tally.ErrorAnswers} answered with an error, {tally.Failures} failed to connect, " +
                         $"{tally.AfterKill} whole exchanges begun after the kill at {killedAt.TotalSeconds:0.0} s, {clock.Elapsed.TotalSeconds:0.0} s in all");
        Assert.Empty(tally.Wrong);
        Assert.True(tally.AfterKill >= 5 * Visitors, $"only {tally.AfterKill} exchanges succeeded after the kill");
        Assert.True(tally.Exchanges >= 10 * Visitors, $"only {tally.Exchanges} exchanges");
        // nginx tries a request whose instance died on the others: errors stay rare.
        Assert.True(tally.ErrorAnswers + tally.Failures <= tally.Exchanges / 20, $"{tally.ErrorAnswers} errors, {tally.Failures} failures");
        CheckDatabase(fair.ConnectionString);
    }

    private static async Task Until(Func<bool> done, Stopwatch clock, string what)
    {
        var from = clock.Elapsed;
        while (!done() && clock.Elapsed - from < Patience) await Task.Delay(20);
        Assert.True(done(), $"{what} did not come within {Patience.TotalSeconds} s");
    }

    private static async Task Visit(FairCluster fair, int visitor, Tally tally, CancellationToken stop)
    {
        using var client = new HttpClient(new SocketsHttpHandler { CookieContainer = new CookieContainer() })
        {
            BaseAddress = fair.Address, Timeout = TimeSpan.FromSeconds(60),
        };
        for (var i = 0; !stop.IsCancellationRequested; i++)
        {
            var exhibitor = DemoCatalogue.Exhibitors[(visitor + i) % DemoCatalogue.Exhibitors.Count];
            // An exchange begun once the instance was dead counts as after the kill: none can have gone to it.
            var afterKill = tally.IsKilled;
            try
            {
                var post = await client.PostTarget(exhibitor.TargetId, exhibitor.Name);
                if (post.StatusCode != HttpStatusCode.OK)
                {
                    tally.Error(post.StatusCode);
                    continue;
                }
                // Answered as recorded: from now on, this visitor's document must be this exhibitor's, from any instance.
                var document = await client.GetDocument();
                if (document.StatusCode is HttpStatusCode.BadGateway or HttpStatusCode.ServiceUnavailable or HttpStatusCode.GatewayTimeout)
                {
                    tally.Error(document.StatusCode);
                    continue;
                }
                var body = await document.Content.ReadAsStringAsync();
                var shown = document.StatusCode == HttpStatusCode.OK
                    ? JsonDocument.Parse(body).RootElement.GetProperty("data").GetProperty("idTarget").GetString()
                    : $"status {(int)document.StatusCode}";
                if (shown != exhibitor.TargetId) tally.WrongStand($"visitor {visitor} posted {exhibitor.TargetId}, got {shown}");
                else tally.Exchange(afterKill);
            }
            catch (HttpRequestException e)
            {
                tally.Failure(e);
            }
        }
    }

    private static void CheckDatabase(string connectionString)
    {
        using var connection = new NpgsqlConnection(connectionString);
        connection.Open();
        using (var extension = new NpgsqlCommand("CREATE EXTENSION IF NOT EXISTS amcheck", connection)) extension.ExecuteNonQuery();
        // Every b-tree index of the service's tables, checked against its table; any fault throws.
        using (var check = new NpgsqlCommand("""
            SELECT count(bt_index_parent_check(c.oid, true))
            FROM pg_index i JOIN pg_class c ON c.oid = i.indexrelid JOIN pg_am am ON am.oid = c.relam
            JOIN pg_namespace n ON n.oid = c.relnamespace
            WHERE am.amname = 'btree' AND n.nspname = 'public'
            """, connection))
            Assert.True(Convert.ToInt64(check.ExecuteScalar()) >= 5);
        using var orphans = new NpgsqlCommand("""
            SELECT count(*) FROM post_links l WHERE NOT EXISTS (SELECT 1 FROM exhibitors e WHERE e.target_id = l.target_id)
            """, connection);
        Assert.Equal(0L, Convert.ToInt64(orphans.ExecuteScalar()));
    }

    private sealed class Tally
    {
        private readonly Lock _gate = new();
        private volatile bool _killed;
        public int Exchanges { get; private set; }
        public int AfterKill { get; private set; }
        public bool IsKilled => _killed;

        public void Killed() => _killed = true;
        public int ErrorAnswers { get; private set; }
        public int Failures { get; private set; }
        public List<string> Wrong { get; } = [];

        public void Exchange(bool afterKill)
        {
            lock (_gate)
            {
                Exchanges++;
                if (afterKill) AfterKill++;
            }
        }

        public void Error(HttpStatusCode status)
        {
            lock (_gate) ErrorAnswers++;
        }

        public void Failure(HttpRequestException e)
        {
            lock (_gate) Failures++;
        }

        public void WrongStand(string what)
        {
            lock (_gate) Wrong.Add(what);
        }
    }
}
