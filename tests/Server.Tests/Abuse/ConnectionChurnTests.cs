using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Feria.Server.Tests.Support;
using Xunit.Abstractions;

namespace Feria.Server.Tests.Abuse;

/// <summary>
/// `feria-server serve` in a child process under a low open-file limit, against clients that close and reopen their
/// connections faster than the silence rule lets a newcomer take one: the rate of new connections per address and the
/// room made from the address holding the most keep another client answered.
/// </summary>
public sealed class ConnectionChurnTests(ITestOutputHelper output) : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public async Task Seven_hundred_connections_from_eight_addresses_reopened_every_1_5_s_leave_a_visitor_answered_9_times_in_10()
    {
        using var service = await StartAsync([]);
        var port = (await AddressOf(service)).Port;
        using var stop = new CancellationTokenSource();
        var addresses = Enumerable.Range(0, 8).Select(_ => ServerFixture.NewClientAddress()).ToArray();
        long opened = 0;
        // Each of the crowd's connections is held silent for 1.5 s, then closed and opened again at once; one the service
        // closes is opened again at once too (after 50 ms, to keep the machine's other tests going).
        var crowd = Enumerable.Range(0, 700).Select(i => Task.Run(async () =>
        {
            var buffer = new byte[1024];
            while (!stop.IsCancellationRequested)
            {
                var held = Stopwatch.StartNew();
                using (var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp))
                {
                    socket.Bind(new IPEndPoint(addresses[i % addresses.Length], 0));
                    try
                    {
                        await socket.ConnectAsync(new IPEndPoint(IPAddress.Loopback, port), stop.Token);
                        Interlocked.Increment(ref opened);
                        using var hold = CancellationTokenSource.CreateLinkedTokenSource(stop.Token);
                        hold.CancelAfter(TimeSpan.FromSeconds(1.5));
                        while (await socket.ReceiveAsync(buffer, hold.Token) > 0)
                        {
                        }
                    }
                    catch (Exception e) when (e is SocketException or OperationCanceledException)
                    {
                    }
                }
                if (held.Elapsed < TimeSpan.FromSeconds(1.5) && !stop.IsCancellationRequested)
                    await Task.Delay(50, stop.Token).ContinueWith(_ => { }, TaskScheduler.Default);
            }
        })).ToArray();

        // Until the crowd holds its connections: its first round is on.
        while (Interlocked.Read(ref opened) < 700) await Task.Delay(50);
        var visitor = ServerFixture.NewClientAddress();
        int asked = 0, answered = 0;
        for (; asked < 200; asked++)
        {
            // A fresh connection for each ask, as a visitor's app opening the fair after a while would.
            using var client = ServerFixture.ClientFrom(visitor, new Uri($"http://127.0.0.1:{port}"));
            client.Timeout = TimeSpan.FromSeconds(10);
            try
            {
                if ((await client.GetAsync("/healthz")).StatusCode == HttpStatusCode.OK) answered++;
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException or SocketException or IOException)
            {
            }
            await Task.Delay(100);
        }
        await stop.CancelAsync();
        await Task.WhenAll(crowd);

        // Whether the service lived through it first: an ended process has no memory figures to read.
        if (service.HasExited) Assert.Fail($"the service ended with status {await service.ExitAsync()} (visitor answered {answered} of {asked}):\n{service.Output}\n{service.Error}");
        output.WriteLine($"visitor answered {answered} of {asked}; the crowd opened {opened} connections; service peak {service.PeakMemory / 1e6:0} MB");
        Assert.True(answered * 10 >= asked * 9, $"the visitor was answered {answered} times of {asked}");
    }

    [Fact]
    public async Task An_address_opening_connections_faster_than_its_rate_is_refused_beyond_its_burst()
    {
        using var service = await StartAsync(["Feria__Limits__NewConnectionBurst=5", "Feria__Limits__NewConnectionsPerSecond=1"]);
        var port = (await AddressOf(service)).Port;
        var address = ServerFixture.NewClientAddress();
        var clock = Stopwatch.StartNew();
        var sockets = new List<Socket>();
        for (var i = 0; i < 20; i++)
        {
            var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            socket.Bind(new IPEndPoint(address, 0));
            try
            {
                await socket.ConnectAsync(new IPEndPoint(IPAddress.Loopback, port));
                sockets.Add(socket);
            }
            catch (SocketException e) when (e.SocketErrorCode == SocketError.ConnectionReset)
            {
                // Refused and closed as it was accepted, before this side saw its connect complete (a loaded machine).
                socket.Dispose();
            }
        }
        var elapsed = clock.Elapsed;
        // Refused connections are closed as they are accepted; the accept queue can lag behind the connects a moment.
        var held = 0;
        for (var wait = 0; wait < 100 && (held = sockets.Count(s => !Closed(s))) > 5 + (int)Math.Ceiling(elapsed.TotalSeconds); wait++)
            await Task.Delay(100);
        output.WriteLine($"{held} of 20 connections held, opened in {elapsed.TotalSeconds:0.00} s");
        Assert.InRange(held, 5, 5 + (int)Math.Ceiling(elapsed.TotalSeconds));
        // Another address is not held back by it.
        using var other = ServerFixture.ClientFrom(ServerFixture.NewClientAddress(), new Uri($"http://127.0.0.1:{port}"));
        Assert.Equal(HttpStatusCode.OK, (await other.GetAsync("/healthz")).StatusCode);
        foreach (var socket in sockets) socket.Dispose();
        Assert.Contains("connections at once or 1 a second", service.Output);
    }

    private async Task<ServerProcess> StartAsync(string[] environment)
    {
        var data = Path.Combine(_folder.Path, "data");
        Assert.Equal(0, (await CommandRun.Of("exhibitor", "add", "--data", data, "--target", "stand-uno", "--name", "Stand Uno")).Status);
        return ServerProcess.Start(_folder.Path, ["serve", "--urls", "http://127.0.0.1:0", "--data", data], environment, (512, 1024));
    }

    private static async Task<Uri> AddressOf(ServerProcess service) =>
        new((await service.WaitForLineAsync("Listening on "))["Listening on ".Length..]);

    private static bool Closed(Socket socket)
    {
        var buffer = new byte[256];
        try
        {
            while (socket.Poll(0, SelectMode.SelectRead))
                if (socket.Receive(buffer) == 0) return true;
            return false;
        }
        catch (SocketException)
        {
            return true;
        }
    }
}
