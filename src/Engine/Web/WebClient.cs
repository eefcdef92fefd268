using System.Net;

namespace Feria.Engine.Web;

/// <summary>
/// The runtime's HTTP layer: one shared HttpClient that keeps cookies across requests, as a phone's HTTP layer does,
/// and sets no time-out of its own.
/// </summary>
public sealed class WebClient : IDisposable
{
    public WebClient()
    {
        Cookies = new CookieContainer();
        var handler = new SocketsHttpHandler
        {
            CookieContainer = Cookies,
            UseCookies = true,
            AutomaticDecompression = DecompressionMethods.All,
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        };
        Http = new HttpClient(handler) { Timeout = Timeout.InfiniteTimeSpan };
    }

    public CookieContainer Cookies { get; }

    internal HttpClient Http { get; }

    /// <summary>A GET of <paramref name="address"/>, started at once.</summary>
    public WebRequest Get(string address) => new WebRequest(this, HttpMethod.Get, address, null).Start();

    /// <summary>A form POST to <paramref name="address"/>, started at once.</summary>
    public WebRequest PostForm(string address, WebForm form) => new WebRequest(this, HttpMethod.Post, address, form).Start();

    public void Dispose() => Http.Dispose();
}
