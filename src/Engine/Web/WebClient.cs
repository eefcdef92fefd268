using System.Net;
using Feria.Engine.Hosting;

namespace Feria.Engine.Web;

/// <summary>
/// The runtime's HTTP layer: one shared HttpClient that keeps cookies across requests, as a phone's HTTP layer does,
/// and sets no time-out of its own. Every request goes out once (<see cref="SentOnceHandler"/>), but for one that may be
/// repeated and whose kept connection ended without a byte of answer, which goes once more (<see cref="WebRequest.IsRepeatable"/>); at most
/// <see cref="ServerTurns.DefaultPerServer"/> run at once per server, every body has a bound, and picture bodies
/// together have one too (<see cref="Bodies"/>).
/// </summary>
public sealed class WebClient : IDisposable
{
    /// <summary>The most a picture's body may hold, counted after decompression: 64 MB.</summary>
    public const long PictureBodyLimit = 64L * 1024 * 1024;

    /// <summary>The most any other body (documents, form answers) may hold, counted after decompression: 16 MB.</summary>
    public const long DocumentBodyLimit = 16L * 1024 * 1024;

    /// <param name="finished">Rung as each request finishes, so that a host waiting between frames can act on it at once.</param>
    /// <param name="bodies">The bytes picture bodies may hold at once; <see cref="BodyAllowance.DefaultBytes"/> when none is given.</param>
    public WebClient(int perServer = ServerTurns.DefaultPerServer, WakeSignal? finished = null, BodyAllowance? bodies = null)
    {
        Finished = finished;
        Bodies = bodies ?? new BodyAllowance();
        Cookies = new CookieContainer();
        Turns = new ServerTurns(perServer);
        // The pool keeps to the turns too: a turn that starts while the last one's connection is still on its way back
        // to the pool waits for it rather than opening one more.
        Http = new HttpClient(SentOnceHandler.Create(Cookies, perServer)) { Timeout = Timeout.InfiniteTimeSpan };
    }

    public CookieContainer Cookies { get; }

    /// <summary>Rung as each request finishes, in whatever way; null when nobody waits for it.</summary>
    public WakeSignal? Finished { get; }

    /// <summary>The room picture bodies take while they are read and until their request is released.</summary>
    public BodyAllowance Bodies { get; }

    /// <summary>The requests running and waiting, per server.</summary>
    public ServerTurns Turns { get; }

    internal HttpClient Http { get; }

    /// <summary>A GET of <paramref name="address"/>, started at once; its body may hold <paramref name="maxBodyBytes"/>.</summary>
    public WebRequest Get(string address, long maxBodyBytes = DocumentBodyLimit) =>
        new WebRequest(this, HttpMethod.Get, address, null, maxBodyBytes, checkPicture: false, repeatable: true).Start();

    /// <summary>
    /// A GET of a picture, started at once: its body may hold <see cref="PictureBodyLimit"/>, and a PNG or JPEG
    /// declaring more than <see cref="Pictures.PictureLimits.Default"/> allows fails the request.
    /// </summary>
    public WebRequest GetPicture(string address) =>
        new WebRequest(this, HttpMethod.Get, address, null, PictureBodyLimit, checkPicture: true, repeatable: true).Start();

    /// <summary>
    /// A form POST to <paramref name="address"/>, started at once; <paramref name="repeatable"/> when the server takes
    /// the same post arriving twice as once (see <see cref="WebRequest.IsRepeatable"/>).
    /// </summary>
    public WebRequest PostForm(string address, WebForm form, bool repeatable = false) =>
        new WebRequest(this, HttpMethod.Post, address, form, DocumentBodyLimit, checkPicture: false, repeatable).Start();

    public void Dispose() => Http.Dispose();
}
