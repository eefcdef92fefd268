using System.Net;
using System.Net.Sockets;
using Feria.Desktop.Settings;
using Feria.Server.Hosting;

namespace Feria.Desktop.Services;

/// <summary>
/// The content service the program starts on 127.0.0.1, at a free port, when no address is given: the fair's own
/// service with its data folder (the demo catalogue on a first start), logging into the app's log.
/// </summary>
public static class EmbeddedContentService
{
    /// <summary>Starts the service and waits until it answers; throws <see cref="StartFailure"/> when it cannot start.</summary>
    public static async Task<ContentServiceLease> StartAsync(FeriaSettings settings)
    {
        var lease = Open(settings);
        await lease.Ready;
        return lease;
    }

    /// <summary>
    /// Starts the service in the background and gives its lease at once: the port is taken first, so the address is
    /// known and a request made while the service starts waits for its answer. A window can open meanwhile; the lease's
    /// Ready faults with a <see cref="StartFailure"/> when the service cannot start.
    /// </summary>
    /// <param name="startAfter">
    /// The start waits for this (a window's first frame, so that the two do not share the processor); cancelled or
    /// failed, or the lease let go of first, the service is not started at all and its port is closed.
    /// </param>
    public static ContentServiceLease Open(FeriaSettings settings, Task? startAfter = null)
    {
        var folder = DataFolder(settings);
        var log = new EngineLogBridge();
        if (!OperatingSystem.IsLinux())
        {
            // Elsewhere the service takes its own port, so its address is known once it has started.
            var started = Started(folder, log, null, null, Task.CompletedTask);
            var server = (ContentServer)started.GetAwaiter().GetResult()!;
            return new ContentServiceLease(server.BaseAddress.GetLeftPart(UriPartial.Authority), started) { Log = log };
        }
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        try
        {
            socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
            socket.Listen(512);
        }
        catch
        {
            socket.Dispose();
            throw;
        }
        var address = $"http://{socket.LocalEndPoint}";
        var abandoned = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        return new ContentServiceLease(address, Started(folder, log, socket, startAfter, abandoned.Task)) { Log = log, Abandon = () => abandoned.TrySetResult() };
    }

    private static async Task<IAsyncDisposable?> Started(string folder, EngineLogBridge log, Socket? socket, Task? startAfter, Task abandoned)
    {
        try
        {
            if (startAfter is not null)
            {
                await Task.WhenAny(startAfter, abandoned).ConfigureAwait(false);
                // Let go of before it began, or its window never showed a frame: the service is not started.
                if (!startAfter.IsCompletedSuccessfully) return null;
            }
            // Off the caller's thread: the start's first part (the store, the demo catalogue) runs before its first wait.
            return await Task.Run(() => ContentServer.StartAsync(new ContentServerOptions
            {
                DataFolder = folder,
                LogTo = log,
                LogLevel = Microsoft.Extensions.Logging.LogLevel.Information,
                ListenSocket = socket,
            }));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException or Microsoft.Data.Sqlite.SqliteException)
        {
            throw new StartFailure($"The embedded content service could not start with its data folder '{folder}': {e.Message}", e);
        }
        finally
        {
            // The service answers on its own copy of the socket; this one is no longer needed.
            socket?.Dispose();
        }
    }

    /// <summary>The service's data folder: the setting ServerDataDir, else "server" beside the app's data folder.</summary>
    public static string DataFolder(FeriaSettings settings)
    {
        if (!string.IsNullOrWhiteSpace(settings.ServerDataDir)) return Path.GetFullPath(settings.ServerDataDir);
        var data = Path.GetFullPath(string.IsNullOrWhiteSpace(settings.DataDir) ? new Engine.Hosting.RuntimeOptions().DataFolder : settings.DataDir);
        return Path.Combine(Path.GetDirectoryName(data.TrimEnd(Path.DirectorySeparatorChar)) ?? data, "server");
    }
}
