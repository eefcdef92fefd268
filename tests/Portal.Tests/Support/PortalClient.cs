using System.Net;
using System.Text.RegularExpressions;

namespace Feria.Portal.Tests.Support;

/// <summary>A browser-like HTTP client of the portal: its own cookies, no redirects followed, forms posted with the page's token.</summary>
public sealed partial class PortalClient : IDisposable
{
    private readonly HttpClient _http;

    /// <param name="forwardedFor">The client address a trusted proxy in front would name (X-Forwarded-For); none by default.</param>
    public PortalClient(Uri baseAddress, string? forwardedFor = null)
    {
        _http = new HttpClient(new SocketsHttpHandler { CookieContainer = new CookieContainer(), AllowAutoRedirect = false }) { BaseAddress = baseAddress };
        if (forwardedFor is not null) _http.DefaultRequestHeaders.Add("X-Forwarded-For", forwardedFor);
    }

    public void Dispose() => _http.Dispose();

    public Task<HttpResponseMessage> GetAsync(string path) => _http.GetAsync(path);

    /// <summary>The antiforgery token of a page's first form.</summary>
    public async Task<string> TokenFrom(string page)
    {
        // This request also stores any cookies the page sets, so the post that follows sends them
        // with the token. The status is not checked; a page without a token ends in the exception,
        // which quotes its HTML.
        var html = await (await _http.GetAsync(page)).Content.ReadAsStringAsync();
        var match = TokenField().Match(html);
        return match.Success ? WebUtility.HtmlDecode(match.Groups[1].Value) : throw new InvalidOperationException($"{page} has no form token:\n{html}");
    }

    /// <summary>
    /// Without a tokenPage the token comes from the sign-in page, as SignIn needs.
    /// </summary>
    public async Task<HttpResponseMessage> PostAsync(string path, IEnumerable<KeyValuePair<string, string>> fields, string? tokenPage = null)
    {
        var token = await TokenFrom(tokenPage ?? "/portal/entrar");
        return await _http.PostAsync(path, new FormUrlEncodedContent([.. fields, new("__af", token)]));
    }

    /// <summary>A form with this client's cookies but no antiforgery token, as another site's page would post it.</summary>
    public Task<HttpResponseMessage> PostWithoutTokenAsync(string path, IEnumerable<KeyValuePair<string, string>> fields) =>
        _http.PostAsync(path, new FormUrlEncodedContent(fields));

    public async Task<HttpResponseMessage> PostMultipartAsync(string path, IEnumerable<KeyValuePair<string, string>> fields, string fileField, byte[] file, string tokenPage)
    {
        var token = await TokenFrom(tokenPage);
        var content = new MultipartFormDataContent();
        foreach (var (name, value) in fields) content.Add(new StringContent(value), name);
        content.Add(new StringContent(token), "__af");
        // The part is named picture.png whatever the bytes are, and an empty array still sends a
        // file part, of length zero.
        content.Add(new ByteArrayContent(file), fileField, "picture.png");
        return await _http.PostAsync(path, content);
    }

    public Task<HttpResponseMessage> SendAsync(HttpRequestMessage request) => _http.SendAsync(request);

    public async Task SignIn(string email, string password)
    {
        var answer = await PostAsync("/portal/entrar", [new("email", email), new("password", password)]);
        if (answer.StatusCode != HttpStatusCode.Redirect) throw new InvalidOperationException($"sign-in of {email} answered {answer.StatusCode}");
    }

    /// <summary>
    /// Matches only this attribute order and spacing, and a value that is not empty. From
    /// value="a&amp;#x2B;b" the group takes a&amp;#x2B;b, which TokenFrom decodes to a+b.
    /// </summary>
    [GeneratedRegex("name=\"__af\" value=\"([^\"]+)\"")]
    private static partial Regex TokenField();
}
