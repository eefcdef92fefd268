using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.RegularExpressions;
using Feria.Server.Hosting;
using Feria.Server.Tests.Support;
using Xunit.Abstractions;

namespace Feria.Server.Tests.Abuse;

/// <summary>
/// `feria-server serve` in a child process under a low open-file limit (soft 512, hard 1,024), against more idle
/// connections than it has file descriptors: it keeps serving, holds no more connections than its limits, and logs the
/// refusals at a bounded rate; when all it holds are taken, silent ones make room for newcomers; idle and slow
/// connections are closed after its time-outs.
/// </summary>
public sealed partial class IdleConnectionTests(ITestOutputHelper output) : IDisposable
{
    private const int SoftFileLimit = 512;
    private const int HardFileLimit = 1024;
    private const string Target = "stand-uno";
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public async Task More_idle_connections_than_the_file_limit_neither_crash_the_service_nor_keep_another_client_from_its_answers()
    {
        using var service = await StartAsync([]);
        var uri = await AddressOf(service);
        var capacity = await CapacityOf(service);
        Assert.Equal(HardFileLimit, capacity.OpenFileLimit); // the soft limit raised to the hard one
        Assert.InRange(capacity.Max, 64, HardFileLimit - 256);
        var before = service.Memory;

        // One client address opens more connections than the process could have files, and sends nothing.
        var attacker = ServerFixture.NewClientAddress();
        var idle = await OpenIdle(uri, [attacker], HardFileLimit + 100);
        var held = await HeldWhenSettled(idle, capacity.PerAddress);
        var during = service.Memory;
        var files = service.FilesOpen;

        // Another client meanwhile gets every answer.
        using var visitor = Visitor(uri);
        for (var i = 0; i < 20; i++) await AssertExchange(visitor);
        output.WriteLine($"{idle.Count} idle connections from one address: {held} held (limit {capacity.PerAddress} per address, " +
            $"{capacity.Max} in all); service {files} files open, {before / 1e6:0.0} MB before, {during / 1e6:0.0} MB holding them");
        Assert.Equal(capacity.PerAddress, held);
        Assert.InRange(files, 1, HardFileLimit - 64);

        // Many addresses together take every connection the service holds. It holds no more; once silent for a while,
        // the oldest of them make room for new ones, so visitors from new addresses are answered all the same; and once
        // the crowd goes, a client is answered again at once.
        var crowd = await OpenIdle(uri, [.. Enumerable.Range(0, 8).Select(_ => ServerFixture.NewClientAddress())], HardFileLimit + 200);
        await Task.Delay(ConnectionLimits.SilentAfter + TimeSpan.FromSeconds(0.5));
        for (var i = 0; i < 10; i++) await AssertAnsweredSoon(uri);
        var stillHeld = idle.Concat(crowd).Count(s => !ClosedByService(s));
        // Whether the service lived through it first: an ended process has no figures to read.
        Assert.False(service.HasExited, "the service died:\n" + service.Error);
        var peak = service.PeakMemory;
        var filesFull = service.FilesOpen;
        output.WriteLine($"{crowd.Count} more from 8 addresses: {stillHeld} of all the idle ones held (limit {capacity.Max}), 10 newcomers answered; " +
            $"service {filesFull} files open, peak {peak / 1e6:0.0} MB");
        Assert.InRange(stillHeld, capacity.Max - 25, capacity.Max);
        Assert.InRange(filesFull, 1, HardFileLimit - 64);
        Assert.False(service.HasExited, "the service died:\n" + service.Error);
        foreach (var socket in idle.Concat(crowd)) socket?.Dispose();
        await AssertAnsweredSoon(uri);
        Assert.InRange(peak, 1, 1L << 30);

        // Thousands of refusals, a handful of log lines.
        var refusalLines = service.Output.Split('\n').Count(l => l.Contains("Refused", StringComparison.Ordinal));
        output.WriteLine($"{refusalLines} log lines about refusals:\n" + string.Join("\n", service.Output.Split('\n').Where(l => l.Contains("Refused", StringComparison.Ordinal))));
        Assert.InRange(refusalLines, 1, 10);
    }

    [Fact]
    public async Task Idle_connections_and_headers_sent_too_slowly_are_closed_after_the_time_outs()
    {
        using var service = await StartAsync(["Feria__Limits__KeepAliveSeconds=2", "Feria__Limits__RequestHeadersSeconds=2"]);
        var uri = await AddressOf(service);
        var silent = await OpenIdle(uri, [ServerFixture.NewClientAddress()], 20);
        var slow = await OpenIdle(uri, [ServerFixture.NewClientAddress()], 20);
        foreach (var socket in slow) await socket!.SendAsync("GET /kardex.php HTTP/1.1\r\nHost: x\r\n"u8.ToArray());
        using var visitor = Visitor(uri);
        await AssertExchange(visitor);

        var clock = Stopwatch.StartNew();
        while (silent.Concat(slow).Any(s => !ClosedByService(s)) && clock.Elapsed < TimeSpan.FromSeconds(30))
            await Task.Delay(200);
        output.WriteLine($"Idle and slow connections closed by the service after {clock.Elapsed.TotalSeconds:0.0} s");
        Assert.All(silent.Concat(slow), s => Assert.True(ClosedByService(s)));
        await AssertExchange(visitor);
        foreach (var socket in silent.Concat(slow)) socket?.Dispose();
    }

    private async Task<ServerProcess> StartAsync(string[] environment)
    {
        var data = Path.Combine(_folder.Path, "data");
        Assert.Equal(0, (await CommandRun.Of("exhibitor", "add", "--data", data, "--target", Target, "--name", "Stand Uno")).Status);
        return ServerProcess.Start(_folder.Path, ["serve", "--urls", "http://127.0.0.1:0", "--data", data], environment, (SoftFileLimit, HardFileLimit));
    }

    private static async Task<Uri> AddressOf(ServerProcess service) =>
        new((await service.WaitForLineAsync("Listening on "))["Listening on ".Length..]);

    private static async Task<(int Max, int PerAddress, int OpenFileLimit)> CapacityOf(ServerProcess service)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < ServerProcess.Limit)
        {
            if (CapacityLine().Match(service.Output) is { Success: true } m)
                return (int.Parse(m.Groups[1].Value), int.Parse(m.Groups[2].Value), int.Parse(m.Groups[3].Value));
            await Task.Delay(50);
        }
        throw new InvalidOperationException("The service told no connection limits:\n" + service.Output);
    }

    [GeneratedRegex(@"Connections: at most (\d+) connections at once, (\d+) per client address \(open-file limit (\d+)\)")]
    private static partial Regex CapacityLine();

    // Connections from the given local addresses, in turn, that send nothing.
    private static async Task<List<Socket?>> OpenIdle(Uri service, IPAddress[] from, int count)
    {
        var sockets = new Socket?[count];
        // A few at a time: the flood is the number held, not a burst of connects on a machine shared with other tests.
        await Parallel.ForEachAsync(Enumerable.Range(0, count), new ParallelOptions { MaxDegreeOfParallelism = 8 }, async (i, cancellation) =>
        {
            var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            socket.Bind(new IPEndPoint(from[i % from.Length], 0));
            using var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancellation);
            timeout.CancelAfter(TimeSpan.FromSeconds(30));
            try
            {
                await socket.ConnectAsync(new IPEndPoint(IPAddress.Loopback, service.Port), timeout.Token);
                sockets[i] = socket;
            }
            catch (SocketException e) when (e.SocketErrorCode == SocketError.ConnectionReset)
            {
                // Refused so fast that the connect itself saw the reset.
                socket.Dispose();
            }
        });
        return [.. sockets];
    }

    // How many of the connections stay open once the service has refused those beyond its limits (it closes them as
    // it accepts them; the accept queue can lag behind the connects for a moment).
    private static async Task<int> HeldWhenSettled(List<Socket?> sockets, int expected)
    {
        var clock = Stopwatch.StartNew();
        int held;
        while ((held = sockets.Count(s => !ClosedByService(s))) > expected && clock.Elapsed < TimeSpan.FromSeconds(30))
            await Task.Delay(200);
        return held;
    }

    // Closed when the service has ended the connection: whatever it sent last (a 408 answer) is read first.
    private static bool ClosedByService(Socket? socket)
    {
        if (socket is null) return true;
        var buffer = new byte[4096];
        try
        {
            while (socket.Poll(0, SelectMode.SelectRead))
                if (socket.Receive(buffer) == 0) return true;
            return false;
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            return true;
        }
    }

    private static HttpClient Visitor(Uri service)
    {
        var client = ServerFixture.ClientFrom(ServerFixture.NewClientAddress(), service);
        client.Timeout = TimeSpan.FromSeconds(30);
        return client;
    }

    private static async Task AssertExchange(HttpClient client)
    {
        var post = await client.PostTarget(Target, "Stand Uno");
        Assert.Equal(HttpStatusCode.OK, post.StatusCode);
        var document = await client.GetDocument();
        Assert.Equal(HttpStatusCode.OK, document.StatusCode);
        Assert.Contains(Target, await document.Content.ReadAsStringAsync(), StringComparison.Ordinal);
    }

    // Right after a flood the service may still be closing what it refused, and the machine's accept queue may have
    // dropped a connect: a few tries of at most 10 s, a fresh client from a new address each.
    private static async Task AssertAnsweredSoon(Uri uri)
    {
        var clock = Stopwatch.StartNew();
        while (true)
        {
            using var client = Visitor(uri);
            client.Timeout = TimeSpan.FromSeconds(10);
            try
            {
                await AssertExchange(client);
                return;
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException && clock.Elapsed < TimeSpan.FromSeconds(60))
            {
                await Task.Delay(200);
            }
        }
    }
}
