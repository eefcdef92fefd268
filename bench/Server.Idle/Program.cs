using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

// Idle connections against a service under a low open-file limit: more connections than it has file descriptors, from
// a few loopback addresses, held open and silent, while a visitor from another address asks for /readyz ten times a
// second on a fresh connection each. Run against the minimal ASP.NET Core app of bench/Server.Reference (no connection
// limits) and against feria-server, each in a process of its own under the same limit, in the same run. Prints for each
// the visitor's answers, the connections held, the service's memory, file descriptors and processor time.
// Usage: feria-server-idle [--files N] [--idle N] [--addresses N] [--seconds N]   (loopback only, bounded in time)
string[] known = ["--files", "--idle", "--addresses", "--seconds"];
for (var i = 0; i < args.Length; i += 2)
    if (!known.Contains(args[i]))
    {
        Console.Error.WriteLine($"feria-server-idle: unknown option {args[i]} (known: {string.Join(", ", known)}, each with a number).");
        return 2;
    }
var files = Option("--files", 1024, 256, 65_536);
var idle = Option("--idle", files + 200, 1, 100_000);
var addresses = Option("--addresses", 8, 1, 200);
var seconds = Option("--seconds", 10, 1, 60);

var here = AppContext.BaseDirectory;
var work = Path.Combine(Path.GetTempPath(), "feria-server-idle-" + Guid.NewGuid().ToString("N")[..10]);
Console.WriteLine($"{idle} idle connections from {addresses} addresses against a service under an open-file limit of {files}, " +
    $"for {seconds} s; a visitor asks ten times a second; {Environment.ProcessorCount} cores");
try
{
    var reference = await Run("minimal ASP.NET Core app", Path.Combine(here, "Feria.Server.Reference.dll"), port => [$"http://127.0.0.1:{port}"]);
    var served = await Run("feria-server", Path.Combine(here, "Feria.Server.dll"),
        port => ["serve", "--urls", $"http://127.0.0.1:{port}", "--data", Path.Combine(work, "data"), "--no-demo", "--log", "Warning"]);
    return served.Answered == served.Asked ? 0 : 1;
}
finally
{
    if (Directory.Exists(work)) Directory.Delete(work, recursive: true);
}

async Task<(int Asked, int Answered)> Run(string name, string dll, Func<int, string[]> args)
{
    var port = FreePort();
    var start = new ProcessStartInfo("/bin/sh") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
    // The soft limit first: the hard one may not go below it. Soft and hard alike, so nothing can raise it.
    foreach (var arg in (string[])["-c", $"ulimit -S -n {files} && ulimit -H -n {files} && exec \"$0\" \"$@\"", Dotnet(), "exec", dll, .. args(port)])
        start.ArgumentList.Add(arg);
    using var process = Process.Start(start) ?? throw new InvalidOperationException($"{name} did not start");
    // Its output is read and let go, so that a full pipe never stalls it.
    process.OutputDataReceived += (_, _) => { };
    process.ErrorDataReceived += (_, _) => { };
    process.BeginOutputReadLine();
    process.BeginErrorReadLine();
    var sockets = new List<Socket>();
    try
    {
        var service = new Uri($"http://127.0.0.1:{port}/");
        await WaitReady(service, process);
        var memoryBefore = Status(process, "VmRSS:");
        var cpuBefore = process.TotalProcessorTime;

        var clock = Stopwatch.StartNew();
        for (var i = 0; i < idle && clock.Elapsed < TimeSpan.FromSeconds(seconds); i++)
        {
            var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            socket.Bind(new IPEndPoint(new IPAddress([127, 60, 0, (byte)(i % addresses + 1)]), 0));
            try
            {
                using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(2));
                await socket.ConnectAsync(new IPEndPoint(IPAddress.Loopback, port), timeout.Token);
                sockets.Add(socket);
            }
            catch (Exception e) when (e is SocketException or OperationCanceledException)
            {
                socket.Dispose();
            }
        }

        int asked = 0, answered = 0;
        var peak = memoryBefore;
        var latencies = new List<double>();
        var until = clock.Elapsed + TimeSpan.FromSeconds(seconds);
        while (clock.Elapsed < until && !process.HasExited)
        {
            try
            {
                peak = Math.Max(peak, Status(process, "VmRSS:"));
            }
            catch (Exception e) when (e is IOException or InvalidOperationException)
            {
                // Ended meanwhile.
            }
            asked++;
            var started = Stopwatch.GetTimestamp();
            if (await Answers(service)) { answered++; latencies.Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds); }
            await Task.Delay(100);
        }
        var held = sockets.Count(IsOpen);
        var exited = process.HasExited;
        if (!exited) peak = Math.Max(peak, Status(process, "VmHWM:"));
        var filesOpen = exited ? 0 : Directory.EnumerateFileSystemEntries($"/proc/{process.Id}/fd").Count();
        var cpu = exited ? TimeSpan.Zero : process.TotalProcessorTime - cpuBefore;
        latencies.Sort();
        Console.WriteLine($"{name}: visitor answered {answered} of {asked}" +
            (latencies.Count > 0 ? $" (median {latencies[latencies.Count / 2]:0.0} ms)" : "") +
            $"; {sockets.Count} idle connections made, {held} held at the end; memory {memoryBefore / 1e6:0} MB before, peak {peak / 1e6:0} MB" +
            (exited ? "" : $"; {filesOpen} files open of {files}; processor {cpu.TotalSeconds:0.0} s in {clock.Elapsed.TotalSeconds:0} s") +
            (exited ? $"; the process ended with status {process.ExitCode}" : ""));
        return (asked, answered);
    }
    finally
    {
        foreach (var socket in sockets) socket.Dispose();
        if (!process.HasExited) process.Kill(entireProcessTree: true);
        process.WaitForExit(10_000);
    }
}

// One request on a connection of its own from an address no idle connection uses, with a time-out.
static async Task<bool> Answers(Uri service)
{
    using var client = new HttpClient(new SocketsHttpHandler
    {
        ConnectCallback = async (context, cancellation) =>
        {
            var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            socket.Bind(new IPEndPoint(new IPAddress([127, 61, 0, 1]), 0));
            try
            {
                await socket.ConnectAsync(context.DnsEndPoint, cancellation);
                return new NetworkStream(socket, ownsSocket: true);
            }
            catch
            {
                socket.Dispose();
                throw;
            }
        },
    }) { Timeout = TimeSpan.FromSeconds(2) };
    try
    {
        return (await client.GetAsync(new Uri(service, "readyz"))).IsSuccessStatusCode;
    }
    catch (Exception e) when (e is HttpRequestException or TaskCanceledException or SocketException or IOException)
    {
        return false;
    }
}

static bool IsOpen(Socket socket)
{
    try
    {
        var buffer = new byte[1024];
        while (socket.Poll(0, SelectMode.SelectRead))
            if (socket.Receive(buffer) == 0) return false;
        return true;
    }
    catch (SocketException)
    {
        return false;
    }
}

static async Task WaitReady(Uri service, Process process)
{
    var clock = Stopwatch.StartNew();
    while (clock.Elapsed < TimeSpan.FromSeconds(60))
    {
        if (process.HasExited) throw new InvalidOperationException($"the service at {service} ended before it was ready");
        if (await Answers(service)) return;
        await Task.Delay(200);
    }
    throw new InvalidOperationException($"the service at {service} was not ready within 60 s");
}

static long Status(Process process, string field)
{
    var line = File.ReadLines($"/proc/{process.Id}/status").First(l => l.StartsWith(field, StringComparison.Ordinal));
    return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1]) * 1024;
}

static int FreePort()
{
    using var listener = new TcpListener(IPAddress.Loopback, 0);
    listener.Start();
    return ((IPEndPoint)listener.LocalEndpoint).Port;
}

static string Dotnet() =>
    Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host && File.Exists(host) ? host : "dotnet";

int Option(string name, int fallback, int least, int most)
{
    var at = Array.IndexOf(args, name);
    if (at < 0) return fallback;
    if (at + 1 < args.Length && int.TryParse(args[at + 1], out var value) && value >= least && value <= most) return value;
    Console.Error.WriteLine($"feria-server-idle: {name} takes a whole number from {least} to {most}.");
    Environment.Exit(2);
    return fallback;
}
