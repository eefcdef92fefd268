namespace Feria.TestContentServer;

/// <summary>
/// A served exhibitor: its stand document (stand picture, logo, six links, products) and the pictures it names,
/// all on one test service.
/// </summary>
public sealed record Exhibitor(string Document, string StandPicture, string Logo, IReadOnlyList<string> ProductPictures)
{
    /// <summary>
    /// Serves the exhibitor <paramref name="id"/>: pictures made by code in the sizes given, and its document. With
    /// <paramref name="standPictureMissing"/> the document names a stand picture that the service does not have.
    /// </summary>
    public static Exhibitor Serve(ContentServer service, string id, int products = 2, (int Width, int Height)? stand = null,
        int logoSize = 32, int productSize = 16, bool standPictureMissing = false)
    {
        var (width, height) = stand ?? (80, 60);
        var standPicture = standPictureMissing
            ? service.PictureAddress($"stand-{id}.jpg")
            : service.AddPicture($"stand-{id}.jpg", Pictures.Jpeg(width, height, 200, 40, 40));
        var logo = service.AddPicture($"logo-{id}.png", Pictures.Png(logoSize, logoSize, 20, 90, 200));
        var pictures = Enumerable.Range(1, products)
            .Select(i => service.AddPicture($"p{i}-{id}.png", Pictures.Png(productSize, productSize, (byte)(50 * i), 200, 10)))
            .ToList();
        var document = new StandDocument
        {
            IdTarget = id,
            UrlImageStand = standPicture,
            UrlLogo = logo,
            UrlMap = "https://maps.example/?q=feria",
            UrlTwitter = "https://twitter.com/cafeole",
            UrlYouTube = "https://youtube.com/@cafeole",
            UrlWeb = "https://cafeole.example",
            CorreoStand = "hola@cafeole.example",
            NumeroStand = "5512345678",
            Products = pictures.Select((p, i) => ($"p{i + 1}", p, $"Producto {i + 1}")).ToList(),
        }.ToJson();
        service.AddDocument(id, document);
        return new Exhibitor(document, standPicture, logo, pictures);
    }
}
