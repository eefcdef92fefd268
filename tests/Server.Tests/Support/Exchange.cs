using System.Net.Http.Headers;

namespace Feria.Server.Tests.Support;

/// <summary>The two requests of the target lookup exchange, as the app sends them.</summary>
public static class Exchange
{
    public static Task<HttpResponseMessage> PostTarget(this HttpClient client, string id, string name) =>
        client.PostAsync("/envio.php", new FormUrlEncodedContent([new("id", id), new("target_name", name)]));

    public static Task<HttpResponseMessage> GetDocument(this HttpClient client) => client.GetAsync("/kardex.php");

    /// <summary>A form body exactly as given, with the form content type.</summary>
    public static StringContent RawForm(string body)
    {
        var content = new StringContent(body);
        content.Headers.ContentType = new MediaTypeHeaderValue("application/x-www-form-urlencoded");
        return content;
    }
}
