using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;

namespace Feria.Server.Tests.Support;

/// <summary>
/// A TCP relay on 127.0.0.1 in front of a database server, through which a service's connections go, so that a test can
/// cut one connection off as a network that stops carrying it does: nothing more passes either way, and the client
/// learns of it only when the relay lets go of it. Each connection is known by the port it comes from on the
/// database's side (what the database shows as the session's client port).
/// </summary>
public sealed class DatabaseProxy : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly int _serverPort;
    private readonly CancellationTokenSource _stop = new();
    private readonly ConcurrentDictionary<int, Relay> _relays = new();
    private readonly Task _accepting;

    public DatabaseProxy(int serverPort)
    {
        _serverPort = serverPort;
        _listener.Start();
        _accepting = Task.Run(AcceptLoop);
    }

    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    /// <summary>Stops carrying the connection that reaches the database from <paramref name="clientPort"/>; false when there is none.</summary>
    public bool CutOff(int clientPort)
    {
        if (!_relays.TryGetValue(clientPort, out var relay)) return false;
        relay.CutOff = true;
        return true;
    }

    /// <summary>Closes every connection cut off, so that their clients learn of it.</summary>
    public void DropCutOff()
    {
        foreach (var (port, relay) in _relays)
            if (relay.CutOff && _relays.TryRemove(port, out _)) relay.Close();
    }

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await _listener.AcceptTcpClientAsync(_stop.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException)
            {
                return;
            }
            var server = new TcpClient();
            try
            {
                await server.ConnectAsync(IPAddress.Loopback, _serverPort, _stop.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException)
            {
                client.Dispose();
                server.Dispose();
                continue;
            }
            var port = ((IPEndPoint)server.Client.LocalEndPoint!).Port;
            var relay = new Relay(client, server);
            _relays[port] = relay;
            _ = Task.Run(async () =>
            {
                await Task.WhenAny(Pump(relay, client, server), Pump(relay, server, client));
                if (!relay.CutOff && _relays.TryRemove(port, out _)) relay.Close();
            });
        }
    }

    // Carries bytes one way until either side ends; what comes once the relay is cut off is dropped.
    private async Task Pump(Relay relay, TcpClient from, TcpClient to)
    {
        var buffer = new byte[64 * 1024];
        try
        {
            while (true)
            {
                var read = await from.GetStream().ReadAsync(buffer, _stop.Token);
                if (read == 0) return;
                if (relay.CutOff) continue;
                await to.GetStream().WriteAsync(buffer.AsMemory(0, read), _stop.Token);
            }
        }
        catch (Exception e) when (e is IOException or OperationCanceledException or ObjectDisposedException or SocketException)
        {
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        try
        {
            _accepting.Wait(TimeSpan.FromSeconds(5));
        }
        catch (AggregateException)
        {
        }
        foreach (var relay in _relays.Values) relay.Close();
        _stop.Dispose();
    }

    private sealed class Relay(TcpClient client, TcpClient server)
    {
        private volatile bool _cutOff;

        public bool CutOff
        {
            get => _cutOff;
            set => _cutOff = value;
        }

        public void Close()
        {
            client.Dispose();
            server.Dispose();
        }
    }
}
