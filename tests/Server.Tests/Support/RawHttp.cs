using System.Net.Sockets;
using System.Text;

namespace Feria.Server.Tests.Support;

/// <summary>Sends a request line byte for byte, so that no client library tidies the path first.</summary>
public static class RawHttp
{
    /// <summary>
    /// Sends <paramref name="request"/> as it is and reads the answer until the service closes the connection. A
    /// service may answer and close before it has read the whole request: the write may then fail, and the answer
    /// is still read. Status 0 means the connection ended with no answer at all.
    /// </summary>
    public static async Task<(int Status, byte[] Body)> SendAsync(Uri server, byte[] request, TimeSpan? limit = null)
    {
        using var timeout = new CancellationTokenSource(limit ?? TimeSpan.FromSeconds(30));
        using var client = new TcpClient();
        await client.ConnectAsync(server.Host, server.Port, timeout.Token);
        var stream = client.GetStream();
        try
        {
            // No half-close after it: the service takes the end of the request stream for a client gone away.
            await stream.WriteAsync(request, timeout.Token);
        }
        catch (IOException)
        {
        }
        catch (SocketException)
        {
        }
        using var response = new MemoryStream();
        try
        {
            await stream.CopyToAsync(response, timeout.Token);
        }
        catch (IOException)
        {
            // A reset after the answer: what came before it is the answer.
        }
        var bytes = response.ToArray();
        var text = Encoding.Latin1.GetString(bytes);
        var parts = text.Split(' ', 3);
        if (parts.Length < 2 || !int.TryParse(parts[1], out var status)) return (0, bytes);
        var headerEnd = text.IndexOf("\r\n\r\n", StringComparison.Ordinal);
        return (status, headerEnd < 0 ? [] : bytes[(headerEnd + 4)..]);
    }

    public static async Task<(int Status, byte[] Body)> GetAsync(Uri server, string rawTarget)
    {
        using var client = new TcpClient();
        await client.ConnectAsync(server.Host, server.Port);
        var stream = client.GetStream();
        var request = $"GET {rawTarget} HTTP/1.1\r\nHost: {server.Authority}\r\nConnection: close\r\n\r\n";
        await stream.WriteAsync(Encoding.ASCII.GetBytes(request));
        using var response = new MemoryStream();
        await stream.CopyToAsync(response);
        var bytes = response.ToArray();
        var text = Encoding.Latin1.GetString(bytes);
        var status = int.Parse(text.Split(' ', 3)[1]);
        var headerEnd = text.IndexOf("\r\n\r\n", StringComparison.Ordinal);
        return (status, headerEnd < 0 ? [] : bytes[(headerEnd + 4)..]);
    }
}
