using Feria.Server.Media;
using Feria.Server.Recognition;
using Feria.Vision.Service;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.Http.HttpResults;
using Microsoft.AspNetCore.Mvc;
using Microsoft.AspNetCore.Http.Metadata;

namespace Feria.Server.Apis;

/// <summary>
/// The recognition service: camera frames matched against the exhibitors' logos, the target list, target pictures
/// (routes in <see cref="RecognitionRoutes"/>). Unknown paths, other methods and bodies above the query bound are
/// answered by the framework (404, 405 with Allow, 413).
/// </summary>
public static class RecognitionApi
{
    public static IEndpointRouteBuilder MapRecognitionApi(this IEndpointRouteBuilder routes)
    {
        // Frames are larger than the forms the rest of the service takes: the query route has a bound of its own.
        routes.MapPost(RecognitionRoutes.QueryPath, Query).WithMetadata(new QueryBodyLimit());
        routes.MapGet(RecognitionRoutes.TargetsPath, ListTargets);
        routes.MapGet(RecognitionRoutes.TargetsPath + "/{uniqueTargetId}/picture", GetPicture);
        return routes;
    }

    public static async Task<Results<JsonHttpResult<RecognitionAnswer>, JsonHttpResult<ServiceError>>> Query(
        HttpRequest request, RecognitionService service, CancellationToken cancel)
    {
        // The server holds the body to the route's bound (RecognitionService.MaximumQueryBytes) while it is read, and
        // refuses a longer one (413) with an exception; answered here, it is a refusal rather than an application error.
        using var body = new MemoryStream(request.ContentLength is > 0 and <= RecognitionService.MaximumQueryBytes ? (int)request.ContentLength : 0);
        try
        {
            await request.Body.CopyToAsync(body, cancel);
        }
        catch (BadHttpRequestException e)
        {
            return Error(e.StatusCode, e.StatusCode == StatusCodes.Status413PayloadTooLarge
                ? $"A query frame may have at most {RecognitionService.MaximumQueryBytes} bytes."
                : "The request body could not be read.");
        }
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        try
        {
            return TypedResults.Json(service.Query(body.ToArray()), RecognitionJsonContext.Default.RecognitionAnswer);
        }
        catch (RecognitionRequestException e)
        {
            return Error(e.StatusCode, e.Message);
        }
        finally
        {
            Hosting.ServiceMetrics.RecognitionQuery.Record(System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalSeconds);
        }
    }

    public static JsonHttpResult<TargetList> ListTargets(RecognitionService service) =>
        TypedResults.Json(service.List(), RecognitionJsonContext.Default.TargetList);

    // The catalogue's parts are optional: the routes also serve a recognition service alone (the app's tests do).
    public static async Task<Results<FileContentHttpResult, JsonHttpResult<ServiceError>>> GetPicture(HttpContext context, RecognitionService service,
        [FromServices] RecognitionTargets? targets, [FromServices] PictureCache? pictures)
    {
        var id = IdentifierAsSent(context);
        if (service.Picture(id) is { } picture) return TypedResults.File(picture.Picture, picture.ContentType);
        // The catalogue's targets keep no pictures: their logos are served from the store.
        if (service.Find(id) is not null && targets?.LogoOf(id) is { } logo && pictures is not null
            && await pictures.FindAsync(logo, context.RequestAborted) is { } stored
            && PictureHeader.Read(stored.Bytes) is { } header)
            return TypedResults.File(stored.Bytes, header.ContentType);
        return Error(StatusCodes.Status404NotFound, $"There is no target '{id}'.");
    }

    // The server decodes the path but keeps "%2F", so an identifier holding "/" or "%" is unescaped from the
    // request target exactly once, as the client escaped it.
    private static string IdentifierAsSent(HttpContext context)
    {
        var raw = context.Features.Get<IHttpRequestFeature>()?.RawTarget ?? context.Request.Path.ToUriComponent();
        var path = raw.Split('?', 2)[0].TrimEnd('/');
        var escaped = path[(path.LastIndexOf('/', path.Length - "/picture".Length - 1) + 1)..^"/picture".Length];
        return Uri.UnescapeDataString(escaped);
    }

    private static JsonHttpResult<ServiceError> Error(int status, string message) =>
        TypedResults.Json(new ServiceError(message), RecognitionJsonContext.Default.ServiceError, statusCode: status);

    private sealed class QueryBodyLimit : IRequestSizeLimitMetadata
    {
        public long? MaxRequestBodySize => RecognitionService.MaximumQueryBytes;
    }
}
