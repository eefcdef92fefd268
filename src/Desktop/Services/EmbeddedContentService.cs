using Feria.Desktop.Settings;
using Feria.Server.Hosting;

namespace Feria.Desktop.Services;

/// <summary>
/// The content service the program starts on 127.0.0.1, at a free port, when no address is given: the fair's own
/// service with its data folder (the demo catalogue on a first start), logging into the app's log.
/// </summary>
public static class EmbeddedContentService
{
    public static async Task<ContentServiceLease> StartAsync(FeriaSettings settings)
    {
        var folder = DataFolder(settings);
        var log = new EngineLogBridge();
        ContentServer server;
        try
        {
            server = await ContentServer.StartAsync(new ContentServerOptions
            {
                DataFolder = folder,
                LogTo = log,
                LogLevel = Microsoft.Extensions.Logging.LogLevel.Information,
            });
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException or Microsoft.Data.Sqlite.SqliteException)
        {
            throw new StartFailure($"The embedded content service could not start with its data folder '{folder}': {e.Message}", e);
        }
        return new ContentServiceLease(server.BaseAddress.GetLeftPart(UriPartial.Authority), server) { Log = log };
    }

    /// <summary>The service's data folder: the setting ServerDataDir, else "server" beside the app's data folder.</summary>
    public static string DataFolder(FeriaSettings settings)
    {
        if (!string.IsNullOrWhiteSpace(settings.ServerDataDir)) return Path.GetFullPath(settings.ServerDataDir);
        var data = Path.GetFullPath(string.IsNullOrWhiteSpace(settings.DataDir) ? new Engine.Hosting.RuntimeOptions().DataFolder : settings.DataDir);
        return Path.Combine(Path.GetDirectoryName(data.TrimEnd(Path.DirectorySeparatorChar)) ?? data, "server");
    }
}
