using System.Net;
using Microsoft.AspNetCore.Connections;

namespace Feria.Server.Hosting;

/// <summary>
/// Kestrel connection middleware that holds the service to its <see cref="ConnectionCapacity"/>: a connection beyond
/// the total, or beyond what its client address may hold, is closed as soon as it is accepted (and the refusal logged at
/// a bounded rate), so that idle connections can neither use up the process's file descriptors nor crowd out others.
/// The trusted proxies carry many clients' connections and are held to the total only.
/// </summary>
public sealed class ConnectionLimits(ConnectionCapacity capacity, RefusalLog refusals, ContentServerOptions options)
{
    private readonly HashSet<string> _proxies = [.. options.TrustedProxies.Select(p => ClientNetwork.Of(IPAddress.Parse(p)))];
    private readonly Lock _gate = new();
    private readonly Dictionary<string, int> _byAddress = new(StringComparer.Ordinal);
    private int _open;

    public ConnectionCapacity Capacity => capacity;

    /// <summary>Connections held now.</summary>
    public int Open
    {
        get { lock (_gate) return _open; }
    }

    public ConnectionDelegate Apply(ConnectionDelegate next) => connection => HandleAsync(connection, next);

    private async Task HandleAsync(ConnectionContext connection, ConnectionDelegate next)
    {
        var address = ClientNetwork.Of((connection.RemoteEndPoint as IPEndPoint)?.Address);
        if (Enter(address) is { } refusal)
        {
            refusals.Refused("connections", refusal);
            connection.Abort(new ConnectionAbortedException(refusal));
            return;
        }
        try
        {
            await next(connection);
        }
        finally
        {
            Leave(address);
        }
    }

    // Null when the connection may stay, else why not.
    private string? Enter(string address)
    {
        lock (_gate)
        {
            if (_open >= capacity.MaxConnections)
                return $"{capacity.MaxConnections} connections are open, the most the service holds (from {address})";
            var held = _byAddress.GetValueOrDefault(address);
            if (held >= capacity.ConnectionsPerAddress && !_proxies.Contains(address))
                return $"{address} holds {held} connections, the most one client address may hold";
            _byAddress[address] = held + 1;
            _open++;
            return null;
        }
    }

    private void Leave(string address)
    {
        lock (_gate)
        {
            _open--;
            var held = _byAddress[address];
            if (held <= 1) _byAddress.Remove(address);
            else _byAddress[address] = held - 1;
        }
    }
}
