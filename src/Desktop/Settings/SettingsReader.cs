using System.Globalization;
using Microsoft.Extensions.Configuration;

namespace Feria.Desktop.Settings;

/// <summary>
/// Reads the program's settings: appsettings.json beside the program, then environment variables starting with
/// FERIA_ (FERIA_ContentBase), then the options given on the command line (<see cref="FeriaCommandLine"/>).
/// </summary>
public static class SettingsReader
{
    public const string EnvironmentPrefix = "FERIA_";

    // The settings that are not text, checked before binding so that a wrong value is told with its setting and what
    // it takes (the binder says only "perhaps is not a valid value for Boolean").
    private static readonly (string Key, string? Option, string Expected, Func<string, bool> Fits)[] Typed =
    [
        (nameof(FeriaSettings.Headless), "--headless", "true or false", value => bool.TryParse(value, out _)),
        (nameof(FeriaSettings.Quiet), "--quiet", "true or false", value => bool.TryParse(value, out _)),
        // Left empty, it is none, as the binder takes it.
        (nameof(FeriaSettings.ExitAfter), "--exit-after", "a number of seconds",
            value => value.Length == 0 || double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var seconds) && double.IsFinite(seconds)),
        (nameof(FeriaSettings.LogFileLimitMB), null, "a whole number of megabytes from 1 to 100000", Megabytes),
        (nameof(FeriaSettings.PictureMemoryMB), null, "a whole number of megabytes from 1 to 100000", Megabytes),
        (nameof(FeriaSettings.DownloadMemoryMB), null, "a whole number of megabytes from 1 to 100000", Megabytes),
    ];

    private static bool Megabytes(string value) =>
        int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var megabytes) && megabytes is >= 1 and <= 100_000;

    /// <param name="commandLine">The options given, as settings keys and values.</param>
    public static FeriaSettings Read(IReadOnlyDictionary<string, string?> commandLine, string? settingsFolder = null)
    {
        var configuration = new ConfigurationBuilder()
            .AddJsonFile(Path.Combine(settingsFolder ?? AppContext.BaseDirectory, "appsettings.json"), optional: true, reloadOnChange: false)
            .AddEnvironmentVariables(EnvironmentPrefix)
            .AddInMemoryCollection(commandLine)
            .Build();
        foreach (var (key, option, expected, fits) in Typed)
            if (configuration[key] is { } value && !fits(value))
                throw new StartFailure($"A setting has a value of the wrong kind: {key} ({(option is null ? "" : $"option {option}, ")}environment {EnvironmentPrefix}{key}) takes {expected}, not '{value}'.");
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
}
