using System.Net;
using Feria.Server.Recognition;
using System.Text.Encodings.Web;
using System.Text.Unicode;
using Feria.Server.Apis;
using Feria.Server.Catalogue;
using Feria.Server.Content;
using Feria.Server.Media;
using Feria.Server.Portal;
using Feria.Server.Storage;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.HttpOverrides;
using OpenTelemetry.Metrics;

namespace Feria.Server.Hosting;

/// <summary>
/// A running content service: the program `feria-server serve` runs one, and `feria` starts one
/// embedded on 127.0.0.1. Stop it (or dispose it) to close its port and its database.
/// </summary>
public sealed class ContentServer : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly PostRecorder _recorder;
    private bool _stopped;

    private ContentServer(WebApplication app, IContentStore store, PostRecorder recorder, DataFolder? data, IReadOnlyList<Uri> addresses)
    {
        _app = app;
        Store = store;
        _recorder = recorder;
        Data = data;
        Addresses = addresses;
    }

    /// <summary>The first address the service listens on, e.g. http://127.0.0.1:40123/.</summary>
    public Uri BaseAddress => Addresses[0];

    public IReadOnlyList<Uri> Addresses { get; }

    /// <summary>The data folder of the SQLite store, or null when the store is PostgreSQL.</summary>
    public DataFolder? Data { get; }

    public IContentStore Store { get; }

    /// <summary>Starts a quiet service on 127.0.0.1 at a free port with the given data folder.</summary>
    public static Task<ContentServer> StartLocalAsync(string dataFolder, CancellationToken cancellation = default) =>
        StartAsync(new ContentServerOptions { DataFolder = dataFolder }, cancellation);

    /// <summary>Opens the store (installing the demo catalogue on its first start) and starts listening.</summary>
    public static async Task<ContentServer> StartAsync(ContentServerOptions options, CancellationToken cancellation = default)
    {
        var data = options.Database is null ? new DataFolder(options.DataFolder ?? DataFolder.DefaultPath) : null;
        IContentStore store;
        using (var startLog = LoggerFactory.Create(logging => ConfigureLogging(logging, options)))
        {
            store = await OpenStoreAsync(options, data, startLog.CreateLogger<ContentServer>(), cancellation);
        }
        PostRecorder? recorder = null;
        try
        {
            if (options.InstallDemoCatalogue) DemoCatalogue.InstallOnce(store);
            recorder = new PostRecorder(store);
            // A serving instance answers the links it wrote from memory whenever no one else can change them.
            (store as PostgresContentStore)?.KeepOwnLinks();
            (store as SqliteContentStore)?.KeepOwnLinks();
            var app = Build(options, data, store, recorder);
            try
            {
                await app.StartAsync(cancellation);
            }
            catch
            {
                await app.DisposeAsync();
                throw;
            }
            var addresses = options.ListenSocket?.LocalEndPoint is IPEndPoint given ? [new Uri($"http://{given}/")]
                : app.Services.GetRequiredService<IServer>().Features.GetRequiredFeature<IServerAddressesFeature>()
                .Addresses.Select(a => new Uri(a.EndsWith('/') ? a : a + "/"))
                .Where(a => MetricsPort(options) is not { } metrics || a.Port != metrics).ToList();
            var server = new ContentServer(app, store, recorder, data, addresses);
            if (options.WaitForTargets) await app.Services.GetRequiredService<RecognitionTargets>().WaitForFirstSyncAsync(cancellation);
            return server;
        }
        catch
        {
            if (recorder is not null) await recorder.DisposeAsync();
            store.Dispose();
            throw;
        }
    }

    // PostgreSQL may be starting with the service, or restarting: a start waits for it a while, saying so, and gives
    // up with the last reason. A refusal (a wrong password, no such database) is not waited out.
    private static async Task<IContentStore> OpenStoreAsync(ContentServerOptions options, DataFolder? data, ILogger log, CancellationToken cancellation)
    {
        var until = DateTimeOffset.UtcNow + options.DatabaseWait;
        var pause = TimeSpan.FromMilliseconds(250);
        while (true)
        {
            try
            {
                return ContentStores.Open(options.Database, data, options.Migrate);
            }
            catch (Exception e) when (data is null && StoreFaults.IsUnreachable(e) && DateTimeOffset.UtcNow + pause < until)
            {
                var left = until - DateTimeOffset.UtcNow;
                log.LogWarning("The database does not answer ({Reason}); trying again in {Pause:0.##} s, for {Left:0} s more (setting Feria:DatabaseWaitSeconds).",
                    StoreFaults.Describe(e), pause.TotalSeconds, left.TotalSeconds);
                log.LogDebug(e, "The database's answer");
                await Task.Delay(pause, cancellation);
                pause = TimeSpan.FromTicks(Math.Min(pause.Ticks * 2, TimeSpan.FromSeconds(5).Ticks));
            }
        }
    }

    // The console log as an ASP.NET Core app has it when settings are given (Logging:Console:FormatterName=json,
    // Logging:LogLevel:<Category>, timestamps through the formatter's options); the framework's per-request lines stay off.
    private static void ConfigureLogging(ILoggingBuilder logging, ContentServerOptions options)
    {
        logging.SetMinimumLevel(options.LogLevel);
        // The framework's lines about each request (starting, matched, finished) are for debugging: above Debug only its
        // warnings and errors are written. The host's request log writes nothing else, and while it is enabled at all,
        // every request also opens a log scope and a trace activity for it: leave it off.
        if (options.LogLevel > LogLevel.Debug)
        {
            logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
            logging.AddFilter("Microsoft.AspNetCore.Hosting.Diagnostics", LogLevel.None);
            // A start that fails is told in one line by the program; the host's own line is its stack.
            logging.AddFilter("Microsoft.Extensions.Hosting.Internal.Host", LogLevel.None);
        }
        if (options.LogTo is { } provider)
        {
            logging.AddProvider(provider);
            return;
        }
        if (options.Settings?.GetSection("Logging") is { } settings) logging.AddConfiguration(settings);
        // One line an entry unless the settings say otherwise: set before the console binds its settings, which win.
        logging.Services.Configure<Microsoft.Extensions.Logging.Console.SimpleConsoleFormatterOptions>(o => o.SingleLine = true);
        logging.AddConsole();
    }

    /// <summary>Completes when the service stops (a stop call, or Ctrl+C when it runs as the program).</summary>
    public Task WaitForShutdownAsync(CancellationToken cancellation = default) => _app.WaitForShutdownAsync(cancellation);

    /// <summary>
    /// Stops: from this moment /readyz answers 503; after <paramref name="drain"/> (for a load balancer to notice) the
    /// port closes, the requests under way finish, and the store closes.
    /// </summary>
    public async Task StopAsync(TimeSpan drain, CancellationToken cancellation = default)
    {
        if (_stopped) return;
        _stopped = true;
        try
        {
            _app.Services.GetRequiredService<Draining>().Start();
            if (drain > TimeSpan.Zero) await Task.Delay(drain, cancellation);
            await _app.StopAsync(cancellation);
        }
        finally
        {
            await _app.DisposeAsync();
            await _recorder.DisposeAsync();
            Store.Dispose();
        }
    }

    public Task StopAsync(CancellationToken cancellation = default) => StopAsync(TimeSpan.Zero, cancellation);

    public ValueTask DisposeAsync() => new(StopAsync());

    /// <summary>Every route the service answers, as its router holds them: what the access tests go through.</summary>
    internal IEnumerable<RouteEndpoint> Routes => _app.Services.GetRequiredService<EndpointDataSource>().Endpoints.OfType<RouteEndpoint>();

    private static WebApplication Build(ContentServerOptions options, DataFolder? data, IContentStore store, PostRecorder recorder)
    {
        // An empty builder reads no configuration files: an embedding program's settings stay its own.
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions
        {
            ApplicationName = "feria-server",
            ContentRootPath = data?.Root ?? AppContext.BaseDirectory,
        });
        ConfigureLogging(builder.Logging, options);
        var capacity = ConnectionCapacity.ForThisProcess(options.Limits);
        builder.WebHost.UseKestrel(kestrel =>
        {
            // Certificates for https:// addresses: Kestrel:Certificates:Default (Path and KeyPath, or Path and Password).
            if (options.Settings?.GetSection("Kestrel") is { } kestrelSettings && kestrelSettings.Exists()) kestrel.Configure(kestrelSettings);
            kestrel.AddServerHeader = false;
            kestrel.Limits.MaxRequestBodySize = options.MaxRequestBodyBytes;
            kestrel.Limits.MaxRequestHeadersTotalSize = 16 * 1024;
            kestrel.Limits.KeepAliveTimeout = options.Limits.KeepAlive;
            kestrel.Limits.RequestHeadersTimeout = options.Limits.RequestHeaders;
            kestrel.ConfigureEndpointDefaults(listen => listen.Use(next => listen.ApplicationServices.GetRequiredService<ConnectionLimits>().Apply(next)));
        });
        if (options.ListenSocket is { } socket)
        {
            if (options.MetricsUrl is not null) throw new ArgumentException("A service given a listening socket has no metrics address of its own.", nameof(options));
            // Kestrel closes the descriptor it is given when it stops: it gets a copy, and the caller's socket stays the caller's.
            var copy = ListeningSocketCopy.Of(socket);
            builder.WebHost.ConfigureKestrel(kestrel => kestrel.ListenHandle(copy));
        }
        else
        {
            builder.WebHost.UseUrls([.. options.Urls, .. options.MetricsUrl is { } metricsUrl ? [metricsUrl] : Array.Empty<string>()]);
        }
        if (options.MetricsUrl is not null)
            builder.Services.AddOpenTelemetry().WithMetrics(metrics => metrics
                .AddAspNetCoreInstrumentation()
                // The database driver's connection pool, Kestrel's connections, and the service's own.
                .AddMeter(ServiceMetrics.MeterName, "Npgsql", "Microsoft.AspNetCore.Server.Kestrel")
                .AddPrometheusExporter());
        builder.Services.AddRoutingCore();
        builder.Services.Configure<FormOptions>(form => TargetForm.Limit(form, options.MaxRequestBodyBytes));
        builder.Services.ConfigureHttpJsonOptions(json =>
        {
            json.SerializerOptions.TypeInfoResolverChain.Insert(0, ContentJsonContext.Default);
            // Names in Spanish stay readable; characters that matter to HTML are still escaped.
            json.SerializerOptions.Encoder = JavaScriptEncoder.Create(UnicodeRanges.All);
        });
        builder.Services.AddSingleton(options);
        builder.Services.AddSingleton(options.Limits);
        builder.Services.AddSingleton(capacity);
        builder.Services.AddSingleton<RefusalLog>();
        builder.Services.AddSingleton<Draining>();
        builder.Services.AddSingleton<ConnectionLimits>();
        builder.Services.AddPostRateLimit(options.Limits);
        builder.Services.AddSingleton(store);
        // Given as the instance, so that the container does not dispose the store the server disposes itself.
        builder.Services.AddSingleton((IPortalCatalogue)store);
        builder.Services.AddSingleton(recorder);
        builder.Services.AddSingleton(new PictureCache(store));
        builder.Services.AddSingleton(new PictureIntake(new DecodeBudget(options.Limits.PictureDecodeBytes)));
        builder.Services.AddSingleton<StandDocumentCache>();
        builder.Services.AddSingleton(new ServiceAddress(options.PublicBaseAddress));
        builder.Services.AddSingleton(options.Time);
        builder.Services.AddSingleton<CatalogueTargets>();
        builder.Services.AddSingleton<RecognitionTargets>();
        // The routes ask for the recognition service the targets keep in line with the catalogue.
        builder.Services.AddTransient(services => services.GetRequiredService<RecognitionTargets>().Current());
        builder.Services.AddSingleton<CatalogueChanges>();
        builder.Services.AddHostedService<RecognitionSync>();
        builder.Services.AddHostedService<CatalogueWatch>();
        builder.Services.AddHostedService<PostLinkPurge>();
        if (store is SqliteContentStore sqlite)
        {
            builder.Services.AddSingleton(sqlite);
            builder.Services.AddHostedService<DatabaseCheckpoints>();
        }
        builder.Services.AddSingleton(PortalKeySecret.Resolve(options.PortalKeySecret, data, options.PreviousPortalKeySecret));
        builder.Services.AddSingleton(options.SignInThrottle);
        builder.Services.AddHttpContextAccessor();
        builder.Services.AddSingleton<FairSettingsSource>();
        builder.Services.AddSingleton(services =>
        {
            var fair = services.GetRequiredService<FairSettingsSource>();
            return new PortalMail(fair.Smtp, () => fair.Name, services.GetRequiredService<ILogger<PortalMail>>());
        });
        builder.Services.AddSingleton<AccountLinks>();
        builder.Services.AddSingleton(services =>
        {
            var fair = services.GetRequiredService<FairSettingsSource>();
            return new FairClock(() => fair.Zone, services.GetRequiredService<TimeProvider>());
        });
        builder.Services.AddPortal();

        var app = builder.Build();
        app.UseStoreOutageAnswers();
        // A connection that has sent a request is no longer a silent one that may make room for others. Every answer
        // says its content type is the one to go by: a picture or document from outside is never run as a page.
        var connections = app.Services.GetRequiredService<ConnectionLimits>();
        app.Use((context, next) =>
        {
            connections.Requested(context.Connection.Id);
            context.Response.Headers.XContentTypeOptions = "nosniff";
            return next(context);
        });
        if (options.TrustedProxies.Count > 0) app.UseForwardedHeaders(ForwardedFrom(options.TrustedProxies));
        if (options.WaitForTargets)
        {
            // A service that is to answer once its targets are loaded (the app's embedded one, whose address is known
            // before it has started) holds recognition's requests until then, rather than answering from no targets.
            var loading = app.Services.GetRequiredService<RecognitionTargets>();
            app.UseWhen(context => context.Request.Path.StartsWithSegments(Feria.Vision.Service.RecognitionRoutes.Prefix), held => held.Use(async (context, next) =>
            {
                await loading.WaitForFirstSyncAsync(context.RequestAborted);
                await next(context);
            }));
        }
        app.UseRouting();
        // With the POST limit off nothing is limited: the limiter would only cost every request its pass through it.
        if (PostRateLimit.IsOn(options.Limits)) app.UseRateLimiter();
        app.Logger.LogInformation("Connections: {Capacity}.", capacity);
        var keySecret = app.Services.GetRequiredService<PortalKeySecret>();
        if (!keySecret.Shared)
            app.Logger.LogWarning("Portal: no key secret set (Feria:PortalKeySecret): sign-ins hold on this instance only and end when it stops.");
        if (keySecret.Previous is not null)
            app.Logger.LogInformation("Portal: rotating the key secret: {Count} keys copied under the new one; once every instance runs with it, remove Feria:PortalKeySecretPrevious.",
                app.Services.GetRequiredService<StoreKeyRing>().CopyUnderCurrentSecret());
        // Only the portal signs in; the app's routes never pay for reading a sign-in cookie. The host adds both
        // middlewares in front of everything when the application itself has not: say that it has.
        ((IApplicationBuilder)app).Properties["__AuthenticationMiddlewareSet"] = true;
        ((IApplicationBuilder)app).Properties["__AuthorizationMiddlewareSet"] = true;
        app.UseWhen(context => context.Request.Path.StartsWithSegments(PortalPaths.Root), portal =>
        {
            portal.UseResponseCompression();
            portal.UsePortalStatusPages();
            portal.UseAuthentication();
            portal.UseAuthorization();
            portal.Use(async (context, next) =>
            {
                // The portal's changes are recorded in the audit trail under the signed-in account's address.
                using var author = AuditScope.Begin(PortalUser.From(context.User)?.Email ?? AuditActor.Anonymous);
                await next(context);
            });
        });
        app.MapContentApi();
        app.MapMediaApi();
        app.MapPagesApi();
        app.MapRecognitionApi();
        app.MapHealthApi();
        if (MetricsPort(options) is { } port) app.MapPrometheusScrapingEndpoint("/metrics").RequireHost($"*:{port}");
        var targets = app.Services.GetRequiredService<RecognitionTargets>();
        app.Lifetime.ApplicationStopped.Register(ServiceMetrics.CountTargetsOf(() => targets.Service.Count).Dispose);
        app.MapPortal();
        // The first catalogue look and the loading of the targets happen in the background, while the port already answers.
        app.Services.GetRequiredService<RecognitionTargets>().Changed();
        return app;
    }

    // The metrics are answered on their own port only, which a fair keeps from the public.
    private static int? MetricsPort(ContentServerOptions options) => options.MetricsUrl is { } url ? new Uri(url).Port : null;

    // Only the named proxies may say who the client is and by what scheme and host it came (for the addresses of the
    // pictures in stand documents); anyone else's X-Forwarded-* headers are ignored.
    private static ForwardedHeadersOptions ForwardedFrom(IReadOnlyList<string> proxies)
    {
        var forwarded = new ForwardedHeadersOptions
        {
            ForwardedHeaders = ForwardedHeaders.XForwardedFor | ForwardedHeaders.XForwardedProto | ForwardedHeaders.XForwardedHost,
            ForwardLimit = 1,
        };
        forwarded.KnownIPNetworks.Clear();
        forwarded.KnownProxies.Clear();
        foreach (var proxy in proxies) forwarded.KnownProxies.Add(IPAddress.Parse(proxy));
        return forwarded;
    }
}
