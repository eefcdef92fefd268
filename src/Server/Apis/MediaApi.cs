using Feria.Server.Content;
using Feria.Server.Media;
using Microsoft.AspNetCore.Http.HttpResults;
using Microsoft.Net.Http.Headers;

namespace Feria.Server.Apis;

/// <summary>The pictures that stand documents name, served from the store.</summary>
public static class MediaApi
{
    public static IEndpointRouteBuilder MapMediaApi(this IEndpointRouteBuilder routes)
    {
        // Catch-all, so that names with (encoded) slashes reach the name check and are refused there.
        routes.MapGet(StandDocuments.MediaPath + "{**name}", GetPicture);
        return routes;
    }

    public static async Task<Results<FileContentHttpResult, BadRequest<string>, NotFound<string>>> GetPicture(
        string name, PictureCache pictures, HttpResponse response, CancellationToken cancellation)
    {
        if (!MediaLibrary.IsPictureName(name)) return TypedResults.BadRequest("Nombre de imagen no válido.");
        var picture = await pictures.FindAsync(name, cancellation);
        if (picture is null) return TypedResults.NotFound("Imagen no encontrada.");
        // A name is a digest of the picture's bytes, so what a name serves never changes: the name is its strong
        // entity tag, and a client that sends it back gets 304 Not Modified.
        response.Headers.CacheControl = "public, max-age=31536000, immutable";
        return TypedResults.Bytes(picture.Bytes, MediaLibrary.ContentTypeOf(name)!, entityTag: new EntityTagHeaderValue($"\"{name}\""));
    }
}
