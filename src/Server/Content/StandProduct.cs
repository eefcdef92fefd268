using System.Text.Json.Serialization;

namespace Feria.Server.Content;

/// <summary>One product in a stand document.</summary>
public sealed record StandProduct(
    [property: JsonPropertyName("idProduct")] string IdProduct,
    [property: JsonPropertyName("urlImage")] string UrlImage,
    [property: JsonPropertyName("nameProduct")] string NameProduct,
    [property: JsonPropertyName("status")] int Status);
