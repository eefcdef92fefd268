namespace Feria.Server.Hosting;

/// <summary>
/// What the service lets one client, and all clients together, hold or send: connections, idle time and POSTs. The
/// defaults are far above what real visitors do (an app keeps a few connections and posts once per scan), also many
/// visitors behind one address of a fair's Wi-Fi; tests and load runs that hammer the service from one address raise
/// them. Behind a proxy every client comes from the proxy's address: raise the per-address limits there.
/// </summary>
public sealed record ServiceLimits
{
    /// <summary>Connections held at once; null takes them from the process's open-file limit (see <see cref="ConnectionCapacity"/>).</summary>
    public int? MaxConnections { get; init; }

    /// <summary>Connections one client address (an IPv6 /64 counting as one) holds at once; null is a quarter of <see cref="MaxConnections"/>.</summary>
    public int? ConnectionsPerAddress { get; init; }

    /// <summary>New connections one client address may open a second, sustained, beyond its burst; 0 turns the limit off.</summary>
    public int NewConnectionsPerSecond { get; init; } = 50;

    /// <summary>New connections one client address may open at once; null is as many as it may hold (<see cref="ConnectionsPerAddress"/>).</summary>
    public int? NewConnectionBurst { get; init; }

    /// <summary>How long a connection may sit idle between requests (and before its first one).</summary>
    public TimeSpan KeepAlive { get; init; } = TimeSpan.FromSeconds(30);

    /// <summary>How long a client may take to send a request's headers.</summary>
    public TimeSpan RequestHeaders { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>
    /// POSTs of the target form one visitor may send a minute, sustained: per the app's session cookie, or per client
    /// address for posts without one (a visitor's first); 0 turns the POST limits off.
    /// </summary>
    public int PostsPerMinute { get; init; } = 600;

    /// <summary>POSTs one visitor may send at once before the per-minute rate holds it back.</summary>
    public int PostBurst { get; init; } = 100;

    /// <summary>
    /// POSTs one client address may send a minute in all, whatever their sessions: high, for a venue whose visitors share
    /// one address (NAT); 0 leaves only the per-visitor limit.
    /// </summary>
    public int PostsPerMinutePerAddress { get; init; } = 30_000;

    /// <summary>POSTs one client address may send at once, in all.</summary>
    public int PostBurstPerAddress { get; init; } = 3_000;

    /// <summary>Pixel memory that pictures being decoded (uploads) may take at once, in bytes; see <see cref="Media.DecodeBudget"/>.</summary>
    public long PictureDecodeBytes { get; init; } = Media.DecodeBudget.DefaultBytes;

    /// <summary>How often at most a line about refused connections or requests is logged.</summary>
    public TimeSpan RefusalLogInterval { get; init; } = TimeSpan.FromSeconds(10);
}
