using Feria.Server.Content;
using Feria.Server.Hosting;
using Feria.Server.Storage;
using Microsoft.AspNetCore.Http.HttpResults;

namespace Feria.Server.Apis;

/// <summary>The target lookup exchange: the app posts the recognised target, then fetches that target's stand document.</summary>
public static class ContentApi
{
    public static IEndpointRouteBuilder MapContentApi(this IEndpointRouteBuilder routes)
    {
        routes.MapPost("/envio.php", PostTarget).RequireRateLimiting(PostRateLimit.Policy);  // form: id, target_name; limited per client address
        routes.MapGet("/kardex.php", GetStandDocument);  // the stand of the target this client posted last
        return routes;
    }

    public static async Task<Results<Ok<string>, BadRequest<string>, NotFound<string>>> PostTarget(
        HttpContext context, PostRecorder recorder, TimeProvider clock)
    {
        var (form, problem) = await TargetForm.ReadAsync(context.Request);
        if (form is null) return TypedResults.BadRequest(problem ?? "Formulario mal formado.");

        var session = ClientIdentity.SessionOf(context.Request);
        var newSession = session is null ? ClientIdentity.NewSession() : null;
        // A client without our cookie is linked by its new session and by its address, so that it is
        // found again whether or not it sends the cookie back.
        IReadOnlyList<string> keys = newSession is null
            ? [ClientIdentity.SessionKey(session!)]
            : [ClientIdentity.SessionKey(newSession), ClientIdentity.AddressKey(context)];
        if (!await recorder.RecordAsync(new PostRecord(keys, form.Id, form.TargetName, clock.GetUtcNow()), context.RequestAborted))
            return TypedResults.NotFound("Objetivo desconocido.");
        if (newSession is not null) ClientIdentity.GiveSession(context, newSession);
        return TypedResults.Ok("Objetivo registrado.");
    }

    public static async Task<Results<FileContentHttpResult, NotFound<string>>> GetStandDocument(
        HttpContext context, IContentStore store, StandDocumentCache documents, ServiceAddress address)
    {
        var session = ClientIdentity.SessionOf(context.Request);
        var key = session is null ? ClientIdentity.AddressKey(context) : ClientIdentity.SessionKey(session);
        context.Response.Headers.CacheControl = "no-store";
        var target = await store.FindPostedTargetAsync(key, context.RequestAborted);
        if (target is null || await documents.FindAsync(target, address.BaseFor(context.Request), context.RequestAborted) is not { } document)
            return TypedResults.NotFound("Este cliente no ha enviado ningún objetivo.");
        return TypedResults.Bytes(document, "application/json; charset=utf-8");
    }
}
