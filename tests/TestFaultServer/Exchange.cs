using System.Net.Sockets;
using System.Text;

namespace Feria.TestFaultServer;

/// <summary>A request and the raw connection on which to answer it, for handlers that write their answer themselves.</summary>
public sealed class Exchange(ReceivedRequest request, NetworkStream stream)
{
    public ReceivedRequest Request { get; } = request;

    public NetworkStream Stream { get; } = stream;

    /// <summary>A whole answer: status line, Content-Length (unless given), the headers, the body.</summary>
    public async Task RespondAsync(int status, byte[] body, params (string Name, string Value)[] headers)
    {
        await WriteHeadAsync(status, headers.Any(h => h.Name.Equals("Content-Length", StringComparison.OrdinalIgnoreCase))
            ? headers
            : [.. headers, ("Content-Length", body.Length.ToString())]);
        await Stream.WriteAsync(body);
    }

    /// <summary>The status line and the headers, with "Connection: close"; the body is the caller's to write.</summary>
    public async Task WriteHeadAsync(int status, params (string Name, string Value)[] headers)
    {
        var head = new StringBuilder($"HTTP/1.1 {status} {FaultServer.Reason(status)}\r\nConnection: close\r\n");
        foreach (var (name, value) in headers) head.Append(name).Append(": ").Append(value).Append("\r\n");
        head.Append("\r\n");
        await Stream.WriteAsync(Encoding.ASCII.GetBytes(head.ToString()));
        await Stream.FlushAsync();
    }

    public async Task WriteAsync(byte[] bytes)
    {
        await Stream.WriteAsync(bytes);
        await Stream.FlushAsync();
    }
}
