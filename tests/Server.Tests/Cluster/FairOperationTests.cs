using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Feria.Engine.Web;
using Feria.Server.Catalogue;
using Feria.Server.Tests.Support;
using Xunit.Abstractions;

namespace Feria.Server.Tests.Cluster;

/// <summary>
/// The operator's work on a running fair of three instances behind nginx, while visitors scan through the app's own
/// HTTP client (which sends a request again only when its kept connection ended without a byte of answer, and only
/// once): a rolling restart, an added and a removed instance and reloads of nginx, which close the visitors' kept
/// connections, cost no visitor a single request; and every visitor keeps getting the stand they scanned.
/// </summary>
public sealed class FairOperationTests(ITestOutputHelper output)
{
    private const int Visitors = 12;

    [Fact]
    public async Task A_rolling_restart_added_and_removed_instances_and_reloads_of_nginx_fail_no_visitor_request()
    {
        using var fair = FairCluster.Start(instances: 3);
        var firstPid = fair.InstancePid(1);
        var tally = new Tally();
        using var stop = new CancellationTokenSource();
        var load = Enumerable.Range(0, Visitors).Select(v => Task.Run(() => Visit(fair, v, tally, stop.Token))).ToList();
        await tally.WaitForExchanges(Visitors * 5);

        var failedIn = new Dictionary<string, int>();
        // Reloads over and over: each closes every visitor's kept connection, wherever a request of theirs is.
        var reloads = Enumerable.Repeat(("reload", Array.Empty<string>()), 6);
        foreach (var (step, args) in new (string, string[])[] { ("rolling-restart", []), ("add-instance", []) }
                     .Concat(reloads).Append(("remove-instance", ["2"])).Concat(reloads))
        {
            var (before, failedBefore) = (tally.Exchanges, tally.FailureCount);
            output.WriteLine(fair.Script(step, args).Trim());
            // Visitors were served through the step and after it.
            await tally.WaitForExchanges(before + Visitors * 5);
            var failed = tally.FailureCount - failedBefore;
            failedIn[step] = failedIn.GetValueOrDefault(step) + failed;
            output.WriteLine($"after {step}: {tally.Exchanges} exchanges, {failed} failed");
        }
        await stop.CancelAsync();
        await Task.WhenAll(load);

        output.WriteLine($"{tally.Exchanges} exchanges; failures: {string.Join("; ", tally.Failures.Take(5))}");
        Assert.Empty(tally.Wrong);
        Assert.All(failedIn, step => Assert.True(step.Value == 0, $"{step.Key}: {step.Value} visitor requests failed"));
        Assert.NotEqual(firstPid, fair.InstancePid(1));
        Assert.Equal("instance-1: running\ninstance-3: running\ninstance-4: running\nnginx: running", fair.Script("status").Trim());
        // An instance's log is kept across its restarts.
        var log = File.ReadAllText(Path.Combine(fair.Folder, "instance-1.log"));
        Assert.Equal(2, log.Split("instance 1 starting").Length - 1);
        if (Environment.UserName == "root")
            Assert.DoesNotContain("Uid:\t0\t", File.ReadAllText($"/proc/{fair.InstancePid(1)}/status"));
    }

    // The upgrade as the runbook orders it: the new version's migrate while the previous version serves, then a rolling
    // restart onto the new version, during which the two serve side by side on the new schema.
    [HistoryFact]
    public async Task An_upgrade_migrated_under_the_previous_version_and_rolled_out_fails_no_visitor_request()
    {
        var (commit, previous) = PreviousVersion.Build();
        output.WriteLine($"previous version: {commit}");
        using var fair = FairCluster.Start(instances: 2, server: previous);
        Assert.All(new[] { 1, 2 }, n => Assert.Contains(commit[..12], Runs(fair, n)));
        var before = SchemaVersion(fair);
        var tally = new Tally();
        using var stop = new CancellationTokenSource();
        var load = Enumerable.Range(0, Visitors).Select(v => Task.Run(() => Visit(fair, v, tally, stop.Token))).ToList();
        await tally.WaitForExchanges(Visitors * 5);

        var failedIn = new Dictionary<string, int>();
        async Task Step(string name, Action step)
        {
            var (exchanges, failures) = (tally.Exchanges, tally.FailureCount);
            step();
            await tally.WaitForExchanges(exchanges + Visitors * 5);
            failedIn[name] = tally.FailureCount - failures;
            output.WriteLine($"after {name}: {tally.Exchanges} exchanges, {failedIn[name]} failed");
        }
        await Step("migrate", () => output.WriteLine(fair.AdminCommand("migrate").Trim()));
        // The previous version goes on serving on the newer schema.
        Assert.True(SchemaVersion(fair) > before, "the migration changed nothing");
        Assert.All(new[] { 1, 2 }, n => Assert.Contains(commit[..12], Runs(fair, n)));
        await Step("rolling-restart", () =>
        {
            fair.Server = FairCluster.ThisBuild;
            output.WriteLine(fair.Script("rolling-restart").Trim());
        });
        await stop.CancelAsync();
        await Task.WhenAll(load);

        output.WriteLine($"{tally.Exchanges} exchanges; failures: {string.Join("; ", tally.Failures.Take(5))}");
        foreach (var log in new[] { "instance-1.log", "instance-2.log", "nginx-error.log" })
            output.WriteLine($"{log} ends:\n{string.Join('\n', File.ReadLines(Path.Combine(fair.Folder, log)).TakeLast(12))}");
        Assert.Empty(tally.Wrong);
        Assert.All(failedIn, step => Assert.True(step.Value == 0, $"{step.Key}: {step.Value} visitor requests failed"));
        Assert.All(new[] { 1, 2 }, n => Assert.Contains(AppContext.BaseDirectory, Runs(fair, n)));
    }

    [Fact]
    public void A_start_while_the_fair_runs_leaves_the_running_instances_alone()
    {
        using var fair = FairCluster.Start(instances: 2);
        var pids = new[] { fair.InstancePid(1), fair.InstancePid(2) };

        fair.Script("start");

        Assert.Equal(pids, new[] { fair.InstancePid(1), fair.InstancePid(2) });
        Assert.Equal("instance-1: running\ninstance-2: running\nnginx: running", fair.Script("status").Trim());
    }

    [Fact]
    public void A_pid_file_of_a_killed_instance_whose_number_went_to_another_process_leaves_that_process_alone()
    {
        using var fair = FairCluster.Start(instances: 2);
        var first = fair.InstancePid(1);
        var nginx = int.Parse(File.ReadAllText(Path.Combine(fair.Folder, "nginx.pid")).Trim(), System.Globalization.CultureInfo.InvariantCulture);
        using (var killed = Process.GetProcessById(fair.InstancePid(2)))
        {
            killed.Kill(); // SIGKILL: its pid file stays
            Assert.True(killed.WaitForExit(TimeSpan.FromSeconds(60)), "the instance outlived SIGKILL");
        }
        // On a busy machine the dead instance's number soon belongs to another process: here one of the test's own.
        using var bystander = Process.Start(new ProcessStartInfo("sleep", "600") { UseShellExecute = false })!;
        try
        {
            File.WriteAllText(Path.Combine(fair.Folder, "instance-2.pid"), $"{bystander.Id}\n");

            Assert.Equal("instance-1: running\ninstance-2: not running\nnginx: running", fair.Script("status").Trim());
            fair.Script("stop");

            Assert.False(bystander.HasExited, "stopping the fair signalled a process that was not its instance");
            // What was the fair's own is stopped all the same.
            Assert.All(new[] { first, nginx }, pid => Assert.False(Alive(pid), $"process {pid} of the fair outlived its stop"));
        }
        finally
        {
            if (!bystander.HasExited) bystander.Kill();
        }
    }

    // Running: neither gone nor ended and waiting to be reaped (its parent, the script, is gone too).
    private static bool Alive(int pid)
    {
        try
        {
            var stat = File.ReadAllText($"/proc/{pid}/stat");
            return stat[(stat.LastIndexOf(')') + 2)..][0] is not ('Z' or 'X');
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    [Fact]
    public async Task Behind_tls_every_address_in_a_stand_document_is_an_https_address_of_the_fair()
    {
        using var fair = FairCluster.Start(instances: 1, tls: true);
        var handler = new SocketsHttpHandler { CookieContainer = new System.Net.CookieContainer() };
        handler.SslOptions.RemoteCertificateValidationCallback = (_, shown, _, _) => shown?.GetCertHashString() == fair.Certificate!.GetCertHashString();
        using var client = new HttpClient(handler) { BaseAddress = fair.Address };
        var exhibitor = DemoCatalogue.Exhibitors[0];

        (await client.PostTarget(exhibitor.TargetId, exhibitor.Name)).EnsureSuccessStatusCode();
        var document = await client.GetStringAsync("/kardex.php");

        var addresses = System.Text.RegularExpressions.Regex.Matches(document, "\"(https?://127\\.0\\.0\\.1[^\"]*)\"").Select(m => m.Groups[1].Value).ToList();
        Assert.NotEmpty(addresses);
        Assert.All(addresses, a => Assert.StartsWith($"https://127.0.0.1:{fair.Port}/", a));
        // And they answer, through nginx.
        (await client.GetAsync(addresses[0])).EnsureSuccessStatusCode();
    }

    // What instance N runs: its command line.
    private static string Runs(FairCluster fair, int n) => File.ReadAllText($"/proc/{fair.InstancePid(n)}/cmdline").Replace('\0', ' ');

    private static int SchemaVersion(FairCluster fair)
    {
        using var connection = new Npgsql.NpgsqlConnection(fair.ConnectionString);
        connection.Open();
        using var command = new Npgsql.NpgsqlCommand("SELECT version FROM schema_version", connection);
        return Convert.ToInt32(command.ExecuteScalar(), CultureInfo.InvariantCulture);
    }

    private static async Task Visit(FairCluster fair, int visitor, Tally tally, CancellationToken stop)
    {
        using var web = new WebClient();
        for (var i = 0; !stop.IsCancellationRequested; i++)
        {
            var exhibitor = DemoCatalogue.Exhibitors[(visitor + i) % DemoCatalogue.Exhibitors.Count];
            // Posted as the app posts it: repeatable, since the service takes the same post twice at once as one scan.
            var post = await Finished(web.PostForm(new Uri(fair.Address, "envio.php").ToString(),
                new WebForm().Add("id", exhibitor.TargetId).Add("target_name", exhibitor.Name), repeatable: true));
            if (post.Result != WebResult.Success)
            {
                tally.Failure($"visitor {visitor} POST: {post.Error}");
                continue;
            }
            var document = await Finished(web.Get(new Uri(fair.Address, "kardex.php").ToString()));
            if (document.Result != WebResult.Success)
            {
                tally.Failure($"visitor {visitor} GET: {document.Error}");
                continue;
            }
            var shown = JsonDocument.Parse(document.Text).RootElement.GetProperty("data").GetProperty("idTarget").GetString();
            if (shown != exhibitor.TargetId) tally.WrongStand($"visitor {visitor} posted {exhibitor.TargetId}, got {shown}");
            else tally.Exchange();
            // A visitor scans now and then, not in a tight loop.
            await Task.Delay(20 + visitor, CancellationToken.None);
        }
    }

    private static async Task<WebRequest> Finished(WebRequest request)
    {
        while (!request.IsDone) await Task.Delay(2);
        return request;
    }

    private sealed class Tally
    {
        private readonly Lock _gate = new();
        private int _exchanges;

        public int Exchanges => Volatile.Read(ref _exchanges);
        public List<string> Failures { get; } = [];

        public int FailureCount
        {
            get
            {
                lock (_gate) return Failures.Count;
            }
        }
        public List<string> Wrong { get; } = [];

        public void Exchange() => Interlocked.Increment(ref _exchanges);

        public void Failure(string what)
        {
            lock (_gate) Failures.Add(what);
        }

        public void WrongStand(string what)
        {
            lock (_gate) Wrong.Add(what);
        }

        public async Task WaitForExchanges(int count)
        {
            while (Exchanges < count)
            {
                lock (_gate)
                    if (Failures.Count > 200) throw new InvalidOperationException("visitors keep failing: " + Failures[0]);
                await Task.Delay(20);
            }
        }
    }
}
