using System.Net.Sockets;
using Feria.App.Content;
using Feria.Desktop.Settings;

namespace Feria.Desktop.Services;

/// <summary>
/// Chooses the content service of a run: the address given in the settings, checked and found answering at start,
/// else the embedded service.
/// </summary>
public static class ContentServiceChoice
{
    public static readonly TimeSpan ProbeTimeout = TimeSpan.FromSeconds(5);

    public static async Task<ContentServiceLease> ChooseAsync(FeriaSettings settings)
    {
        if (string.IsNullOrWhiteSpace(settings.ContentBase)) return await EmbeddedContentService.StartAsync(settings);
        string address;
        try
        {
            address = ContentServiceAddress.Check(settings.ContentBase);
        }
        catch (ArgumentException e)
        {
            throw new StartFailure(e.Message + " (setting ContentBase, option --content-base)");
        }
        await ProbeAsync(address);
        return new ContentServiceLease(address);
    }

    /// <summary>Connects to the service's host and port once, so that a wrong or closed address is told at start.</summary>
    public static async Task ProbeAsync(string address)
    {
        var uri = new Uri(address);
        using var client = new TcpClient();
        using var timeout = new CancellationTokenSource(ProbeTimeout);
        try
        {
            await client.ConnectAsync(uri.IdnHost.Trim('[', ']'), uri.Port, timeout.Token);
        }
        catch (OperationCanceledException)
        {
            throw new StartFailure($"The content service at {address} did not answer within {ProbeTimeout.TotalSeconds:0} seconds.");
        }
        catch (SocketException e)
        {
            var reason = e.SocketErrorCode switch
            {
                SocketError.ConnectionRefused => "the connection was refused: nothing listens there",
                SocketError.HostNotFound or SocketError.NoData or SocketError.TryAgain => $"the host name '{uri.Host}' is not known",
                _ => e.Message,
            };
            throw new StartFailure($"The content service at {address} cannot be reached: {reason}.");
        }
    }
}
