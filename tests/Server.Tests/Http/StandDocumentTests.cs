/*
 * Compares the stand document of each demo exhibitor with the catalogue: member names, value
 * types, values, picture addresses and encoding. Most tests go through DocumentOf, which first
 * posts the exhibitor as the client's target and then fetches the document with the same client.
 * Theories run once per exhibitor index. The picture tests follow the addresses found in the
 * document, and PictureType checks that what arrives there is a real picture.
 */
using System.Net;
using System.Text.Json;
using Feria.Server.Catalogue;
using Feria.Server.Tests.Support;

namespace Feria.Server.Tests.Http;

/// <summary>The stand documents that "/kardex.php" answers, member by member, for every demo exhibitor.</summary>
public abstract class StandDocumentTests(ServerFixture fixture)
{
    /// <summary>
    /// lstProducts has to stay last: the type test cuts off the last entry and expects strings for
    /// the rest.
    /// </summary>
    private static readonly string[] DataMembers =
    [
        "idTarget", "urlImageStand", "urlLogo", "urlMap", "urlTwitter", "urlFace", "urlVideo", "urlYouTube",
        "urlWeb", "correoStand", "numeroStand", "lstProducts",
    ];

    private static readonly string[] ProductMembers = ["idProduct", "urlImage", "nameProduct", "status"];

    /// <summary>
    /// Passes indexes and not exhibitors, so the theory data stays plain numbers, and an exhibitor
    /// added to the catalogue is tested without a change here.
    /// </summary>
    public static TheoryData<int> ExhibitorIndexes => [.. Enumerable.Range(0, DemoCatalogue.Exhibitors.Count)];

    /// <summary>
    /// GetDocument names no exhibitor, so the answer depends on what this client posted before.
    /// Both calls must use one client and keep this order. A failure of either is reported here,
    /// before a test looks at the data.
    /// </summary>
    private async Task<(HttpResponseMessage Response, JsonElement Data)> DocumentOf(DemoExhibitor exhibitor)
    {
        using var client = fixture.NewClient();
        Assert.Equal(HttpStatusCode.OK, (await client.PostTarget(exhibitor.TargetId, exhibitor.Name)).StatusCode);
        var response = await client.GetDocument();
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        var json = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
        // Clone detaches the element from the JsonDocument, so it can be handed to the caller on
        // its own.
        return (response, json.RootElement.GetProperty("data").Clone());
    }

    [Theory]
    [MemberData(nameof(ExhibitorIndexes))]
    public async Task The_document_has_exactly_the_members_and_value_types_of_the_format(int index)
    {
        var (response, data) = await DocumentOf(DemoCatalogue.Exhibitors[index]);
        Assert.Equal("application/json; charset=utf-8", response.Content.Headers.ContentType!.ToString());

        // Sorting both sides leaves the order of members free, while a missing, extra or doubled
        // member still fails.
        Assert.Equal(DataMembers.Order(), data.EnumerateObject().Select(m => m.Name).Order());
        // A link the exhibitor does not have must therefore be a string too; a JSON null would
        // fail.
        foreach (var member in DataMembers[..^1])
            Assert.Equal(JsonValueKind.String, data.GetProperty(member).ValueKind);
        var products = data.GetProperty("lstProducts");
        Assert.Equal(JsonValueKind.Array, products.ValueKind);
        foreach (var product in products.EnumerateArray())
        {
            Assert.Equal(ProductMembers.Order(), product.EnumerateObject().Select(m => m.Name).Order());
            Assert.Equal(JsonValueKind.String, product.GetProperty("idProduct").ValueKind);
            Assert.Equal(JsonValueKind.String, product.GetProperty("urlImage").ValueKind);
            Assert.Equal(JsonValueKind.String, product.GetProperty("nameProduct").ValueKind);
            Assert.Equal(JsonValueKind.Number, product.GetProperty("status").ValueKind);
            // The number must also be whole and fit an int: 1.5 is a JSON number but fails here.
            Assert.True(product.GetProperty("status").TryGetInt32(out _));
        }
    }

    [Theory]
    [MemberData(nameof(ExhibitorIndexes))]
    public async Task The_document_carries_the_exhibitor_links_and_products_in_order(int index)
    {
        var exhibitor = DemoCatalogue.Exhibitors[index];
        var (_, data) = await DocumentOf(exhibitor);
        Assert.Equal(exhibitor.TargetId, data.GetProperty("idTarget").GetString());
        Assert.Equal(exhibitor.UrlMap, data.GetProperty("urlMap").GetString());
        Assert.Equal(exhibitor.UrlTwitter, data.GetProperty("urlTwitter").GetString());
        Assert.Equal(exhibitor.UrlFacebook, data.GetProperty("urlFace").GetString());
        Assert.Equal(exhibitor.UrlVideo, data.GetProperty("urlVideo").GetString());
        Assert.Equal(exhibitor.UrlYouTube, data.GetProperty("urlYouTube").GetString());
        Assert.Equal(exhibitor.UrlWeb, data.GetProperty("urlWeb").GetString());
        Assert.Equal(exhibitor.Email, data.GetProperty("correoStand").GetString());
        Assert.Equal(exhibitor.Phone, data.GetProperty("numeroStand").GetString());
        var products = data.GetProperty("lstProducts").EnumerateArray().ToList();
        // Compares two sequences, so the number of products and their order count as well as the
        // values.
        Assert.Equal(exhibitor.Products.Select(p => (p.ProductId, p.Name, p.Status)),
            products.Select(p => (p.GetProperty("idProduct").GetString()!, p.GetProperty("nameProduct").GetString()!, p.GetProperty("status").GetInt32())));
    }

    [Theory]
    [MemberData(nameof(ExhibitorIndexes))]
    public async Task Every_picture_the_document_names_is_served_except_the_missing_stand(int index)
    {
        var exhibitor = DemoCatalogue.Exhibitors[index];
        var (_, data) = await DocumentOf(exhibitor);
        // This client has no base address, so the document must give absolute addresses; a
        // relative one would throw.
        using var client = new HttpClient();
        var stand = data.GetProperty("urlImageStand").GetString()!;
        var standResponse = await client.GetAsync(stand);
        // For such an exhibitor the document still names a stand picture, but fetching it must
        // give 404 with the standard reason phrase.
        if (exhibitor.StandPictureMissing)
        {
            Assert.Equal(HttpStatusCode.NotFound, standResponse.StatusCode);
            Assert.Equal("Not Found", standResponse.ReasonPhrase);
        }
        else Assert.Equal("image/jpeg", await PictureType(standResponse));
        Assert.Equal("image/png", await PictureType(await client.GetAsync(data.GetProperty("urlLogo").GetString())));
        foreach (var product in data.GetProperty("lstProducts").EnumerateArray())
            Assert.Equal("image/jpeg", await PictureType(await client.GetAsync(product.GetProperty("urlImage").GetString())));
    }

    [Fact]
    public async Task Picture_file_names_are_unique_across_the_catalogue()
    {
        // The app caches pictures by file name alone: two different pictures must never share one.
        var names = new List<string>();
        foreach (var exhibitor in DemoCatalogue.Exhibitors)
        {
            var (_, data) = await DocumentOf(exhibitor);
            names.Add(data.GetProperty("urlImageStand").GetString()!);
            names.Add(data.GetProperty("urlLogo").GetString()!);
            names.AddRange(data.GetProperty("lstProducts").EnumerateArray().Select(p => p.GetProperty("urlImage").GetString()!));
        }
        // Keeps what follows the last slash: .../media/logo-x.png becomes logo-x.png. Without a
        // slash LastIndexOf gives -1, and the range starts at 0 and keeps the whole name.
        var fileNames = names.Select(n => n[(n.LastIndexOf('/') + 1)..]).ToList();
        // Stricter than telling different pictures apart: one picture named twice in the catalogue
        // fails as well.
        Assert.Equal(fileNames.Count, fileNames.Distinct().Count());
        // The address is joined as text, so it must end in a slash for the prefix to be right.
        Assert.All(names, n => Assert.StartsWith(fixture.BaseAddress + "media/", n));
    }

    [Fact]
    public async Task Spanish_names_are_written_as_plain_UTF8()
    {
        using var client = fixture.NewClient();
        var cafe = DemoCatalogue.Exhibitors[0];
        await client.PostTarget(cafe.TargetId, cafe.Name);
        // The bytes are decoded here as UTF-8, so the charset in the header has no influence on
        // the result.
        var bytes = await (await client.GetDocument()).Content.ReadAsByteArrayAsync();
        var text = System.Text.Encoding.UTF8.GetString(bytes);
        Assert.Contains("\"nameProduct\":\"Café de altura 500 g\"", text);
    }

    /// <summary>
    /// Returns the media type for the caller to compare, after checking status, length and that the
    /// bytes decode to a picture with an area. It cannot be used for a picture that is expected to
    /// be missing.
    /// </summary>
    private static async Task<string> PictureType(HttpResponseMessage response)
    {
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        var bytes = await response.Content.ReadAsByteArrayAsync();
        Assert.Equal(bytes.Length, response.Content.Headers.ContentLength);
        var decoded = Feria.Pictures.PictureDecoder.Decode(bytes);
        Assert.True(decoded.Width > 0 && decoded.Height > 0);
        return response.Content.Headers.ContentType!.MediaType!;
    }
}
