using System.Net.Sockets;
using System.Text;

namespace Feria.Server.Tests.Support;

/// <summary>Sends a request line byte for byte, so that no client library tidies the path first.</summary>
public static class RawHttp
{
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
