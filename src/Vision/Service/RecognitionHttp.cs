using System.Text.Json;
using System.Text.Json.Serialization.Metadata;

namespace Feria.Vision.Service;

/// <summary>
/// The recognition service's HTTP routes, apart from any web framework: a host hands over each request under
/// <see cref="Prefix"/> (method, path as sent, body) and writes back the response.
/// <list type="bullet">
/// <item>POST /recognition/query, body a JPEG (or PNG) camera frame: 200 with {"match": ...} or {"match": null}; 400 for a body that is no picture; 413 for one too large.</item>
/// <item>GET /recognition/targets: 200 with {"targets": [...]}.</item>
/// <item>GET /recognition/targets/{uniqueTargetId}/picture: 200 with the picture the target was registered with, for the client's tracker; 404 when there is no such target.</item>
/// </list>
/// Other paths under the prefix answer 404, other methods 405. Errors have the body {"error": "..."}.
/// </summary>
public sealed class RecognitionHttp(RecognitionService service)
{
    public const string Prefix = "/recognition";
    public const string QueryPath = Prefix + "/query";
    public const string TargetsPath = Prefix + "/targets";
    public const string JsonType = "application/json; charset=utf-8";

    public RecognitionService Service { get; } = service;

    /// <summary>The path of a target's picture, its identifier escaped.</summary>
    public static string PicturePath(string uniqueTargetId) => $"{TargetsPath}/{Uri.EscapeDataString(uniqueTargetId)}/picture";

    /// <summary>Answers one request whose body has been read.</summary>
    /// <param name="path">The request's path as sent, percent-escapes kept (ASP.NET Core: Request.Path.ToUriComponent()).</param>
    public RecognitionHttpResponse Handle(string method, string path, byte[] body)
    {
        ArgumentNullException.ThrowIfNull(method);
        ArgumentNullException.ThrowIfNull(path);
        path = path.Split('?', 2)[0].TrimEnd('/');
        if (path == QueryPath)
        {
            if (!HttpMethods(method, "POST")) return NotAllowed("POST");
            try
            {
                return Json(200, Service.Query(body), RecognitionJsonContext.Default.RecognitionAnswer);
            }
            catch (RecognitionRequestException e)
            {
                return Error(e.StatusCode, e.Message);
            }
        }
        if (path == TargetsPath)
            return HttpMethods(method, "GET") ? Json(200, Service.List(), RecognitionJsonContext.Default.TargetList) : NotAllowed("GET");
        if (path.StartsWith(TargetsPath + "/", StringComparison.Ordinal) && path.EndsWith("/picture", StringComparison.Ordinal))
        {
            var escaped = path[(TargetsPath.Length + 1)..^"/picture".Length];
            if (escaped.Length > 0 && !escaped.Contains('/'))
            {
                if (!HttpMethods(method, "GET")) return NotAllowed("GET");
                var id = Uri.UnescapeDataString(escaped);
                return Service.Picture(id) is { } picture
                    ? new RecognitionHttpResponse(200, picture.ContentType, picture.Picture)
                    : Error(404, $"There is no target '{id}'.");
            }
        }
        return Error(404, "There is no such recognition resource.");
    }

    /// <summary>
    /// Answers one request, reading at most <see cref="RecognitionService.MaximumQueryBytes"/> of its body: a longer
    /// one is answered 413 without being read further.
    /// </summary>
    public async Task<RecognitionHttpResponse> HandleAsync(string method, string path, long? contentLength, Stream body, CancellationToken cancel = default)
    {
        ArgumentNullException.ThrowIfNull(body);
        if (contentLength > RecognitionService.MaximumQueryBytes) return TooLarge();
        using var buffer = new MemoryStream();
        var chunk = new byte[64 * 1024];
        for (int read; (read = await body.ReadAsync(chunk, cancel).ConfigureAwait(false)) > 0;)
        {
            if (buffer.Length + read > RecognitionService.MaximumQueryBytes) return TooLarge();
            buffer.Write(chunk, 0, read);
        }
        return Handle(method, path, buffer.ToArray());
    }

    private static RecognitionHttpResponse TooLarge() =>
        Error(413, $"A request body may have at most {RecognitionService.MaximumQueryBytes} bytes.");

    private static bool HttpMethods(string method, string allowed) => string.Equals(method, allowed, StringComparison.OrdinalIgnoreCase);

    private static RecognitionHttpResponse NotAllowed(string allow) =>
        Error(405, $"This resource takes {allow} only.") with { Allow = allow };

    private static RecognitionHttpResponse Error(int status, string message) =>
        Json(status, new ServiceError(message), RecognitionJsonContext.Default.ServiceError);

    private static RecognitionHttpResponse Json<T>(int status, T value, JsonTypeInfo<T> type) =>
        new(status, JsonType, JsonSerializer.SerializeToUtf8Bytes(value, type));
}
