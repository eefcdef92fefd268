/*
 * Turns layered settings into the checked options the service starts with. Read merges the sources
 * into one configuration, and Options then takes each value from it, through small helpers that
 * treat an empty value as not set. A value that fails its check ends in a UsageException naming
 * the setting or option, so no options object comes out half valid. Smtp and Limits read their own
 * sections and can also be called alone.
 */
using Feria.Server.Hosting;
using Feria.Server.Storage;

namespace Feria.Server.Admin;

/// <summary>
/// The settings of `feria-server serve`, read the way an ASP.NET Core app reads them, later sources winning:
/// DOTNET_ and ASPNETCORE_ environment variables (ASPNETCORE_URLS), appsettings.json and
/// appsettings.{Environment}.json in the current folder, the other environment variables, the command line.
/// </summary>
public static class ServeConfiguration
{
    /// <summary>
    /// This key and the next are ASP.NET Core's own names: ASPNETCORE_URLS loses its prefix when
    /// read and arrives as "urls", since keys ignore case.
    /// </summary>
    public const string UrlsKey = "urls";
    public const string HttpPortsKey = "http_ports";
    /// <summary>
    /// A colon separates levels in a key; in an environment variable it is written as two
    /// underscores, so this one is Feria__Data.
    /// </summary>
    public const string DataKey = "Feria:Data";
    public const string DatabaseKey = "Feria:Database";
    public const string ProxiesKey = "Feria:Proxies";
    public const string PublicUrlKey = "Feria:PublicUrl";
    public const string NoDemoKey = "Feria:NoDemo";
    public const string LogLevelKey = "Logging:LogLevel:Default";
    public const string LimitsSection = "Feria:Limits";
    public const string PortalKeySecretKey = "Feria:PortalKeySecret";
    public const string SmtpSection = "Feria:Smtp";
    public const string PreviousPortalKeySecretKey = "Feria:PortalKeySecretPrevious";
    public const string DatabaseWaitKey = "Feria:DatabaseWaitSeconds";
    public const string DrainKey = "Feria:DrainSeconds";
    public const string MetricsUrlKey = "Feria:MetricsUrl";
    public const string MigrateKey = "Feria:Migrate";
    public const int DefaultDatabaseWaitSeconds = 30;
    public const string TimeZoneKey = "Feria:TimeZone";
    public const string DefaultUrl = "http://127.0.0.1:8080";

    /// <param name="commandLine">The options given, as settings keys and values.</param>
    public static IConfiguration Read(IReadOnlyDictionary<string, string?> commandLine, string contentRoot)
    {
        // The environment's name decides which JSON file is read, so these variables are built
        // first and then reused below as the lowest layer.
        var host = new ConfigurationBuilder()
            .AddEnvironmentVariables("DOTNET_")
            .AddEnvironmentVariables("ASPNETCORE_")
            .Build();
        // ASPNETCORE_ENVIRONMENT beats DOTNET_ENVIRONMENT because its source is added later. With
        // "Staging", appsettings.Staging.json is read over appsettings.json.
        var name = host["environment"] is { Length: > 0 } e ? e : "Production";
        // The order of these calls is the precedence: a source added later overrides the same key
        // from an earlier one. SetBasePath takes an absolute path only, hence GetFullPath.
        return new ConfigurationBuilder()
            .AddConfiguration(host)
            .SetBasePath(Path.GetFullPath(contentRoot))
            .AddJsonFile("appsettings.json", optional: true, reloadOnChange: false)
            .AddJsonFile($"appsettings.{name}.json", optional: true, reloadOnChange: false)
            .AddEnvironmentVariables()
            .AddInMemoryCollection(commandLine)
            .Build();
    }

    /// <summary>The service's options from the settings; a bad value is a usage error naming the setting.</summary>
    public static ContentServerOptions Options(IConfiguration settings)
    {
        var urls = Urls(settings);
        foreach (var url in urls)
            // "*" and "+" stand for every address, as Kestrel takes them.
            if (!Uri.TryCreate(url.Replace("://*", "://0.0.0.0").Replace("://+", "://0.0.0.0"), UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https"))
                throw new UsageException($"serve: '{url}' is not an http:// or https:// address to listen on (--urls, setting {UrlsKey}).");
        var publicUrl = settings[PublicUrlKey] is { Length: > 0 } p ? CatalogueInput.WebAddress("public-url", p) : null;
        // Enum.TryParse accepts any number, so IsDefined is needed to refuse "9"; "2" passes as
        // Information.
        var level = settings[LogLevelKey] is { Length: > 0 } l
            ? Enum.TryParse<LogLevel>(l, ignoreCase: true, out var parsed) && Enum.IsDefined(parsed)
                ? parsed
                : throw new UsageException($"serve: no log level '{l}' (--log, setting {LogLevelKey}): Trace, Debug, Information, Warning, Error, Critical or None.")
            : LogLevel.Information;
        var noDemo = settings[NoDemoKey] is { Length: > 0 } n
            ? bool.TryParse(n, out var flag) ? flag : throw new UsageException($"serve: setting {NoDemoKey} must be true or false, not '{n}'.")
            : false;
        // An empty data setting counts as not given, here and where DataFolder is set below. The
        // two tests must agree, or the database could be dropped while the default folder is used.
        var dataGiven = settings[DataKey] is { Length: > 0 };
        if (dataGiven && settings[DatabaseKey] is { Length: > 0 })
            throw new UsageException($"serve: give a data folder (--data, setting {DataKey}) or a database (--database, setting {DatabaseKey}), not both.");
        // A data folder given says SQLite, even where FERIA_DATABASE is set for other runs.
        var database = dataGiven ? null : ContentStores.DatabaseOrEnvironment(settings[DatabaseKey]);
        if (database is not null)
        {
            // Describe is called only for its check of the connection string; its result is not
            // used.
            try
            {
                PostgresContentStore.Describe(database);
            }
            catch (ArgumentException e)
            {
                throw new UsageException($"serve: --database is not a usable PostgreSQL connection string: {e.Message}");
            }
        }
        var keySecret = Secret(settings, PortalKeySecretKey);
        var previousSecret = Secret(settings, PreviousPortalKeySecretKey);
        if (previousSecret is not null && keySecret is null)
            throw new UsageException($"serve: setting {PreviousPortalKeySecretKey} is read beside {PortalKeySecretKey}, which is not set.");
        // Only an unset value takes the default: "0" comes back as 0, not null, and is kept as no
        // wait.
        var wait = Seconds(settings, DatabaseWaitKey) ?? DefaultDatabaseWaitSeconds;
        TimeZoneInfo zone;
        // A time zone that ZoneOf rejects with an ArgumentException is reported as a usage error,
        // like the other settings.
        try
        {
            zone = Portal.FairClock.ZoneOf(settings[TimeZoneKey]);
        }
        catch (ArgumentException e)
        {
            throw new UsageException("serve: " + e.Message);
        }
        // Several values are still checked while this object is filled, and a throw there means
        // the caller gets no object at all. DrainTime is zero when unset, and Migrate is true when
        // unset.
        return new ContentServerOptions
        {
            PortalKeySecret = keySecret,
            PreviousPortalKeySecret = previousSecret,
            FairTimeZone = zone,
            DatabaseWait = TimeSpan.FromSeconds(wait),
            DrainTime = TimeSpan.FromSeconds(Seconds(settings, DrainKey) ?? 0),
            MetricsUrl = MetricsUrl(settings[MetricsUrlKey]),
            Migrate = settings[MigrateKey] is { Length: > 0 } m
                ? bool.TryParse(m, out var migrate) ? migrate : throw new UsageException($"serve: setting {MigrateKey} must be true or false, not '{m}'.")
                : true,
            WaitForTargets = false,
            Settings = settings,
            DataFolder = settings[DataKey] is { Length: > 0 } data ? data : DataFolder.DefaultPath,
            Database = database,
            TrustedProxies = Proxies(settings[ProxiesKey]),
            Urls = urls,
            PublicBaseAddress = publicUrl,
            InstallDemoCatalogue = !noDemo,
            LogLevel = level,
            Limits = Limits(settings.GetSection(LimitsSection)),
            Smtp = Smtp(settings),
        };
    }

    /// <summary>
    /// The mail server under Feria:Smtp (Host, Port, From, User, Password); null when no host is set. The password
    /// is taken from the settings or the environment (Feria__Smtp__Password) and never shown.
    /// </summary>
    public static Portal.SmtpSettings? Smtp(IConfiguration settings)
    {
        var section = settings.GetSection(SmtpSection);
        // Without a host the section is not looked at further, so a bad port or sender goes
        // unreported until Host is set.
        if (section["Host"] is not { Length: > 0 } host) return null;
        // NumberStyles.None allows digits alone, so "+25" and " 25" are refused, as are 0 and
        // 65536; 65535 is the highest port taken.
        var port = section["Port"] is { Length: > 0 } p
            ? int.TryParse(p, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var n) && n is > 0 and < 65536
                ? n
                : throw new UsageException($"serve: setting {SmtpSection}:Port must be a port number, not '{p}'.")
            : 587;
        // The parsed mailbox is discarded and the text kept as written. A missing sender and an
        // unreadable one end in the same error.
        var from = section["From"] is { Length: > 0 } f && MimeKit.MailboxAddress.TryParse(f, out _)
            ? f
            : throw new UsageException($"serve: setting {SmtpSection}:From must be the sender's mail address when {SmtpSection}:Host is set.");
        return new Portal.SmtpSettings
        {
            Host = host,
            Port = port,
            From = from,
            User = section["User"] is { Length: > 0 } user ? user : null,
            Password = section["Password"],
        };
    }

    /// <summary>The connection and POST limits from the settings under Feria:Limits; what is not set keeps its default.</summary>
    public static ServiceLimits Limits(IConfigurationSection section)
    {
        var defaults = new ServiceLimits();
        // Gives null for an unset or empty value, so that the caller's ?? can pick the default,
        // and throws for a bad one. The bound is inclusive: with least 1, "1" passes and "0" is
        // refused. A number too large for int fails the parse and is refused too.
        int? Whole(string name, int least)
        {
            if (section[name] is not { Length: > 0 } text) return null;
            return int.TryParse(text, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var value) && value >= least
                ? value
                : throw new UsageException($"serve: setting {section.Path}:{name} must be a whole number of at least {least}, not '{text}'.");
        }
        // The least of 1 means that a time limit cannot be set to zero.
        TimeSpan? Seconds(string name) => Whole(name, 1) is { } s ? TimeSpan.FromSeconds(s) : null;
        // MaxConnections, ConnectionsPerAddress and NewConnectionBurst have no fallback here and
        // are passed on as null when unset. The megabytes are multiplied as long: 2048 gives
        // 2,147,483,648 bytes, one more than an int can hold.
        return new ServiceLimits
        {
            MaxConnections = Whole("MaxConnections", 1),
            ConnectionsPerAddress = Whole("ConnectionsPerAddress", 1),
            KeepAlive = Seconds("KeepAliveSeconds") ?? defaults.KeepAlive,
            RequestHeaders = Seconds("RequestHeadersSeconds") ?? defaults.RequestHeaders,
            PostsPerMinute = Whole("PostsPerMinute", 0) ?? defaults.PostsPerMinute,
            PostBurst = Whole("PostBurst", 1) ?? defaults.PostBurst,
            PostsPerMinutePerAddress = Whole("PostsPerMinutePerAddress", 0) ?? defaults.PostsPerMinutePerAddress,
            PostBurstPerAddress = Whole("PostBurstPerAddress", 1) ?? defaults.PostBurstPerAddress,
            NewConnectionsPerSecond = Whole("NewConnectionsPerSecond", 0) ?? defaults.NewConnectionsPerSecond,
            NewConnectionBurst = Whole("NewConnectionBurst", 1),
            PictureDecodeBytes = Whole("PictureDecodeMegabytes", 16) is { } megabytes ? megabytes * 1024L * 1024 : defaults.PictureDecodeBytes,
        };
    }

    /// <summary>
    /// Null means unset, which lets each caller choose its own default. "0" and "3600" are
    /// accepted; "3601", "-5" and "1.5" are refused.
    /// </summary>
    private static int? Seconds(IConfiguration settings, string key) => settings[key] is { Length: > 0 } text
        ? int.TryParse(text, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var seconds) && seconds <= 3600
            ? seconds
            : throw new UsageException($"serve: setting {key} must be a whole number of seconds (0 to 3600), not '{text}'.")
        : null;

    private static string? MetricsUrl(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return null;
        if (!Uri.TryCreate(text, UriKind.Absolute, out var uri) || uri.Scheme != "http" || uri.IsDefaultPort || uri.Port == 0 || uri.AbsolutePath != "/")
            throw new UsageException($"serve: setting {MetricsUrlKey} must be an http:// address with a port of its own (http://127.0.0.1:9464), not '{text}'.");
        return text;
    }

    /// <summary>
    /// The error names the setting but leaves out its value, unlike the other messages here, so
    /// that a secret is not printed.
    /// </summary>
    private static string? Secret(IConfiguration settings, string key) => settings[key] is { Length: > 0 } k
        ? k.Length >= 16 ? k : throw new UsageException($"serve: setting {key} must have at least 16 characters.")
        : null;

    private static string[] Proxies(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return [];
        var proxies = text.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        foreach (var proxy in proxies)
            if (!System.Net.IPAddress.TryParse(proxy, out _)) throw new UsageException($"serve: '{proxy}' is not an IP address (--proxy, setting {ProxiesKey}).");
        return proxies;
    }

    // As in ASP.NET Core: "urls" wins; else "http_ports" (ASPNETCORE_HTTP_PORTS) listens on every address at those ports.
    private static string[] Urls(IConfiguration settings)
    {
        static string[] List(string text) => text.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        // A text of separators alone, such as ";", is set but names no address, so it is refused
        // instead of falling back to the ports or the default.
        if (settings[UrlsKey] is { Length: > 0 } urls)
            return List(urls) is { Length: > 0 } list ? list : throw new UsageException("serve: --urls names no address.");
        if (settings[HttpPortsKey] is { Length: > 0 } ports)
            return [.. List(ports).Select(port => int.TryParse(port, out var number) && number is > 0 and < 65536
                ? $"http://*:{number}"
                : throw new UsageException($"serve: '{port}' is no port (setting {HttpPortsKey})."))];
        // With neither key set, the service listens on the loopback address alone.
        return [DefaultUrl];
    }
}
