using System.Net;
using System.Text.Json;
using Feria.Server.Catalogue;
using Feria.Server.Hosting;
using Feria.Server.Tests.Support;

namespace Feria.Server.Tests.Operations;

/// <summary>
/// Behind a proxy that ends TLS, the picture addresses of stand documents carry the scheme and host the visitor used, as
/// the configured proxy says them (X-Forwarded-Proto, X-Forwarded-Host); the same headers from anyone else change nothing.
/// </summary>
public sealed class ForwardedAddressTests : IAsyncLifetime
{
    private readonly TempFolder _data = new();
    private ContentServer _server = null!;

    public async Task InitializeAsync() =>
        _server = await ContentServer.StartAsync(new ContentServerOptions { DataFolder = _data.Path, TrustedProxies = ["127.0.0.1"] });

    public async Task DisposeAsync()
    {
        // The server goes first, as its data lies in the folder deleted next.
        await _server.DisposeAsync();
        _data.Dispose();
    }

    [Theory]
    [InlineData(true, "https://feria.example")]
    [InlineData(false, null)]
    public async Task Picture_addresses_follow_the_forwarded_scheme_and_host_only_from_the_proxy(bool fromProxy, string? expected)
    {
        // The sender's address is what differs between the two cases; the headers below are alike.
        var local = fromProxy ? IPAddress.Loopback : ServerFixture.NewClientAddress();
        using var client = ServerFixture.ClientFrom(local, _server.BaseAddress);
        client.DefaultRequestHeaders.Add("X-Forwarded-Proto", "https");
        client.DefaultRequestHeaders.Add("X-Forwarded-Host", "feria.example");
        var logo = DemoCatalogue.Logos()[0];

        Assert.Equal(HttpStatusCode.OK, (await client.PostTarget(logo.TargetId, logo.Name)).StatusCode);
        using var document = JsonDocument.Parse(await client.GetStringAsync("/kardex.php"));

        var pictures = Strings(document.RootElement).Where(s => s.Contains("/media/", StringComparison.Ordinal)).ToList();
        // Assert.All passes on an empty list, so a document without pictures has to fail here.
        Assert.NotEmpty(pictures);
        // With no expected address the server's own is used, its closing slash trimmed so that
        // "/media/" does not begin with two.
        var start = (expected ?? _server.BaseAddress.ToString().TrimEnd('/')) + "/media/";
        Assert.All(pictures, p => Assert.StartsWith(start, p, StringComparison.Ordinal));
    }

    /// <summary>
    /// Walks objects and arrays recursively; numbers, booleans and nulls give nothing, and property
    /// names are not included.
    /// </summary>
    private static IEnumerable<string> Strings(JsonElement element) => element.ValueKind switch
    {
        JsonValueKind.String => [element.GetString()!],
        JsonValueKind.Object => element.EnumerateObject().SelectMany(p => Strings(p.Value)),
        JsonValueKind.Array => element.EnumerateArray().SelectMany(Strings),
        _ => [],
    };
}
