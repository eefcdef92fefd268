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
            if (held >= capacity.ConnectionsPerAddress && !_proxies.Contains(address))
                return ($"{address} holds {held} connections, the most one client address may hold", null);
            Silent? making = null;
            if (_open >= capacity.MaxConnections)
            {
                if (_silent.First is not { } oldest || Stopwatch.GetElapsedTime(oldest.Value.Since) < SilentAfter)
                    return ($"{capacity.MaxConnections} connections are open, the most the service holds (from {address})", null);
                making = oldest.Value;
                _silent.RemoveFirst();
                _silentById.Remove(making.Connection.ConnectionId);
                _madeRoom.Add(making.Connection.ConnectionId);
                _open--;
            }
            _byAddress[address] = held + 1;
            _open++;
            _silentById[connection.ConnectionId] = _silent.AddLast(new Silent(connection, address, Stopwatch.GetTimestamp()));
            return (null, making);
        }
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
}
