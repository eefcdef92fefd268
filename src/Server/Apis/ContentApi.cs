using System.Buffers;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Unicode;
using Feria.Server.Content;
using Feria.Server.Hosting;
using Feria.Server.Storage;

namespace Feria.Server.Apis;

/// <summary>
/// The target lookup exchange: the app posts the recognised target, then fetches that target's stand document.
/// Every visitor's scan comes through these two routes, so they take their services once, when mapped, and write
/// their answers themselves: a parameter taken from the request's services opens a service scope per request, and a
/// result that writes itself looks up a logger per request.
/// </summary>
public static class ContentApi
{
    private const string JsonType = "application/json; charset=utf-8";
    // Answers are JSON strings, with Spanish letters as they are.
    private static readonly JsonWriterOptions AnswerJson = new() { Encoder = JavaScriptEncoder.Create(UnicodeRanges.All) };
    private static readonly byte[] Registered = Answer("Objetivo registrado.");
    private static readonly byte[] UnknownTarget = Answer("Objetivo desconocido.");
    private static readonly byte[] NothingPosted = Answer("Este cliente no ha enviado ningún objetivo.");

    public static IEndpointRouteBuilder MapContentApi(this IEndpointRouteBuilder routes)
    {
        var services = routes.ServiceProvider;
        var recorder = services.GetRequiredService<PostRecorder>();
        var clock = services.GetRequiredService<TimeProvider>();
        var store = services.GetRequiredService<IContentStore>();
        var documents = services.GetRequiredService<StandDocumentCache>();
        var address = services.GetRequiredService<ServiceAddress>();
        // form: id, target_name; limited per client address
        var post = routes.MapPost("/envio.php", context => PostTargetAsync(context, recorder, clock));
        if (PostRateLimit.IsOn(services.GetRequiredService<ServiceLimits>())) post.RequireRateLimiting(PostRateLimit.Policy);
        // the stand of the target this client posted last
        routes.MapGet("/kardex.php", context => GetStandDocumentAsync(context, store, documents, address));
        return routes;
    }

    private static async Task PostTargetAsync(HttpContext context, PostRecorder recorder, TimeProvider clock)
    {
        var (form, problem) = await TargetForm.ReadAsync(context.Request);
        if (form is null)
        {
            await WriteAsync(context, StatusCodes.Status400BadRequest, Answer(problem ?? "Formulario mal formado."));
            return;
        }

        var sessionKey = ClientIdentity.SessionKeyOf(context.Request);
        var newSession = sessionKey is null ? ClientIdentity.NewSession() : null;
        // A client without our cookie is linked by its new session and by its address, so that it is
        // found again whether or not it sends the cookie back.
        IReadOnlyList<string> keys = newSession is null
            ? [sessionKey!]
            : [ClientIdentity.SessionKey(newSession), ClientIdentity.AddressKey(context)];
        if (!await recorder.RecordAsync(new PostRecord(keys, form.Id, form.TargetName, clock.GetUtcNow()), context.RequestAborted))
        {
            await WriteAsync(context, StatusCodes.Status404NotFound, UnknownTarget);
            return;
        }
        if (newSession is not null) ClientIdentity.GiveSession(context, newSession);
        await WriteAsync(context, StatusCodes.Status200OK, Registered);
    }

    private static async Task GetStandDocumentAsync(HttpContext context, IContentStore store, StandDocumentCache documents, ServiceAddress address)
    {
        var key = ClientIdentity.SessionKeyOf(context.Request) ?? ClientIdentity.AddressKey(context);
        context.Response.Headers.CacheControl = "no-store";
        var target = await store.FindPostedTargetAsync(key, context.RequestAborted);
        if (target is null || await documents.FindAsync(target, address.BaseFor(context.Request), context.RequestAborted) is not { } document)
        {
            await WriteAsync(context, StatusCodes.Status404NotFound, NothingPosted);
            return;
        }
        await WriteAsync(context, StatusCodes.Status200OK, document);
    }

    private static Task WriteAsync(HttpContext context, int status, byte[] body)
    {
        var response = context.Response;
        response.StatusCode = status;
        response.ContentType = JsonType;
        response.ContentLength = body.Length;
        return response.Body.WriteAsync(body, context.RequestAborted).AsTask();
    }

    private static byte[] Answer(string text)
    {
        var buffer = new ArrayBufferWriter<byte>();
        using (var writer = new Utf8JsonWriter(buffer, AnswerJson)) writer.WriteStringValue(text);
        return buffer.WrittenSpan.ToArray();
    }
}
