using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Feria.Engine.Tests.Support;

/// <summary>
/// A tiny HTTP/1.1 server on 127.0.0.1 over a raw socket, so that tests can answer exactly as they like: wrong
/// lengths, stalls, a connection closed in the middle of a body. Each request gets its own connection, closed after
/// the handler returns.
/// </summary>
public sealed class LoopbackServer : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly Func<Exchange, Task> _handler;
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _accepting;

    public LoopbackServer(Func<Exchange, Task> handler)
    {
        _handler = handler;
        _listener.Start();
        _accepting = AcceptAsync();
    }

    /// <summary>Serves every request with one fixed answer.</summary>
    public static LoopbackServer Answering(int status, string body, params (string Name, string Value)[] headers) =>
        new(exchange => exchange.RespondAsync(status, Encoding.UTF8.GetBytes(body), headers));

    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    public string Url(string path = "/") => $"http://127.0.0.1:{Port}{path}";

    /// <summary>The requests received so far, in order of arrival.</summary>
    public ConcurrentQueue<ReceivedRequest> Requests { get; } = new();

    /// <summary>A loopback address on which nothing listens: connecting to it is refused.</summary>
    public static string RefusingUrl(string path = "/")
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return $"http://127.0.0.1:{port}{path}";
    }

    private async Task AcceptAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await _listener.AcceptTcpClientAsync(_stop.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException)
            {
                return;
            }
            _ = ServeAsync(client);
        }
    }

    private async Task ServeAsync(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                var request = await ReadRequestAsync(stream);
                if (request is null) return;
                Requests.Enqueue(request);
                await _handler(new Exchange(request, stream));
                await stream.FlushAsync();
            }
            catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException or OperationCanceledException)
            {
                // The client went away; nothing to answer.
            }
        }
    }

    private static async Task<ReceivedRequest?> ReadRequestAsync(NetworkStream stream)
    {
        var head = new List<byte>();
        var one = new byte[1];
        while (!EndsWithBlankLine(head))
        {
            if (await stream.ReadAsync(one) == 0) return null;
            head.Add(one[0]);
        }
        var lines = Encoding.ASCII.GetString(head.ToArray()).Split("\r\n", StringSplitOptions.RemoveEmptyEntries);
        var parts = lines[0].Split(' ');
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var line in lines.Skip(1))
        {
            var colon = line.IndexOf(':');
            headers[line[..colon].Trim()] = line[(colon + 1)..].Trim();
        }
        var body = new byte[headers.TryGetValue("Content-Length", out var length) ? int.Parse(length) : 0];
        await stream.ReadExactlyAsync(body);
        return new ReceivedRequest(parts[0], parts[1], headers, body);
    }

    private static bool EndsWithBlankLine(List<byte> b) =>
        b.Count >= 4 && b[^4] == '\r' && b[^3] == '\n' && b[^2] == '\r' && b[^1] == '\n';

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        try { _accepting.Wait(TimeSpan.FromSeconds(5)); } catch (AggregateException) { }
    }

    /// <summary>One request as it arrived: method, target, headers and body bytes.</summary>
    public sealed record ReceivedRequest(string Method, string Target, IReadOnlyDictionary<string, string> Headers, byte[] Body);

    /// <summary>A request and the raw connection on which to answer it.</summary>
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
            var head = new StringBuilder($"HTTP/1.1 {status} {Reason(status)}\r\nConnection: close\r\n");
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

        private static string Reason(int status) => status switch
        {
            200 => "OK", 302 => "Found", 404 => "Not Found", 500 => "Internal Server Error", 418 => "I'm a teapot",
            _ => "Whatever",
        };
    }
}
