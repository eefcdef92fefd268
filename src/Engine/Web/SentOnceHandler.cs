using System.Net;

namespace Feria.Engine.Web;

/// <summary>The HTTP handler every client of the program uses: each request goes out exactly once, whatever fails.</summary>
public static class SentOnceHandler
{
    /// <summary>A socket handler whose connections never let it send a request again (see <see cref="SentOnceStream"/>).</summary>
    public static SocketsHttpHandler Create(CookieContainer? cookies = null, int maxConnectionsPerServer = int.MaxValue)
    {
        var handler = new SocketsHttpHandler
        {
            AutomaticDecompression = DecompressionMethods.All,
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
            // Idle connections are let go before servers commonly close them (ours after 30 s), so that a request
            // rarely meets a connection the server is closing: such a request fails rather than being sent again.
            PooledConnectionIdleTimeout = TimeSpan.FromSeconds(20),
            MaxConnectionsPerServer = maxConnectionsPerServer,
            PlaintextStreamFilter = (context, _) => ValueTask.FromResult<Stream>(new SentOnceStream(context.PlaintextStream)),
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
