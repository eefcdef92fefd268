namespace Feria.Server.Hosting;

/// <summary>How a content service instance runs: where its data lives, where it listens, its limits.</summary>
public sealed record ContentServerOptions
{
    /// <summary>The data folder of the SQLite store (database with the pictures). Created when missing; unused with <see cref="Database"/>.</summary>
    public string? DataFolder { get; init; }

    /// <summary>An Npgsql connection string: the store is that PostgreSQL database instead of a data folder.</summary>
    public string? Database { get; init; }

    /// <summary>Addresses of reverse proxies (nginx) whose X-Forwarded-For names the client; none by default.</summary>
    public IReadOnlyList<string> TrustedProxies { get; init; } = [];

    /// <summary>Addresses to listen on; port 0 takes a free port.</summary>
    public IReadOnlyList<string> Urls { get; init; } = ["http://127.0.0.1:0"];

    /// <summary>
    /// A TCP socket already bound and listening (Linux) that the service answers on in place of <see cref="Urls"/>; the
    /// caller keeps and closes its own. Its address is known before the service starts, and clients that connect while
    /// it starts wait in the socket's queue instead of being refused. Not together with <see cref="MetricsUrl"/>.
    /// </summary>
    public System.Net.Sockets.Socket? ListenSocket { get; init; }

    /// <summary>Scheme and host that clients reach the service by, for picture addresses; null uses the request's own.</summary>
    public string? PublicBaseAddress { get; init; }

    /// <summary>Whether a data folder that never had the demo catalogue gets it on start.</summary>
    public bool InstallDemoCatalogue { get; init; } = true;

    /// <summary>The app's package identifier that the store listing page knows.</summary>
    public string StoreAppId { get; init; } = "mx.feria.virtual";

    /// <summary>The least important log level written; the embedded service keeps quiet.</summary>
    public LogLevel LogLevel { get; init; } = LogLevel.Warning;

    /// <summary>Where the service logs: this provider instead of the console (`feria` bridges it into the app's log).</summary>
    public ILoggerProvider? LogTo { get; init; }

    /// <summary>Largest request body accepted; the target form needs well under a kilobyte.</summary>
    public long MaxRequestBodyBytes { get; init; } = 16 * 1024;

    /// <summary>Connections, idle time and POSTs allowed per client address and in all.</summary>
    public ServiceLimits Limits { get; init; } = new();

    /// <summary>
    /// The secret that encrypts the portal's cookie keys in the store, the same on every instance of a fair; null: a
    /// key file in the SQLite data folder, or one for this process only on PostgreSQL.
    /// </summary>
    public string? PortalKeySecret { get; init; }

    /// <summary>How wrong passwords slow the portal's sign-in down.</summary>
    public Portal.SignInThrottle SignInThrottle { get; init; } = new();

    /// <summary>The mail server for the portal's invitations and password links; null: the organiser copies each link.</summary>
    public Portal.SmtpSettings? Smtp { get; init; }

    /// <summary>How long an invitation's link can be followed.</summary>
    public TimeSpan InvitationLifetime { get; init; } = TimeSpan.FromDays(7);

    /// <summary>How long a password reset's link can be followed.</summary>
    public TimeSpan ResetLinkLifetime { get; init; } = TimeSpan.FromHours(24);

    /// <summary>
    /// The secret the portal's cookie keys were stored under before the current one: read while a rotation goes on, never
    /// written with.
    /// </summary>
    public string? PreviousPortalKeySecret { get; init; }

    /// <summary>How long a start waits for a database that does not answer yet, trying again with growing pauses; zero: not at all.</summary>
    public TimeSpan DatabaseWait { get; init; } = TimeSpan.Zero;

    /// <summary>
    /// Whether the start waits until the recognition targets are loaded (what the embedded service does); `serve` listens
    /// at once instead and says it is not ready until they are.
    /// </summary>
    public bool WaitForTargets { get; init; } = true;

    /// <summary>
    /// The program's settings (serve's): the Logging section (console formatter, category levels) and the Kestrel
    /// section (certificates) are read from them. Null: a quiet single-line console log.
    /// </summary>
    public IConfiguration? Settings { get; init; }

    /// <summary>How long `serve`, asked to stop, answers not ready before it closes its port (for a load balancer to notice).</summary>
    public TimeSpan DrainTime { get; init; } = TimeSpan.Zero;

    /// <summary>The fair's time zone, in which the portal tells days and hours of scans; null: the machine's.</summary>
    public TimeZoneInfo? FairTimeZone { get; init; }

    /// <summary>The service's clock: the system's unless a test gives one it moves.</summary>
    public TimeProvider Time { get; init; } = TimeProvider.System;

    /// <summary>
    /// An address with a port of its own (http://127.0.0.1:9464) where Prometheus scrapes /metrics; null: no metrics.
    /// Keep it from the public: it is not behind the proxy.
    /// </summary>
    public string? MetricsUrl { get; init; }

    /// <summary>Whether the start brings the store's schema up to date (a small fair's default); without it an older schema is refused.</summary>
    public bool Migrate { get; init; } = true;

    /// <summary>How long a client's last posted target is remembered.</summary>
    public TimeSpan PostLinkLifetime { get; init; } = TimeSpan.FromDays(1);
}
