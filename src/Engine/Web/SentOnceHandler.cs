using System.Net;
using System.Net.Sockets;
using System.Runtime.CompilerServices;

namespace Feria.Engine.Web;

/// <summary>The HTTP handler every client of the program uses: each request goes out exactly once, whatever fails.</summary>
public static class SentOnceHandler
{
    /// <summary>A socket handler whose connections never let it send a request again (see <see cref="SentOnceStream"/>).</summary>
    public static SocketsHttpHandler Create(CookieContainer? cookies = null, int maxConnectionsPerServer = int.MaxValue)
    {
        // Each connection's socket, found again by the request that opened it, so that its stream can look at it
        // under TLS too (there the stream the handler hands over is the TLS stream's).
        var sockets = new ConditionalWeakTable<HttpRequestMessage, Socket>();
        var handler = new SocketsHttpHandler
        {
            AutomaticDecompression = DecompressionMethods.All,
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
            // Idle connections are let go before servers commonly close them (ours after 30 s), so that a request
            // rarely meets a connection the server is closing: such a request fails rather than being sent again.
            PooledConnectionIdleTimeout = TimeSpan.FromSeconds(20),
            MaxConnectionsPerServer = maxConnectionsPerServer,
            ConnectCallback = async (context, cancellation) =>
            {
                var socket = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
                try
                {
                    await socket.ConnectAsync(context.DnsEndPoint, cancellation).ConfigureAwait(false);
                }
                catch
                {
                    socket.Dispose();
                    throw;
                }
                sockets.AddOrUpdate(context.InitialRequestMessage, socket);
                return new NetworkStream(socket, ownsSocket: true);
            },
            PlaintextStreamFilter = (context, _) => ValueTask.FromResult<Stream>(
                new SentOnceStream(context.PlaintextStream, sockets.TryGetValue(context.InitialRequestMessage, out var socket) ? socket : null)),
        };
        if (cookies is not null)
        {
            handler.CookieContainer = cookies;
            handler.UseCookies = true;
        }
        else
        {
            handler.UseCookies = false;
        }
        return handler;
    }
}
