using System.Net.Sockets;
using Feria.App.Content;
using Feria.Desktop.Settings;

namespace Feria.Desktop.Services;

/// <summary>
/// Chooses the content service of a run: the address given in the settings, else the embedded service. A given
/// address that is wrong in itself stops the start; one that does not answer only gives a warning, since the shell,
/// the QR scene and the stored pictures need no service and each lookup reports its own failure.
/// </summary>
public static class ContentServiceChoice
{
    public static readonly TimeSpan ProbeTimeout = TimeSpan.FromSeconds(5);

    /// <param name="embeddedMayStillStart">
    /// Gives an embedded service's lease at once, while the service starts (see <see cref="EmbeddedContentService.Open"/>),
    /// so that a window can open meanwhile; its Ready tells how the start went.
    /// </param>
    /// <param name="startAfter">What an embedded service that may still start waits for before it starts (see <see cref="EmbeddedContentService.Open"/>).</param>
    public static async Task<ContentServiceLease> ChooseAsync(FeriaSettings settings, bool embeddedMayStillStart = false, Task? startAfter = null)
    {
        if (string.IsNullOrWhiteSpace(settings.ContentBase))
            return embeddedMayStillStart ? EmbeddedContentService.Open(settings, startAfter) : await EmbeddedContentService.StartAsync(settings);
        string address;
        try
        {
            address = ContentServiceAddress.Check(settings.ContentBase);
        }
        catch (ArgumentException e)
        {
            throw new StartFailure(e.Message + " (setting ContentBase, option --content-base)");
        }
        return new ContentServiceLease(address) { Warning = await ProbeAsync(address) };
    }

    /// <summary>
    /// Connects to the service's host and port once (sending nothing), so that a closed or unknown address is told
    /// at start; gives the warning to show, or null when the service answers.
    /// </summary>
    public static async Task<string?> ProbeAsync(string address)
    {
        var uri = new Uri(address);
        using var client = new TcpClient();
        using var timeout = new CancellationTokenSource(ProbeTimeout);
        try
        {
            await client.ConnectAsync(uri.IdnHost.Trim('[', ']'), uri.Port, timeout.Token);
            return null;
        }
        catch (OperationCanceledException)
        {
            return Unreachable(address, $"it did not answer within {ProbeTimeout.TotalSeconds:0} seconds");
        }
        catch (SocketException e)
        {
            var reason = e.SocketErrorCode switch
            {
                SocketError.ConnectionRefused => "the connection was refused: nothing listens there",
                SocketError.HostNotFound or SocketError.NoData or SocketError.TryAgain => $"the host name '{uri.Host}' is not known",
                _ => e.Message,
            };
            return Unreachable(address, reason);
        }
    }

    private static string Unreachable(string address, string reason) =>
        $"The content service at {address} cannot be reached: {reason}. The app starts without it; each lookup of a stand fails until it answers.";
}
