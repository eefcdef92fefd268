using System.Collections.Concurrent;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Feria.TestContentServer;

/// <summary>
/// A content service for tests on 127.0.0.1: POST "/envio.php" takes the target form, GET "/kardex.php" answers
/// the document of the target posted last, GET "/media/NAME" serves pictures. Every request is recorded; the
/// statuses and a delay can be set to play failures.
/// </summary>
public sealed class ContentServer : IAsyncDisposable
{
    public const string TargetPath = "/envio.php";
    public const string DocumentPath = "/kardex.php";
    public const string MediaPath = "/media/";

    private readonly WebApplication _app;
    private readonly List<Exchange> _exchanges = [];
    private readonly ConcurrentDictionary<string, string> _documents = new();
    private readonly ConcurrentDictionary<string, byte[]> _pictures = new();
    private readonly ConcurrentDictionary<string, bool> _picturesAnswered = new();
    private readonly ConcurrentDictionary<string, (string[] Before, TimeSpan Pause, TaskCompletionSource Ready)> _picturesHeld = new();
    private string? _lastPostedId;

    private ContentServer(WebApplication app) => _app = app;

    /// <summary>Where the service listens, without a trailing "/": http://127.0.0.1:PORT.</summary>
    public string BaseAddress { get; private set; } = "";

    /// <summary>The status the target endpoint answers with (body "ok", or the reason phrase for an error).</summary>
    public int TargetStatus { get; set; } = 200;

    /// <summary>The status the document endpoint answers with; its body is the document either way.</summary>
    public int DocumentStatus { get; set; } = 200;

    /// <summary>The body of the document endpoint when no document is known for the target posted last.</summary>
    public string UnknownDocument { get; set; } = "<html><body><h1>Not Found</h1></body></html>";

    /// <summary>How long every answer waits before it is sent.</summary>
    public TimeSpan Delay { get; set; }

    public static async Task<ContentServer> StartAsync()
    {
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions());
        builder.WebHost.UseKestrel(k => k.AddServerHeader = false);
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        builder.Services.AddRoutingCore();
        builder.Logging.ClearProviders();
        var app = builder.Build();
        var server = new ContentServer(app);
        app.Run(server.Answer);
        await app.StartAsync();
        var address = app.Services.GetRequiredService<IServer>().Features.GetRequiredFeature<IServerAddressesFeature>().Addresses.First();
        server.BaseAddress = address.TrimEnd('/');
        return server;
    }

    public IReadOnlyList<Exchange> Exchanges
    {
        get
        {
            lock (_exchanges) return _exchanges.ToList();
        }
    }

    /// <summary>The requests to <paramref name="path"/> so far.</summary>
    public List<Exchange> To(string path) => Exchanges.Where(e => e.Path == path).ToList();

    public void AddDocument(string targetId, string document) => _documents[targetId] = document;

    /// <summary>Serves <paramref name="bytes"/> at "/media/NAME" and returns the picture's full address.</summary>
    public string AddPicture(string name, byte[] bytes)
    {
        _pictures[name] = bytes;
        return PictureAddress(name);
    }

    /// <summary>
    /// Answers the picture <paramref name="name"/> only once every picture in <paramref name="before"/> has been
    /// answered, and <paramref name="pause"/> later, so that pictures arrive in an order of the test's choosing and a
    /// program running at frames takes them in at different frames.
    /// </summary>
    public void AnswerPictureAfter(string name, TimeSpan pause, params string[] before)
    {
        _picturesHeld[name] = (before, pause, new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously));
        ReleaseHeldPictures();
    }

    private void ReleaseHeldPictures()
    {
        foreach (var (before, _, ready) in _picturesHeld.Values)
            if (before.All(_picturesAnswered.ContainsKey)) ready.TrySetResult();
    }

    public string PictureAddress(string name) => BaseAddress + MediaPath + Uri.EscapeDataString(name);

    public void ClearExchanges()
    {
        lock (_exchanges) _exchanges.Clear();
    }

    private async Task Answer(HttpContext context)
    {
        var request = context.Request;
        using var body = new MemoryStream();
        await request.Body.CopyToAsync(body);
        var bytes = body.ToArray();
        var form = request.ContentType?.StartsWith("application/x-www-form-urlencoded", StringComparison.Ordinal) == true ? ParseForm(bytes) : [];
        var (status, type, answer) = Respond(request, form);
        if (Delay > TimeSpan.Zero) await Task.Delay(Delay);
        var path = request.Path.Value ?? "";
        var picture = path.StartsWith(MediaPath, StringComparison.Ordinal) ? Uri.UnescapeDataString(path[MediaPath.Length..]) : null;
        if (picture is not null && _picturesHeld.TryGetValue(picture, out var held))
        {
            await held.Ready.Task.WaitAsync(context.RequestAborted);
            await Task.Delay(held.Pause, context.RequestAborted);
        }
        lock (_exchanges)
            _exchanges.Add(new Exchange(request.Method, path, request.QueryString.Value ?? "", request.ContentType, bytes, form, status, DateTime.UtcNow));
        context.Response.StatusCode = status;
        context.Response.ContentType = type;
        await context.Response.Body.WriteAsync(answer);
        if (picture is null) return;
        await context.Response.CompleteAsync();
        _picturesAnswered[picture] = true;
        ReleaseHeldPictures();
    }

    // The fields in the order sent; "+" is a space and %XX bytes are UTF-8.
    private static List<KeyValuePair<string, string>> ParseForm(byte[] body)
    {
        var fields = new List<KeyValuePair<string, string>>();
        foreach (var pair in Encoding.ASCII.GetString(body).Split('&', StringSplitOptions.RemoveEmptyEntries))
        {
            var equals = pair.IndexOf('=');
            var name = equals < 0 ? pair : pair[..equals];
            var value = equals < 0 ? "" : pair[(equals + 1)..];
            fields.Add(new(Uri.UnescapeDataString(name.Replace('+', ' ')), Uri.UnescapeDataString(value.Replace('+', ' '))));
        }
        return fields;
    }

    private (int Status, string Type, byte[] Body) Respond(HttpRequest request, List<KeyValuePair<string, string>> form)
    {
        var path = request.Path.Value ?? "";
        if (path == TargetPath && HttpMethods.IsPost(request.Method))
        {
            if (TargetStatus < 400) _lastPostedId = form.FirstOrDefault(f => f.Key == "id").Value;
            return (TargetStatus, "text/plain; charset=utf-8", Encoding.UTF8.GetBytes(TargetStatus < 400 ? "ok" : "error"));
        }
        if (path == DocumentPath && HttpMethods.IsGet(request.Method))
        {
            var document = _lastPostedId is not null && _documents.TryGetValue(_lastPostedId, out var d) ? d : UnknownDocument;
            return (DocumentStatus, "application/json; charset=utf-8", Encoding.UTF8.GetBytes(document));
        }
        if (path.StartsWith(MediaPath, StringComparison.Ordinal) && HttpMethods.IsGet(request.Method)
            && _pictures.TryGetValue(Uri.UnescapeDataString(path[MediaPath.Length..]), out var picture))
            return (200, path.EndsWith(".png", StringComparison.OrdinalIgnoreCase) ? "image/png" : "image/jpeg", picture);
        return (404, "text/html; charset=utf-8", Encoding.UTF8.GetBytes("<html><body>Not Found</body></html>"));
    }

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
    }
}
