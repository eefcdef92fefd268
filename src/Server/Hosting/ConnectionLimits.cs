using System.Diagnostics;
using System.Net;
using Microsoft.AspNetCore.Connections;

namespace Feria.Server.Hosting;

/// <summary>
/// Kestrel connection middleware that holds the service to its <see cref="ConnectionCapacity"/>: a connection beyond
/// what its client address may hold is closed as soon as it is accepted (and the refusal logged at a bounded rate), so
/// that idle connections can neither use up the process's file descriptors nor crowd out others. When every connection
/// the service holds is taken, the oldest one that has sent no request for a while makes room for the new one: a
/// client sends its request as soon as it has connected, so only connections kept open and silent are closed so.
/// The trusted proxies carry many clients' connections and are held to the total only.
/// Each address also has a rate of new connections (a token bucket: a burst as large as what it may hold, then so many a
/// second), so that closing and reopening connections faster than the silence rule cannot keep every one taken; and when
/// every connection is taken and none has been silent long, a silent one of the address holding the most makes room for
/// an address holding fewer, so that one client's churn cannot starve others.
/// </summary>
public sealed class ConnectionLimits(ConnectionCapacity capacity, RefusalLog refusals, ContentServerOptions options)
{
    /// <summary>How long a connection may stay silent before it is the first to go when the service is full.</summary>
    public static readonly TimeSpan SilentAfter = TimeSpan.FromSeconds(2);

    private readonly HashSet<string> _proxies = [.. options.TrustedProxies.Select(p => ClientNetwork.Of(IPAddress.Parse(p)))];
    private readonly Lock _gate = new();
    private readonly Dictionary<string, int> _byAddress = new(StringComparer.Ordinal);
    // Connections that have not yet sent a whole request, oldest first.
    private readonly LinkedList<Silent> _silent = new();
    private readonly Dictionary<string, LinkedListNode<Silent>> _silentById = new(StringComparer.Ordinal);
    // Connections closed to make room, no longer counted as open while their end is still being handled.
    private readonly HashSet<string> _madeRoom = new(StringComparer.Ordinal);
    private int _open;
    // New connections an address may still open at once, refilled at the rate; forgotten once full and unused.
    private readonly Dictionary<string, Bucket> _buckets = new(StringComparer.Ordinal);
    private readonly double _rate = options.Limits.NewConnectionsPerSecond;
    private readonly double _burst = options.Limits.NewConnectionBurst ?? capacity.ConnectionsPerAddress;
    private int _entered;

    public ConnectionCapacity Capacity => capacity;

    /// <summary>Connections held now.</summary>
    public int Open
    {
        get { lock (_gate) return _open; }
    }

    public ConnectionDelegate Apply(ConnectionDelegate next) => connection => HandleAsync(connection, next);

    /// <summary>Tells that the connection has sent a request (the service's first middleware calls this for each).</summary>
    public void Requested(string connectionId)
    {
        lock (_gate)
        {
            if (_silentById.Remove(connectionId, out var node)) _silent.Remove(node);
        }
    }

    private async Task HandleAsync(ConnectionContext connection, ConnectionDelegate next)
    {
        var address = ClientNetwork.Of((connection.RemoteEndPoint as IPEndPoint)?.Address);
        var (refusal, making) = Enter(address, connection);
        if (refusal is not null)
        {
            refusals.Refused("connections", refusal);
            connection.Abort(new ConnectionAbortedException(refusal));
            return;
        }
        if (making is not null)
        {
            refusals.Refused("silent connections", $"all {capacity.MaxConnections} connections were taken; one from {making.Address} that sent nothing for {SilentAfter.TotalSeconds:0} s made room");
            making.Connection.Abort(new ConnectionAbortedException("Closed to make room: it sent no request."));
        }
        try
        {
            await next(connection);
        }
        finally
        {
            Leave(address, connection.ConnectionId);
        }
    }

    // Why the connection may not stay (null when it may), and the silent connection closed to make room for it.
    private (string? Refusal, Silent? MakingRoom) Enter(string address, ConnectionContext connection)
    {
        lock (_gate)
        {
            var held = _byAddress.GetValueOrDefault(address);
            var proxy = _proxies.Contains(address);
            if (held >= capacity.ConnectionsPerAddress && !proxy)
                return ($"{address} holds {held} connections, the most one client address may hold", null);
            var now = Stopwatch.GetTimestamp();
            if (!proxy && !TakeToken(address, now))
                return ($"{address} opened more than {_burst:0} connections at once or {_rate:0} a second, the most one client address may", null);
            Silent? making = null;
            if (_open >= capacity.MaxConnections)
            {
                making = _silent.First is { } oldest && Stopwatch.GetElapsedTime(oldest.Value.Since) >= SilentAfter
                    ? oldest.Value
                    : SilentOfTheLargest(address, held);
                if (making is null)
                    return ($"{capacity.MaxConnections} connections are open, the most the service holds (from {address})", null);
                _silent.Remove(_silentById[making.Connection.ConnectionId]);
                _silentById.Remove(making.Connection.ConnectionId);
                _madeRoom.Add(making.Connection.ConnectionId);
                _open--;
            }
            _byAddress[address] = held + 1;
            _open++;
            _silentById[connection.ConnectionId] = _silent.AddLast(new Silent(connection, address, now));
            return (null, making);
        }
    }

    // Whether the address may open one more connection now; takes it from its bucket. Called under the gate.
    private bool TakeToken(string address, long now)
    {
        if (_rate <= 0) return true;
        if (++_entered % 1024 == 0) ForgetFullBuckets(now);
        if (!_buckets.TryGetValue(address, out var bucket)) bucket = new Bucket(_burst, now);
        var tokens = Math.Min(_burst, bucket.Tokens + Stopwatch.GetElapsedTime(bucket.Since, now).TotalSeconds * _rate);
        if (tokens < 1)
        {
            _buckets[address] = new Bucket(tokens, now);
            return false;
        }
        _buckets[address] = new Bucket(tokens - 1, now);
        return true;
    }

    // An address whose bucket has filled up again is as if it had never been seen: its entry can go.
    private void ForgetFullBuckets(long now)
    {
        foreach (var (address, bucket) in _buckets.ToList())
            if (bucket.Tokens + Stopwatch.GetElapsedTime(bucket.Since, now).TotalSeconds * _rate >= _burst) _buckets.Remove(address);
    }

    // When nothing has been silent long: the oldest silent connection of the address holding the most, if it holds
    // at least two more than the newcomer's, so that addresses even out instead of the first ones keeping everything.
    private Silent? SilentOfTheLargest(string newcomer, int newcomerHolds)
    {
        string? largest = null;
        var most = newcomerHolds + 1;
        foreach (var (address, count) in _byAddress)
            if (count > most && address != newcomer && !_proxies.Contains(address)) (largest, most) = (address, count);
        if (largest is null) return null;
        for (var node = _silent.First; node is not null; node = node.Next)
            if (node.Value.Address == largest) return node.Value;
        return null;
    }

    private void Leave(string address, string connectionId)
    {
        lock (_gate)
        {
            if (_silentById.Remove(connectionId, out var node)) _silent.Remove(node);
            if (!_madeRoom.Remove(connectionId)) _open--;
            var held = _byAddress[address];
            if (held <= 1) _byAddress.Remove(address);
            else _byAddress[address] = held - 1;
        }
    }

    private sealed record Silent(ConnectionContext Connection, string Address, long Since);

    private readonly record struct Bucket(double Tokens, long Since);
}
