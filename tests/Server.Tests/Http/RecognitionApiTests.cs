/*
 * Drives the recognition routes over HTTP: the list of targets, the picture of a target and the
 * query that matches a frame. Expected values come from DemoCatalogue, so the server behind the
 * fixture must hold that catalogue. Frames are wrapped by Picture, and GreyPng draws those that
 * show no logo or have a special size. The refusal tests pair named bodies with the status they
 * must get, and two tests send a good frame after a bad one to see that the service still answers.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text.Json;
using Feria.Server.Catalogue;
using Feria.Server.Tests.Support;

namespace Feria.Server.Tests.Http;

/// <summary>The recognition routes of the running service, over the demo catalogue's logos.</summary>
public abstract class RecognitionApiTests(ServerFixture fixture)
{
    private HttpClient Client() => new() { BaseAddress = fixture.BaseAddress };

    [Fact]
    public async Task Every_exhibitor_of_the_catalogue_is_a_target_with_its_id_name_and_metadata()
    {
        using var client = Client();
        using var list = JsonDocument.Parse(await client.GetStringAsync("/recognition/targets"));
        // Both lists are sorted by target id before comparing, so the order in which the service
        // lists its targets is left open. The casts on the expected side give both lists the same
        // nullable tuple type.
        var targets = list.RootElement.GetProperty("targets").EnumerateArray()
            .Select(t => (t.GetProperty("uniqueTargetId").GetString(), t.GetProperty("name").GetString(), t.GetProperty("metadata").GetString()))
            .OrderBy(t => t.Item1).ToList();
        var expected = DemoCatalogue.Logos().Select(l => ((string?)l.TargetId, (string?)l.Name, l.Metadata)).OrderBy(t => t.Item1).ToList();
        Assert.Equal(expected, targets);
    }

    /// <summary>
    /// Index 3 needs a catalogue of at least four logos.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    public async Task A_frame_showing_a_logo_is_answered_with_that_exhibitor(int index)
    {
        var logo = DemoCatalogue.Logos()[index];
        using var client = Client();
        var response = await client.PostAsync("/recognition/query", Picture(logo.Png));
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        using var answer = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
        // For an unrecognised logo match is JSON null, and the GetProperty calls below then throw,
        // which fails the test as well.
        var match = answer.RootElement.GetProperty("match");
        Assert.Equal(logo.TargetId, match.GetProperty("uniqueTargetId").GetString());
        Assert.Equal(logo.Name, match.GetProperty("name").GetString());
        Assert.InRange(match.GetProperty("trackingRating").GetInt32(), 0, 5);
    }

    [Fact]
    public async Task A_frame_without_a_logo_has_no_match_and_a_picture_of_a_target_is_served()
    {
        using var client = Client();
        var blank = GreyPng(320, 240);
        using var answer = JsonDocument.Parse(await (await client.PostAsync("/recognition/query", Picture(blank))).Content.ReadAsStringAsync());
        // The match member has to be present with the value null; if it were left out, GetProperty
        // would throw.
        Assert.Equal(JsonValueKind.Null, answer.RootElement.GetProperty("match").ValueKind);

        var logo = DemoCatalogue.Logos()[1];
        var picture = await client.GetAsync($"/recognition/targets/{logo.TargetId}/picture");
        Assert.Equal(HttpStatusCode.OK, picture.StatusCode);
        // The picture must come back exactly as the catalogue holds it, not encoded anew.
        Assert.Equal(logo.Png, await picture.Content.ReadAsByteArrayAsync());
    }

    [Fact]
    public async Task A_body_that_is_no_picture_is_refused_and_the_service_goes_on()
    {
        using var client = Client();
        var refused = await client.PostAsync("/recognition/query", Picture("not a picture"u8.ToArray()));
        Assert.Equal(HttpStatusCode.BadRequest, refused.StatusCode);
        var logo = DemoCatalogue.Logos()[0];
        Assert.Equal(HttpStatusCode.OK, (await client.PostAsync("/recognition/query", Picture(logo.Png))).StatusCode);
    }

    // Each body is named, not given: theory data is serialized whole when tests are listed, and xunit writes a byte
    // array element by element, so the 4 MB body alone took gigabytes and kept the listing from ending.
    public static TheoryData<string, string, string?, int, string?, bool> Requests => new()
    {
        // method, path, body, status, Allow, whether the service says why in {"error": ...} (the framework's answers have no body)
        { "GET", "/recognition/query", null, 405, "POST", false },
        { "POST", "/recognition/targets", "empty", 405, "GET", false },
        { "PUT", "/recognition/targets/x/picture", "empty", 405, "GET", false },
        { "GET", "/recognition/targets/x/y/picture", null, 404, null, false },
        { "GET", "/recognition/elsewhere", null, 404, null, false },
        { "GET", "/recognition/targets/nadie/picture", null, 404, null, true },
        { "POST", "/recognition/query", "text", 400, null, true },
        { "POST", "/recognition/query", "picture of 4097 x 8", 400, null, true },
        { "POST", "/recognition/query", "one byte beyond the limit", 413, null, true },
    };

    /// <summary>
    /// Builds the body when the test runs, from the name in the theory row. The picture 4097 pixels
    /// wide is small in bytes, so its 400 comes from its dimensions and not from the byte limit
    /// that gives 413. An unknown name throws, so a misspelt row fails and does not send a wrong
    /// body.
    /// </summary>
    private static byte[] Body(string name) => name switch
    {
        "empty" => [],
        "text" => "no soy una foto"u8.ToArray(),
        "picture of 4097 x 8" => GreyPng(4097, 8),
        "one byte beyond the limit" => new byte[Feria.Vision.Service.RecognitionService.MaximumQueryBytes + 1],
        _ => throw new ArgumentException($"no body named '{name}'", nameof(name)),
    };

    [Theory]
    [MemberData(nameof(Requests))]
    public async Task Requests_the_service_cannot_take_are_answered_with_their_status(string method, string path, string? body, int status, string? allow, bool reason)
    {
        using var client = Client();
        using var request = new HttpRequestMessage(new HttpMethod(method), path);
        // With null the request has no content at all, while "empty" sends content of length zero.
        if (body is not null) request.Content = new ByteArrayContent(Body(body));
        // As a client sending a large body should: the service refuses one too large before it is sent.
        request.Headers.ExpectContinue = true;
        using var response = await client.SendAsync(request);

        Assert.Equal(status, (int)response.StatusCode);
        // .NET files Allow under the content headers. The answer must name exactly this one
        // method; a row with null leaves the header unchecked.
        if (allow is not null) Assert.Equal([allow], response.Content.Headers.Allow);
        if (reason)
        {
            using var error = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
            Assert.False(string.IsNullOrWhiteSpace(error.RootElement.GetProperty("error").GetString()));
        }
    }

    [Fact]
    public async Task A_frame_of_4_MB_sent_in_chunks_is_refused_while_it_is_read_and_the_service_goes_on()
    {
        using var client = Client();
        // One byte over the limit, the same size that is refused by its declared length in the
        // theory above.
        var content = new StreamContent(new MemoryStream(new byte[Feria.Vision.Service.RecognitionService.MaximumQueryBytes + 1]));
        using var request = new HttpRequestMessage(HttpMethod.Post, "/recognition/query") { Content = content };
        // A chunked request carries no Content-Length, so the service cannot refuse it from the
        // headers and has to count while reading.
        request.Headers.TransferEncodingChunked = true;
        using var response = await client.SendAsync(request);

        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, response.StatusCode);
        // A valid query on the same client shows that the broken-off upload has not spoilt later
        // requests.
        Assert.Equal(HttpStatusCode.OK, (await client.PostAsync("/recognition/query", Picture(DemoCatalogue.Logos()[0].Png))).StatusCode);
    }

    /// <summary>
    /// Labels whatever it is given as image/jpeg, even the PNG from GreyPng. The tests that expect
    /// an answer for a frame therefore also require that the service does not rely on the label.
    /// </summary>
    private static ByteArrayContent Picture(byte[] bytes)
    {
        var content = new ByteArrayContent(bytes);
        content.Headers.ContentType = new MediaTypeHeaderValue("image/jpeg");
        return content;
    }

    /// <summary>A plain grey PNG, drawn with the service's own picture library.</summary>
    private static byte[] GreyPng(int width, int height)
    {
        // One colour over the whole area leaves no shape that could be taken for a logo.
        var raster = new Feria.Pictures.Raster(width, height);
        raster.Fill(new Feria.Pictures.Rgba(128, 128, 128));
        return Feria.Pictures.PictureEncoder.ToPng(raster);
    }
}
