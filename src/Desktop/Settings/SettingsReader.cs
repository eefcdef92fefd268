using Microsoft.Extensions.Configuration;

namespace Feria.Desktop.Settings;

/// <summary>
/// Reads the program's settings: appsettings.json beside the program, then environment variables starting with
/// FERIA_ (FERIA_ContentBase), then the options given on the command line (<see cref="FeriaCommandLine"/>).
/// </summary>
public static class SettingsReader
{
    public const string EnvironmentPrefix = "FERIA_";

    /// <param name="commandLine">The options given, as settings keys and values.</param>
    public static FeriaSettings Read(IReadOnlyDictionary<string, string?> commandLine, string? settingsFolder = null)
    {
        var configuration = new ConfigurationBuilder()
            .AddJsonFile(Path.Combine(settingsFolder ?? AppContext.BaseDirectory, "appsettings.json"), optional: true, reloadOnChange: false)
            .AddEnvironmentVariables(EnvironmentPrefix)
            .AddInMemoryCollection(commandLine)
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
}
