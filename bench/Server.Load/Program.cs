/*
 * Starts a throwaway PostgreSQL and three services, has WrkRun load them in turns, and prints
 * their medians relative to the first one. With the cluster option it then repeats the measurement
 * against 1, 2 and 4 instances, one cluster at a time. Everything written goes below one temporary
 * folder, which is deleted at the end after the database in it has been stopped. The exit status
 * is 2 for bad arguments, 1 when a directly measured service had failed requests, and 0 otherwise.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using Feria.Server.Load;
using Npgsql;

// Load on the target lookup exchange (POST /envio.php, then GET /kardex.php, with a session cookie), from wrk in a
// process of its own, against feria-server on SQLite and on PostgreSQL, each in a process of its own, and against a
// minimal ASP.NET Core app with the same two routes and a fixed 1 KB document, in the same run. With --cluster, also
// 1, 2 and 4 instances on PostgreSQL behind nginx (tools/fair-cluster.sh). Loopback only; every run is bounded in time.
LoadOptions options;
try
{
    options = LoadOptions.Parse(args);
}
catch (Exception e) when (e is ArgumentException or FormatException)
{
    Console.Error.WriteLine("feria-server-load: " + e.Message);
    return 2;
}

// Looked up before the temporary folder is made, so a start from outside the repository throws
// without leaving anything behind.
var root = RepositoryRoot();
var here = AppContext.BaseDirectory;
var work = Path.Combine(Path.GetTempPath(), "feria-server-load-" + Guid.NewGuid().ToString("N")[..10]);
Directory.CreateDirectory(work);
var postgres = Path.Combine(work, "postgres");
var results = new List<(string Name, RoundResult Result)>();
try
{
    Console.WriteLine($"wrk: {options.Connections} connections, {options.Threads} threads, {options.Rounds} rounds of " +
        $"{options.Duration.TotalSeconds:0} s after a 2 s warm-up; {Environment.ProcessorCount} cores shared by client and service");

    // A new password per run, 32 hexadecimal digits from 16 random bytes. The script gets it
    // through a file, the services through the connection string.
    var password = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
    var passwordFile = Path.Combine(work, "db-password");
    File.WriteAllText(passwordFile, password + "\n");
    var pgPort = FreePort();
    Run("bash", [Path.Combine(root, "tools", "postgres-folder.sh"), "start", postgres, pgPort.ToString(CultureInfo.InvariantCulture), passwordFile]);
    // Connects to the existing "postgres" database first, because CREATE DATABASE has to be sent
    // from a session on some other database.
    var database = new NpgsqlConnectionStringBuilder { Host = "127.0.0.1", Port = pgPort, Username = "feria", Password = password, Database = "postgres" };
    using (var connection = new NpgsqlConnection(database.ToString()))
    {
        connection.Open();
        using var create = new NpgsqlCommand("CREATE DATABASE feria_load", connection);
        create.ExecuteNonQuery();
    }
    // The builder is changed in place. The start function of the PostgreSQL service calls ToString
    // only when it is invoked further down, so it gets this name.
    database.Database = "feria_load";

    var serverDll = Path.Combine(here, "Feria.Server.dll");
    // The order matters: the first entry is the reference that the ratios divide by. The functions
    // start nothing until they are called with a port.
    var targets = new (string Name, Func<int, Task<ServiceProcess>> Start)[]
    {
        ("minimal ASP.NET Core app", port => ServiceProcess.StartAsync("reference", Path.Combine(here, "Feria.Server.Reference.dll"), [$"http://127.0.0.1:{port}"], port)),
        ("feria-server, SQLite", port => ServiceProcess.StartAsync("sqlite", serverDll,
            ["serve", "--urls", $"http://127.0.0.1:{port}", "--data", Path.Combine(work, "data"), "--log", "Warning"], port)),
        ("feria-server, PostgreSQL", port => ServiceProcess.StartAsync("postgres", serverDll,
            ["serve", "--urls", $"http://127.0.0.1:{port}", "--log", "Warning"], port,
            new Dictionary<string, string> { ["FERIA_DATABASE"] = database.ToString(), ["Feria__PortalKeySecret"] = Convert.ToHexString(System.Security.Cryptography.RandomNumberGenerator.GetBytes(16)) })),
    };
    // All three run at once and take turns, round by round, so that each round of each meets the same machine.
    var services = new List<ServiceProcess>();
    // Covers the starts as well, so that when one fails the services already running are still
    // disposed.
    try
    {
        foreach (var (_, start) in targets) services.Add(await start(FreePort()));
        // Position i ties a target to its service and, further down, to its result. Processor time
        // is passed as a function because it is read before and after every round.
        var measured = await MeasureInTurns([.. targets.Select((t, i) => (t.Name, services[i].Address, (Func<TimeSpan>?)(() => services[i].CpuTime)))]);
        results.AddRange(targets.Select((t, i) => (t.Name, measured[i])));
    }
    finally
    {
        foreach (var service in services) service.Dispose();
    }
    var reference = results[0].Result;
    Console.WriteLine();
    Console.WriteLine($"{"service",-28} {"requests/s",11} {"ratio",6} {"p50 ms",7} {"p99 ms",7} {"CPU us/req",11} {"CPU ratio",9}");
    foreach (var (name, r) in results)
        Console.WriteLine($"{name,-28} {r.RequestsPerSecond,11:0} {r.RequestsPerSecond / reference.RequestsPerSecond,6:0.00} {r.P50,7:0.00} {r.P99,7:0.00} " +
            $"{r.CpuMicrosecondsPerRequest,11:0} {r.CpuMicrosecondsPerRequest / reference.CpuMicrosecondsPerRequest,9:0.00}");

    if (options.Cluster)
    {
        var cluster = new List<(int Instances, RoundResult Result)>();
        // One instance comes first because its result, cluster[0], is the divisor of the "vs one"
        // column.
        foreach (var instances in new[] { 1, 2, 4 })
        {
            var folder = Path.Combine(work, $"fair-{instances}");
            var port = FreePortRange();
            var script = Path.Combine(root, "tools", "fair-cluster.sh");
            string[] where = ["--port", port.ToString(CultureInfo.InvariantCulture), "--folder", folder];
            var environment = new Dictionary<string, string>
            {
                ["FERIA_SERVER"] = $"{ServiceProcess.Dotnet()} exec {serverDll}",
                ["Feria__Limits__PostsPerMinute"] = "0",
            };
            // Runs before the try, so the stop below is reached once the start has succeeded, and
            // then also when measuring throws.
            Run("bash", [script, "start", "--demo", "--instances", instances.ToString(CultureInfo.InvariantCulture), .. where], environment);
            try
            {
                // No processor time is read for a cluster, so its value is NaN and its table has
                // no such column.
                cluster.Add((instances, await Measure($"{instances} behind nginx", new Uri($"http://127.0.0.1:{port}/"), cpu: null)));
            }
            finally
            {
                Run("bash", [script, "stop", .. where], environment);
            }
        }
        Console.WriteLine();
        Console.WriteLine($"{"instances behind nginx",-28} {"requests/s",11} {"vs one",6} {"p50 ms",7} {"p99 ms",7}");
        foreach (var (instances, r) in cluster)
            Console.WriteLine($"{instances,-28} {r.RequestsPerSecond,11:0} {r.RequestsPerSecond / cluster[0].Result.RequestsPerSecond,6:0.00} {r.P50,7:0.00} {r.P99,7:0.00}");
    }
    // Looks at the three direct services; failures behind nginx appear in the lines printed per
    // round but do not change the status.
    return results.Any(r => r.Result.Failed > 0) ? 1 : 0;
}
finally
{
    // Stopping comes before deleting, because the database's files lie inside the folder. A failed
    // stop is reported and swallowed, so that the deletion still runs and an earlier exception is
    // not replaced.
    try
    {
        Run("bash", [Path.Combine(root, "tools", "postgres-folder.sh"), "stop", postgres]);
    }
    catch (InvalidOperationException e)
    {
        Console.Error.WriteLine(e.Message);
    }
    try
    {
        Directory.Delete(work, recursive: true);
    }
    catch (Exception e) when (e is IOException or UnauthorizedAccessException)
    {
    }
}

async Task<RoundResult> Measure(string name, Uri address, Func<TimeSpan>? cpu) => (await MeasureInTurns([(name, address, cpu)]))[0];

// A warm-up of each, then the rounds, each round going through every service in turn; the medians over the rounds.
async Task<RoundResult[]> MeasureInTurns((string Name, Uri Address, Func<TimeSpan>? Cpu)[] services)
{
    // The result is dropped: this run is there to warm the services up before any round counts.
    foreach (var service in services) await WrkRun.RunAsync(service.Address, options, TimeSpan.FromSeconds(2));
    var rounds = services.Select(_ => new List<RoundResult>()).ToArray();
    for (var i = 1; i <= options.Rounds; i++)
        for (var s = 0; s < services.Length; s++)
        {
            var (name, address, cpu) = services[s];
            // The reading is cumulative, so the round's use is the difference of two readings
            // around the load.
            var before = cpu?.Invoke() ?? TimeSpan.Zero;
            var (perSecond, p50, p99, failed, requests) = await WrkRun.RunAsync(address, options, options.Duration);
            var used = (cpu?.Invoke() ?? TimeSpan.Zero) - before;
            // 2 s of processor time over 10,000 requests gives 200 us each. The lower bound of 1
            // avoids a division by zero when no request was completed.
            var round = new RoundResult(perSecond, p50, p99, failed, cpu is null ? double.NaN : used.TotalMicroseconds / Math.Max(1, requests));
            rounds[s].Add(round);
            Console.WriteLine($"{name}, round {i}: {perSecond:0} requests/s, p50 {p50:0.00} ms, p99 {p99:0.00} ms, " +
                (cpu is null ? "" : $"{round.CpuMicrosecondsPerRequest:0} us CPU per request, ") + $"{failed} failed");
        }
    return [.. rounds.Select(list =>
    {
        // Takes the median of one figure independently of the others, so a result row can combine
        // values from different rounds. 900, 1000 and 1100 give 1000; 10, 20, 30 and 40 give 25.
        // At least one round is needed, as an empty list has no middle. Failures are summed
        // instead, so that a single bad round still shows.
        double Median(Func<RoundResult, double> of)
        {
            var sorted = list.Select(of).Order().ToArray();
            return sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;
        }
        return new RoundResult(Median(r => r.RequestsPerSecond), Median(r => r.P50), Median(r => r.P99), list.Sum(r => r.Failed), Median(r => r.CpuMicrosecondsPerRequest));
    })];
}

// Runs a program to its end and turns a non-zero exit status into an InvalidOperationException
// carrying its output. The given variables are added to the inherited environment.
static void Run(string program, string[] args, IReadOnlyDictionary<string, string>? environment = null)
{
    var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = true };
    foreach (var arg in args) start.ArgumentList.Add(arg);
    foreach (var (key, value) in environment ?? new Dictionary<string, string>()) start.Environment[key] = value;
    using var process = Process.Start(start)!;
    process.StandardInput.Close();
    // Both streams are read while the program runs; waiting first could block it on a full pipe.
    var error = process.StandardError.ReadToEndAsync();
    var output = process.StandardOutput.ReadToEndAsync();
    // Bounds the wait; the whole process tree is killed because a script may have children still
    // running.
    if (!process.WaitForExit(TimeSpan.FromMinutes(3))) process.Kill(entireProcessTree: true);
    if (process.ExitCode != 0) throw new InvalidOperationException($"{string.Join(' ', args.Take(2))} failed: {error.Result}{output.Result}");
}

static string RepositoryRoot()
{
    // Climbs from the build output towards the root until a folder contains the solution file.
    for (var folder = new DirectoryInfo(AppContext.BaseDirectory); folder is not null; folder = folder.Parent)
        if (File.Exists(Path.Combine(folder.FullName, "Feria.slnx"))) return folder.FullName;
    throw new InvalidOperationException("run the load from the repository's build (no Feria.slnx above " + AppContext.BaseDirectory + ")");
}

static int FreePort()
{
    // Port 0 lets the system choose an unused port. The listener is closed on return, so that the
    // service can bind the number.
    using var listener = new TcpListener(IPAddress.Loopback, 0);
    listener.Start();
    return ((IPEndPoint)listener.LocalEndpoint).Port;
}

// A base port whose next ten ports and the one 100 above (the cluster's PostgreSQL) are free.
static int FreePortRange()
{
    for (var attempt = 0; attempt < 50; attempt++)
    {
        // The upper bound is exclusive, so the highest port tried is 59,999 + 100 = 60,099, within
        // the valid range. A base of 24,000 checks 24,000 to 24,009 and 24,100; one taken port
        // rejects the base and another is drawn, up to 50 times.
        var port = Random.Shared.Next(20_000, 60_000);
        if (Enumerable.Range(0, 10).Append(100).All(IsFree)) return port;

        bool IsFree(int offset)
        {
            try
            {
                // Binding is the test itself: a port in use makes Start throw, and a free one is
                // released again on return.
                using var listener = new TcpListener(IPAddress.Loopback, port + offset);
                listener.Start();
                return true;
            }
            catch (SocketException)
            {
                return false;
            }
        }
    }
    throw new InvalidOperationException("no free range of ports");
}
