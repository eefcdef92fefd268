using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Feria.TestFaultServer;

/// <summary>
/// A small HTTP/1.1 server on 127.0.0.1 over raw sockets, so that tests can answer exactly as they like and count
/// what arrives. Fixed responses by request target, each optionally carrying a fault (a connection dropped after the
/// request is read, reset, cut mid-body, stalled, trickled, an endless body); every new connection dropped before its
/// request is read; or a handler that writes each answer itself. By default each connection serves one request and
/// is closed; with keep-alive it serves one request after another, so the client pools it.
/// </summary>
public sealed class FaultServer : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly Func<Exchange, Task>? _handler;
    private readonly ConcurrentDictionary<string, Response> _responses = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, int> _counts = new(StringComparer.Ordinal);
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _accepting;
    private int _total;
    private int _connections;
    private int _open;
    private int _mostOpen;
    private long _bodyBytesSent;

    /// <param name="handler">Writes the answer to every request itself; without one, the fixed responses answer.</param>
    /// <param name="keepAlive">Keeps a connection open after a whole answer for the client's next request.</param>
    public FaultServer(Func<Exchange, Task>? handler = null, bool keepAlive = false)
    {
        _handler = handler;
        KeepAlive = keepAlive;
        _listener.Start();
        BaseAddress = "http://127.0.0.1:" + Port;
        _accepting = Task.Run(AcceptLoop);
    }

    /// <summary>Serves every request with one fixed answer.</summary>
    public static FaultServer Answering(int status, string body, params (string Name, string Value)[] headers) =>
        new(exchange => exchange.RespondAsync(status, Encoding.UTF8.GetBytes(body), headers));

    public bool KeepAlive { get; }

    /// <summary>http://127.0.0.1:PORT, without a trailing "/".</summary>
    public string BaseAddress { get; }

    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    public string Url(string target = "/") => BaseAddress + target;

    /// <summary>What every target without a response of its own gets; 404 unless set.</summary>
    public Response? Fallback { get; set; }

    /// <summary>While true, every new connection is closed at once, before a byte of its request is read.</summary>
    public bool DropConnectionsUnread { get; set; }

    /// <summary>The requests read so far, in order of arrival.</summary>
    public ConcurrentQueue<ReceivedRequest> Requests { get; } = new();

    public int TotalRequests => Volatile.Read(ref _total);

    /// <summary>The connections accepted so far.</summary>
    public int Connections => Volatile.Read(ref _connections);

    /// <summary>
    /// The most connections the client held at one time. A connection counts until its last answer starts: once the
    /// client has that answer it may open its next connection before this server has got round to closing the last,
    /// and counting to the close would count both.
    /// </summary>
    public int MostOpenConnections => Volatile.Read(ref _mostOpen);

    /// <summary>
    /// The most a connection's receive and send buffers may hold together, from the kernel's limits (8 MB where it
    /// does not say): how far <see cref="BodyBytesSent"/> can run ahead of what a client has read.
    /// </summary>
    public static long SocketBuffersAtMost { get; } = LargestBuffer("/proc/sys/net/ipv4/tcp_rmem") + LargestBuffer("/proc/sys/net/ipv4/tcp_wmem");

    /// <summary>How many bytes of response bodies went out so far, over every request.</summary>
    public long BodyBytesSent => Interlocked.Read(ref _bodyBytesSent);

    public int RequestsFor(string target) => _counts.GetValueOrDefault(target);

    /// <summary>The targets requested so far, with their counts.</summary>
    public IReadOnlyDictionary<string, int> RequestCounts => new Dictionary<string, int>(_counts);

    public void Serve(string target, Response response) => _responses[target] = response;

    public void Serve(string target, byte[] body, int status = 200, params (string Name, string Value)[] headers) =>
        _responses[target] = new Response(status, body, Headers: headers);

    /// <summary>Serves <paramref name="body"/> with <paramref name="fault"/>; <paramref name="sentFirst"/> bytes go out before a stall or a close.</summary>
    public void Serve(string target, byte[] body, Fault fault, int sentFirst = 0, long? declaredLength = null, int status = 200) =>
        _responses[target] = new Response(status, body, sentFirst, Fault: fault, DeclaredLength: declaredLength);

    /// <summary>Serves <paramref name="body"/> but stops after <paramref name="sentFirst"/> bytes until the returned gate is released.</summary>
    public SemaphoreSlim Hold(string target, byte[] body, int sentFirst)
    {
        var gate = new SemaphoreSlim(0);
        _responses[target] = new Response(200, body, sentFirst, gate);
        return gate;
    }

    /// <summary>Serves <paramref name="body"/> in pieces of <paramref name="piece"/> bytes, one every <paramref name="pause"/>.</summary>
    public void Trickle(string target, byte[] body, int piece, TimeSpan pause) =>
        _responses[target] = new Response(200, body, piece, Fault: Fault.Trickle, Pause: pause);

    /// <summary>An address on 127.0.0.1 where nothing listens: connecting to it is refused.</summary>
    public static string RefusingUrl(string target = "/")
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return $"http://127.0.0.1:{port}{target}";
    }

    private static long LargestBuffer(string file) =>
        File.Exists(file) && File.ReadAllText(file).Split((char[])[' ', '\t', '\n'], StringSplitOptions.RemoveEmptyEntries) is [_, _, var max]
            ? long.Parse(max, System.Globalization.CultureInfo.InvariantCulture)
            : 4 * 1024 * 1024;

    private async Task AcceptLoop()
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
            Interlocked.Increment(ref _connections);
            var open = Interlocked.Increment(ref _open);
            for (var most = _mostOpen; open > most; most = _mostOpen)
                if (Interlocked.CompareExchange(ref _mostOpen, open, most) == most) break;
            _ = Task.Run(() => ServeConnection(client));
        }
    }

    private async Task ServeConnection(TcpClient client)
    {
        var counted = true;
        void Uncount()
        {
            if (!counted) return;
            counted = false;
            Interlocked.Decrement(ref _open);
        }
        try
        {
            using (client)
            {
                var stream = client.GetStream();
                if (DropConnectionsUnread)
                {
                    await CloseUnanswered(client);
                    return;
                }
                for (var served = 0; ; served++)
                {
                    var request = await ReadRequest(stream);
                    if (request is null) return;
                    Requests.Enqueue(request);
                    _counts.AddOrUpdate(request.Target, 1, (_, n) => n + 1);
                    Interlocked.Increment(ref _total);
                    if (_handler is not null)
                    {
                        Uncount();
                        await _handler(new Exchange(request, stream));
                        await stream.FlushAsync(_stop.Token);
                        return;
                    }
                    var response = _responses.GetValueOrDefault(request.Target) ?? Fallback ?? new Response(404, "not here"u8.ToArray());
                    if (!KeepAlive) Uncount();
                    if (!await Answer(client, stream, response, kept: served > 0)) return;
                }
            }
        }
        catch (Exception e) when (e is IOException or OperationCanceledException or ObjectDisposedException or SocketException)
        {
            // The client went away or the server is stopping.
        }
        finally
        {
            Uncount();
        }
    }

    // Answers one request; reports whether the connection may serve the next one.
    private async Task<bool> Answer(TcpClient client, NetworkStream stream, Response response, bool kept)
    {
        if (response.Fault == Fault.DropWhenKept) response = kept ? response with { Fault = Fault.DropAfterRequest } : response with { Fault = Fault.None };
        switch (response.Fault)
        {
            case Fault.DropAfterRequest:
                await CloseUnanswered(client);
                return false;
            case Fault.ResetAfterRequest:
                client.Client.LingerState = new LingerOption(true, 0);
                client.Client.Close();
                return false;
        }
        var keepOpen = KeepAlive && response.Fault == Fault.None && response.Gate is null;
        var head = new StringBuilder($"HTTP/1.1 {response.Status} {Reason(response.Status)}\r\n");
        var headers = response.Headers ?? [];
        if (!headers.Any(h => h.Name.Equals("Content-Type", StringComparison.OrdinalIgnoreCase)))
            head.Append("Content-Type: application/octet-stream\r\n");
        foreach (var (name, value) in headers) head.Append(name).Append(": ").Append(value).Append("\r\n");
        if (response.Fault != Fault.Endless) head.Append("Content-Length: ").Append(response.DeclaredLength ?? response.Body.Length).Append("\r\n");
        head.Append(keepOpen ? "Connection: keep-alive\r\n\r\n" : "Connection: close\r\n\r\n");
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head.ToString()), _stop.Token);
        switch (response.Fault)
        {
            case Fault.Stall or Fault.CloseMidBody:
                await Send(stream, response.Body.AsMemory(0, response.SentFirst));
                await stream.FlushAsync(_stop.Token);
                // A stall holds the connection open until the server stops; a close drops it here.
                if (response.Fault == Fault.Stall) await Task.Delay(Timeout.Infinite, _stop.Token);
                return false;
            case Fault.Trickle:
                for (var at = 0; at < response.Body.Length; at += response.SentFirst)
                {
                    await Send(stream, response.Body.AsMemory(at, Math.Min(response.SentFirst, response.Body.Length - at)));
                    await stream.FlushAsync(_stop.Token);
                    await Task.Delay(response.Pause, _stop.Token);
                }
                break;
            case Fault.Endless:
                var piece = response.Body.Length > 0 ? response.Body : new byte[64 * 1024];
                while (true) await Send(stream, piece);
            default:
                if (response.Gate is { } gate)
                {
                    await Send(stream, response.Body.AsMemory(0, response.SentFirst));
                    await stream.FlushAsync(_stop.Token);
                    await gate.WaitAsync(_stop.Token);
                    await Send(stream, response.Body.AsMemory(response.SentFirst));
                }
                else
                {
                    await Send(stream, response.Body);
                }
                break;
        }
        await stream.FlushAsync(_stop.Token);
        return keepOpen;
    }

    // An orderly close without an answer: the server's side ends, and whatever the client still sends is read and
    // dropped until it closes too, so that unread bytes do not turn the close into a reset.
    private async Task CloseUnanswered(TcpClient client)
    {
        client.Client.Shutdown(SocketShutdown.Send);
        using var wait = CancellationTokenSource.CreateLinkedTokenSource(_stop.Token);
        wait.CancelAfter(TimeSpan.FromSeconds(10));
        var sink = new byte[8192];
        while (await client.GetStream().ReadAsync(sink, wait.Token) > 0) { }
    }

    private async Task Send(NetworkStream stream, ReadOnlyMemory<byte> bytes)
    {
        await stream.WriteAsync(bytes, _stop.Token);
        Interlocked.Add(ref _bodyBytesSent, bytes.Length);
    }

    // Reads the request head and its body, or gives null when the connection ends first.
    private async Task<ReceivedRequest?> ReadRequest(NetworkStream stream)
    {
        var head = new List<byte>();
        var one = new byte[1];
        while (head.Count < 64 * 1024)
        {
            if (await stream.ReadAsync(one, _stop.Token) == 0) return null;
            head.Add(one[0]);
            if (head.Count >= 4 && head[^4] == '\r' && head[^3] == '\n' && head[^2] == '\r' && head[^1] == '\n') break;
        }
        var lines = Encoding.ASCII.GetString(head.ToArray()).Split("\r\n", StringSplitOptions.RemoveEmptyEntries);
        if (lines.Length == 0) return null;
        var parts = lines[0].Split(' ');
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var line in lines.Skip(1))
        {
            var colon = line.IndexOf(':');
            if (colon > 0) headers[line[..colon].Trim()] = line[(colon + 1)..].Trim();
        }
        var length = headers.TryGetValue("Content-Length", out var given) && long.TryParse(given, out var n) ? n : 0;
        var body = new byte[Math.Min(length, 16 << 20)];
        await stream.ReadExactlyAsync(body, _stop.Token);
        return new ReceivedRequest(parts[0], parts.Length > 1 ? parts[1] : "", headers, body);
    }

    public static string Reason(int status) => status switch
    {
        200 => "OK", 302 => "Found", 404 => "Not Found", 500 => "Internal Server Error", 418 => "I'm a teapot",
        _ => "Whatever",
    };

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        try { _accepting.Wait(TimeSpan.FromSeconds(5)); } catch (AggregateException) { }
    }
}
