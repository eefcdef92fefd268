using System.Text.Json.Serialization;

namespace Feria.Server.Content;

/// <summary>The stand inside a stand document: picture and link addresses ("" for none) and the product list.</summary>
public sealed record StandData(
    [property: JsonPropertyName("idTarget")] string IdTarget,
    [property: JsonPropertyName("urlImageStand")] string UrlImageStand,
    [property: JsonPropertyName("urlLogo")] string UrlLogo,
    [property: JsonPropertyName("urlMap")] string UrlMap,
    [property: JsonPropertyName("urlTwitter")] string UrlTwitter,
    [property: JsonPropertyName("urlFace")] string UrlFace,
    [property: JsonPropertyName("urlVideo")] string UrlVideo,
    [property: JsonPropertyName("urlYouTube")] string UrlYouTube,
    [property: JsonPropertyName("urlWeb")] string UrlWeb,
    [property: JsonPropertyName("correoStand")] string CorreoStand,
    [property: JsonPropertyName("numeroStand")] string NumeroStand,
    [property: JsonPropertyName("lstProducts")] IReadOnlyList<StandProduct> LstProducts);
