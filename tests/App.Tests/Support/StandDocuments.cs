using System.Text.Json.Nodes;

namespace Feria.App.Tests.Support;

/// <summary>Stand documents for tests: a complete exhibitor whose members a test changes as it needs.</summary>
public static class StandDocuments
{
    /// <summary>The "data" member of an exhibitor with every link, a stand picture, a logo and the given products.</summary>
    public static JsonObject Data(string server, params JsonObject[] products) => new()
    {
        ["idTarget"] = "17",
        ["urlImageStand"] = server + "/media/stand_12.png",
        ["urlLogo"] = server + "/media/logo_12.png",
        ["urlMap"] = "https://maps.example.org/?q=19.43,-99.13",
        ["urlTwitter"] = "https://twitter.com/feria_expositor",
        ["urlFace"] = "https://facebook.com/feria.expositor",
        ["urlVideo"] = "https://video.example.org/stand12",
        ["urlYouTube"] = "https://youtube.com/c/feriaexpositor",
        ["urlWeb"] = "https://expositor.example.org",
        ["correoStand"] = "ventas@expositor.example.org",
        ["numeroStand"] = "5512345678",
        ["lstProducts"] = new JsonArray(products.Cast<JsonNode>().ToArray()),
    };

    public static JsonObject Product(string pictureAddress, string name, int status = 1, string id = "1") => new()
    {
        ["status"] = status,
        ["idProduct"] = id,
        ["urlImage"] = pictureAddress,
        ["nameProduct"] = name,
    };

    /// <summary>The document text: an object whose member "data" is <paramref name="data"/>.</summary>
    public static string Text(JsonNode? data) => new JsonObject { ["data"] = data }.ToJsonString();
}
