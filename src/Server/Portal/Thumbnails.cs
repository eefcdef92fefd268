using Feria.Pictures;
using Feria.Server.Media;
using Feria.Server.Storage;
using Microsoft.AspNetCore.Http.HttpResults;

namespace Feria.Server.Portal;

/// <summary>
/// Small pictures for the portal's lists, derived once from a stored picture and kept beside it in the store. A
/// picture's name is a digest of its bytes, so its thumbnail never changes: browsers keep it as long as they like.
/// </summary>
public static class Thumbnails
{
    /// <summary>The longer side of a thumbnail: twice the 56 pixels the lists show it at, for sharp screens.</summary>
    public const int Side = 112;

    public static async Task<Results<FileContentHttpResult, NotFound>> Get(string picture, HttpContext context, IContentStore store,
        IPortalCatalogue catalogue, PictureIntake intake)
    {
        if (!MediaLibrary.IsPictureName(picture)) return TypedResults.NotFound();
        var bytes = await catalogue.FindThumbnailAsync(picture, context.RequestAborted);
        if (bytes is null)
        {
            if (await store.FindPictureAsync(picture, context.RequestAborted) is not { } stored) return TypedResults.NotFound();
            bytes = await DeriveAsync(stored.Bytes, intake.Budget, context.RequestAborted);
            if (bytes is null) return TypedResults.NotFound();
            await catalogue.SaveThumbnailAsync(picture, bytes, context.RequestAborted);
        }
        context.Response.Headers.CacheControl = "public, max-age=31536000, immutable";
        context.Response.Headers.Remove("Pragma");
        return TypedResults.File(bytes, bytes.AsSpan().StartsWith("\x89PNG"u8) ? "image/png" : "image/jpeg");
    }

    /// <summary>The thumbnail of a picture's bytes (a PNG stays a PNG, for its transparency), or null when it cannot be read.</summary>
    public static async Task<byte[]?> DeriveAsync(byte[] picture, DecodeBudget budget, CancellationToken cancellation)
    {
        try
        {
            using var shrinker = PictureShrinker.Open(picture);
            using var share = await budget.TakeAsync(shrinker.MemoryFor(Side), cancellation);
            if (share is null) return null;
            return shrinker.Shrink(Side, keepPng: true).Bytes;
        }
        catch (InvalidDataException)
        {
            return null;
        }
    }
}
