/*
 * Builds the JSON text of one stand from init-only properties. ToJson turns the products into an
 * array, puts it beside the other fields and wraps them all in "data". A property left unset is
 * still written with its default, so its key is present in the output.
 */
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Feria.TestContentServer;

/// <summary>Writes stand documents: {"data": {...}} with an exhibitor's pictures, links and products.</summary>
public sealed class StandDocument
{
    public string IdTarget { get; init; } = "1";
    public string UrlImageStand { get; init; } = "";
    public string UrlLogo { get; init; } = "";
    public string UrlMap { get; init; } = "";
    public string UrlTwitter { get; init; } = "";
    public string UrlFace { get; init; } = "";
    public string UrlVideo { get; init; } = "";
    public string UrlYouTube { get; init; } = "";
    public string UrlWeb { get; init; } = "";
    public string CorreoStand { get; init; } = "";
    public string NumeroStand { get; init; } = "";

    /// <summary>The products as (id, picture address, name); null writes "lstProducts": null.</summary>
    public IReadOnlyList<(string Id, string Image, string Name)>? Products { get; init; } = [];

    public string ToJson()
    {
        // An empty list gives [], unlike null. The cast to JsonNode makes ToArray yield the
        // JsonNode array that the JsonArray constructor takes.
        JsonNode? products = Products is null ? null : new JsonArray(Products.Select(p => (JsonNode)new JsonObject
        {
            ["status"] = 1,
            ["idProduct"] = p.Id,
            ["urlImage"] = p.Image,
            ["nameProduct"] = p.Name,
        }).ToArray());
        var data = new JsonObject
        {
            ["lstProducts"] = products,
            ["idTarget"] = IdTarget,
            ["urlImageStand"] = UrlImageStand,
            ["urlLogo"] = UrlLogo,
            ["urlMap"] = UrlMap,
            ["urlTwitter"] = UrlTwitter,
            ["urlFace"] = UrlFace,
            ["urlVideo"] = UrlVideo,
            ["urlYouTube"] = UrlYouTube,
            ["urlWeb"] = UrlWeb,
            ["correoStand"] = CorreoStand,
            ["numeroStand"] = NumeroStand,
        };
        return new JsonObject { ["data"] = data }.ToJsonString(new JsonSerializerOptions
        {
            Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        });
    }
}
