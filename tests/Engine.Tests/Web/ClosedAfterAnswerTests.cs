using IPAddress = System.Net.IPAddress;
using IPEndPoint = System.Net.IPEndPoint;
using System.Net.Sockets;
using System.Text;
using Feria.Engine.Web;

namespace Feria.Engine.Tests.Web;

/// <summary>
/// A server that ends a kept-alive connection after an answer (as a proxy does while it reloads, or a service as it
/// stops) has said no more to it: the next request, which has not gone out on that connection, goes out once on a new
/// one instead of failing.
/// </summary>
public sealed class ClosedAfterAnswerTests
{
    [Theory]
    [InlineData("GET")]
    [InlineData("POST")]
    public async Task A_request_after_an_answer_whose_connection_the_server_then_closed_goes_out_once_on_a_new_connection(string method)
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        var requests = new List<string>();
        var connections = 0;
        var ended = new SemaphoreSlim(0);
        using var stop = new CancellationTokenSource();
        // Each connection answers one request (announcing keep-alive) and is then closed by the server.
        var serving = Task.Run(async () =>
        {
            while (!stop.IsCancellationRequested)
            {
                using var connection = await listener.AcceptTcpClientAsync(stop.Token);
                Interlocked.Increment(ref connections);
                var stream = connection.GetStream();
                var request = await ReadRequest(stream);
                lock (requests) requests.Add(request);
                await stream.WriteAsync("HTTP/1.1 200 OK\r\nConnection: keep-alive\r\nContent-Length: 2\r\n\r\nok"u8.ToArray());
                connection.Client.Shutdown(SocketShutdown.Send);
                ended.Release();
                await DrainUntilClosed(stream);
            }
        });
        using var t = new TestRuntime();
        const int Rounds = 40;
        var failures = new List<string>();
        for (var i = 0; i < Rounds; i++)
        {
            var request = Send(t.Runtime.Web, method, $"http://127.0.0.1:{port}/r{i}");
            if (request.Result != WebResult.Success) failures.Add($"round {i}: {request.Error}");
            // The next request comes once the server has ended the connection, however slowly a loaded machine runs it.
            Assert.True(await ended.WaitAsync(TimeSpan.FromSeconds(30)), "the server never ended its connection");
        }
        await stop.CancelAsync();

        Assert.Empty(failures);
        lock (requests)
        {
            Assert.Equal(Rounds, requests.Count);
            Assert.Equal(Enumerable.Range(0, Rounds).Select(i => $"/r{i}"), requests.Select(r => r.Split(' ')[1]));
        }
    }

    private static WebRequest Send(WebClient web, string method, string address)
    {
        var request = method == "GET" ? web.Get(address) : web.PostForm(address, new WebForm().Add("id", "17"));
        Assert.True(SpinWait.SpinUntil(() => request.IsDone, TimeSpan.FromSeconds(120)), $"The request to {address} did not finish.");
        return request;
    }

    private static async Task<string> ReadRequest(NetworkStream stream)
    {
        var received = new StringBuilder();
        var buffer = new byte[4096];
        while (true)
        {
            var read = await stream.ReadAsync(buffer);
            if (read == 0) return received.ToString();
            received.Append(Encoding.ASCII.GetString(buffer, 0, read));
            var text = received.ToString();
            var end = text.IndexOf("\r\n\r\n", StringComparison.Ordinal);
            if (end < 0) continue;
            var length = text.Split("\r\n").FirstOrDefault(l => l.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase)) is { } header
                ? int.Parse(header["Content-Length:".Length..].Trim(), System.Globalization.CultureInfo.InvariantCulture)
                : 0;
            if (text.Length >= end + 4 + length) return text;
        }
    }

    private static async Task DrainUntilClosed(NetworkStream stream)
    {
        var buffer = new byte[4096];
        try
        {
            while (await stream.ReadAsync(buffer) > 0)
            {
            }
        }
        catch (IOException)
        {
        }
    }
}
