using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Feria.App.Tests.Support;

/// <summary>
/// A small HTTP server on 127.0.0.1 that serves fixed responses by request target and counts every request. A
/// response can be held after part of its body, so that a download in flight can be watched, or carry a fault:
/// a stall, a connection closed mid-body, a wrong Content-Length, a slow trickle.
/// </summary>
public sealed class PictureServer : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly ConcurrentDictionary<string, Response> _responses = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, int> _counts = new(StringComparer.Ordinal);
    private readonly CancellationTokenSource _stop = new();
    private int _total;
    private long _bodyBytesSent;

    public PictureServer()
    {
        _listener.Start();
        BaseAddress = "http://127.0.0.1:" + ((IPEndPoint)_listener.LocalEndpoint).Port;
        _ = Task.Run(AcceptLoop);
    }

    public string BaseAddress { get; }

    /// <summary>What every target without a response of its own gets; 404 unless set.</summary>
    public Response? Fallback { get; set; }

    public int TotalRequests => Volatile.Read(ref _total);

    public string Url(string target) => BaseAddress + target;

    public void Serve(string target, byte[] body, int status = 200) => _responses[target] = new Response(status, body);

    /// <summary>Serves <paramref name="body"/> but stops after <paramref name="sentFirst"/> bytes until the returned gate is released.</summary>
    public SemaphoreSlim Hold(string target, byte[] body, int sentFirst)
    {
        var gate = new SemaphoreSlim(0);
        _responses[target] = new Response(200, body, sentFirst, gate);
        return gate;
    }

    /// <summary>Serves <paramref name="body"/> with <paramref name="fault"/>; <paramref name="sentFirst"/> bytes go out before a stall or a close.</summary>
    public void Serve(string target, byte[] body, PictureFault fault, int sentFirst = 0, long? declaredLength = null, int status = 200) =>
        _responses[target] = new Response(status, body, sentFirst, Fault: fault, DeclaredLength: declaredLength);

    /// <summary>Serves <paramref name="body"/> in pieces of <paramref name="piece"/> bytes, one every <paramref name="pause"/>.</summary>
    public void Trickle(string target, byte[] body, int piece, TimeSpan pause) =>
        _responses[target] = new Response(200, body, piece, Fault: PictureFault.Trickle, Pause: pause);

    /// <summary>How many bytes of response bodies went out so far, over every request.</summary>
    public long BodyBytesSent => Interlocked.Read(ref _bodyBytesSent);

    /// <summary>An address on 127.0.0.1 where nothing listens: connecting to it is refused.</summary>
    public static string RefusingAddress(string target)
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return $"http://127.0.0.1:{port}{target}";
    }

    public int RequestsFor(string target) => _counts.GetValueOrDefault(target);

    /// <summary>The targets requested so far, with their counts.</summary>
    public IReadOnlyDictionary<string, int> Requests => new Dictionary<string, int>(_counts);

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
            _ = Task.Run(() => Answer(client));
        }
    }

    private async Task Answer(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                var target = await ReadTarget(stream);
                if (target is null) return;
                _counts.AddOrUpdate(target, 1, (_, n) => n + 1);
                Interlocked.Increment(ref _total);
                var response = _responses.GetValueOrDefault(target) ?? Fallback ?? new Response(404, Encoding.UTF8.GetBytes("not here"));
                var head = $"HTTP/1.1 {response.Status} {Reason(response.Status)}\r\nContent-Type: application/octet-stream\r\n" +
                           $"Content-Length: {response.DeclaredLength ?? response.Body.Length}\r\nConnection: close\r\n\r\n";
                await stream.WriteAsync(Encoding.ASCII.GetBytes(head), _stop.Token);
                if (response.Gate is { } gate)
                {
                    await Send(stream, response.Body.AsMemory(0, response.SentFirst));
                    await stream.FlushAsync(_stop.Token);
                    await gate.WaitAsync(_stop.Token);
                    await Send(stream, response.Body.AsMemory(response.SentFirst));
                }
                else if (response.Fault is PictureFault.Stall or PictureFault.CloseMidBody)
                {
                    await Send(stream, response.Body.AsMemory(0, response.SentFirst));
                    await stream.FlushAsync(_stop.Token);
                    // A stall holds the connection open until the server stops; a close drops it here.
                    if (response.Fault == PictureFault.Stall) await Task.Delay(Timeout.Infinite, _stop.Token);
                    return;
                }
                else if (response.Fault == PictureFault.Trickle)
                {
                    for (var at = 0; at < response.Body.Length; at += response.SentFirst)
                    {
                        await Send(stream, response.Body.AsMemory(at, Math.Min(response.SentFirst, response.Body.Length - at)));
                        await stream.FlushAsync(_stop.Token);
                        await Task.Delay(response.Pause, _stop.Token);
                    }
                }
                else
                {
                    await Send(stream, response.Body);
                }
                await stream.FlushAsync(_stop.Token);
            }
            catch (Exception e) when (e is IOException or OperationCanceledException or ObjectDisposedException or SocketException)
            {
                // The client went away or the server is stopping.
            }
        }
    }

    private async Task Send(NetworkStream stream, ReadOnlyMemory<byte> bytes)
    {
        await stream.WriteAsync(bytes, _stop.Token);
        Interlocked.Add(ref _bodyBytesSent, bytes.Length);
    }

    // Reads the request head (and body) and gives its target ("/path?query"), or null when the connection ends first.
    private static async Task<string?> ReadTarget(NetworkStream stream)
    {
        var head = new List<byte>();
        var buffer = new byte[1];
        while (head.Count < 64 * 1024)
        {
            if (await stream.ReadAsync(buffer) == 0) return null;
            head.Add(buffer[0]);
            if (head.Count >= 4 && head[^4] == '\r' && head[^3] == '\n' && head[^2] == '\r' && head[^1] == '\n') break;
        }
        var lines = Encoding.ASCII.GetString(head.ToArray()).Split("\r\n");
        var requestLine = lines[0].Split(' ');
        // A form post's body is read and dropped, so that closing the connection does not reset it under the client.
        var length = lines.Select(l => l.Split(':', 2)).Where(h => h.Length == 2 && h[0].Trim().Equals("Content-Length", StringComparison.OrdinalIgnoreCase))
            .Select(h => long.TryParse(h[1].Trim(), out var n) ? n : 0).FirstOrDefault();
        var body = new byte[8192];
        for (long left = Math.Min(length, 1 << 20); left > 0;)
        {
            var read = await stream.ReadAsync(body.AsMemory(0, (int)Math.Min(body.Length, left)));
            if (read == 0) return null;
            left -= read;
        }
        return requestLine.Length >= 2 ? requestLine[1] : null;
    }

    private static string Reason(int status) => status switch
    {
        200 => "OK",
        404 => "Not Found",
        500 => "Internal Server Error",
        _ => "Status",
    };

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
    }

    /// <summary>
    /// A fixed answer: status and body, optionally held after its first bytes, or carrying a fault; the declared
    /// length, when given, goes in the Content-Length header in place of the body's.
    /// </summary>
    public sealed record Response(int Status, byte[] Body, int SentFirst = 0, SemaphoreSlim? Gate = null,
        PictureFault Fault = PictureFault.None, long? DeclaredLength = null, TimeSpan Pause = default);
}
