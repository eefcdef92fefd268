using Feria.Server.Storage;

namespace Feria.Server.Content;

/// <summary>Makes the stand document of an exhibitor, with picture addresses under the service's media path.</summary>
public static class StandDocuments
{
    public const string MediaPath = "/media/";

    /// <param name="baseAddress">Scheme and host (and port) that the pictures are served from, without a trailing "/".</param>
    public static StandDocument Make(StandContent stand, string baseAddress)
    {
        var e = stand.Exhibitor;
        var products = stand.Products
            .Select(p => new StandProduct(p.ProductId, PictureAddress(baseAddress, p.Picture), p.Name, p.Status))
            .ToList();
        return new StandDocument(new StandData(
            IdTarget: e.TargetId,
            UrlImageStand: PictureAddress(baseAddress, e.StandPicture),
            UrlLogo: PictureAddress(baseAddress, e.Logo),
            UrlMap: e.UrlMap,
            UrlTwitter: e.UrlTwitter,
            UrlFace: e.UrlFacebook,
            UrlVideo: e.UrlVideo,
            UrlYouTube: e.UrlYouTube,
            UrlWeb: e.UrlWeb,
            CorreoStand: e.Email,
            NumeroStand: e.Phone,
            LstProducts: products));
    }

    /// <summary>The web address of a picture file, or "" when there is no picture.</summary>
    public static string PictureAddress(string baseAddress, string pictureName) =>
        pictureName.Length == 0 ? "" : baseAddress + MediaPath + Uri.EscapeDataString(pictureName);
}
