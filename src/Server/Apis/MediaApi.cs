using Feria.Server.Content;
using Feria.Server.Media;
using Microsoft.AspNetCore.Http.HttpResults;

namespace Feria.Server.Apis;

/// <summary>The pictures that stand documents name.</summary>
public static class MediaApi
{
    public static IEndpointRouteBuilder MapMediaApi(this IEndpointRouteBuilder routes)
    {
        // Catch-all, so that names with (encoded) slashes reach the name check and are refused there.
        routes.MapGet(StandDocuments.MediaPath + "{**name}", GetPicture);
        return routes;
    }

    public static Results<PhysicalFileHttpResult, BadRequest<string>, NotFound<string>> GetPicture(
        string name, MediaLibrary media, HttpResponse response)
    {
        var path = media.Resolve(name);
        if (path is null) return TypedResults.BadRequest("Nombre de imagen no válido.");
        if (!File.Exists(path)) return TypedResults.NotFound("Imagen no encontrada.");
        // A name is a digest of the picture's bytes, so what a name serves never changes.
        response.Headers.CacheControl = "public, max-age=31536000, immutable";
        return TypedResults.PhysicalFile(path, MediaLibrary.ContentTypeOf(name)!);
    }
}
