using Microsoft.Extensions.Configuration;

namespace Feria.Desktop.Settings;

/// <summary>
/// Reads the program's settings: appsettings.json beside the program, then environment variables starting with
/// FERIA_ (FERIA_ContentBase), then the command line. Unknown command-line options are refused.
/// </summary>
public static class SettingsReader
{
    public const string EnvironmentPrefix = "FERIA_";

    // Command-line option -> settings key.
    private static readonly Dictionary<string, string> Options = new(StringComparer.Ordinal)
    {
        ["--headless"] = nameof(FeriaSettings.Headless),
        ["--script"] = nameof(FeriaSettings.Script),
        ["--content-base"] = nameof(FeriaSettings.ContentBase),
        ["--data-dir"] = nameof(FeriaSettings.DataDir),
        ["--log-file"] = nameof(FeriaSettings.LogFile),
        ["--assets"] = nameof(FeriaSettings.Assets),
        ["--server-data"] = nameof(FeriaSettings.ServerDataDir),
        ["--quiet"] = nameof(FeriaSettings.Quiet),
        ["--exit-after"] = nameof(FeriaSettings.ExitAfter),
        ["--screenshot"] = nameof(FeriaSettings.Screenshot),
    };

    // Options that stand alone; all others take the next argument (or "=value") as their value.
    private static readonly HashSet<string> Flags = ["--headless", "--quiet"];

    public const string Usage =
        "usage: feria [--headless] [--script FILE] [--exit-after SECONDS] [--screenshot FILE] [--content-base URL] [--data-dir DIR] [--log-file FILE] [--server-data DIR] [--assets DIR] [--quiet]";

    public static FeriaSettings Read(string[] args, string? settingsFolder = null)
    {
        var configuration = new ConfigurationBuilder()
            .AddJsonFile(Path.Combine(settingsFolder ?? AppContext.BaseDirectory, "appsettings.json"), optional: true, reloadOnChange: false)
            .AddEnvironmentVariables(EnvironmentPrefix)
            .AddInMemoryCollection(CommandLine(args))
            .Build();
        var settings = new FeriaSettings();
        try
        {
            configuration.Bind(settings);
        }
        catch (InvalidOperationException e)
        {
            throw new StartFailure("A setting has a value of the wrong kind: " + (e.InnerException?.Message ?? e.Message), e);
        }
        return settings;
    }

    /// <summary>The command line as settings keys and values; fails with the usage on anything unknown.</summary>
    internal static Dictionary<string, string?> CommandLine(string[] args)
    {
        var values = new Dictionary<string, string?>(StringComparer.OrdinalIgnoreCase);
        for (var i = 0; i < args.Length; i++)
        {
            var arg = args[i];
            var equals = arg.IndexOf('=');
            var option = equals > 0 ? arg[..equals] : arg;
            if (!Options.TryGetValue(option, out var key)) throw new StartFailure($"Unknown argument '{arg}'.\n{Usage}");
            string value;
            if (equals > 0) value = arg[(equals + 1)..];
            else if (Flags.Contains(option)) value = "true";
            else if (i + 1 < args.Length && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) value = args[++i];
            else throw new StartFailure($"The option {option} needs a value.\n{Usage}");
            values[key] = value;
        }
        return values;
    }
}
