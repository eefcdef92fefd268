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
        var targets = list.RootElement.GetProperty("targets").EnumerateArray()
            .Select(t => (t.GetProperty("uniqueTargetId").GetString(), t.GetProperty("name").GetString(), t.GetProperty("metadata").GetString()))
            .OrderBy(t => t.Item1).ToList();
        var expected = DemoCatalogue.Logos().Select(l => ((string?)l.TargetId, (string?)l.Name, l.Metadata)).OrderBy(t => t.Item1).ToList();
        Assert.Equal(expected, targets);
    }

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
        Assert.Equal(JsonValueKind.Null, answer.RootElement.GetProperty("match").ValueKind);

        var logo = DemoCatalogue.Logos()[1];
        var picture = await client.GetAsync($"/recognition/targets/{logo.TargetId}/picture");
        Assert.Equal(HttpStatusCode.OK, picture.StatusCode);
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

    private static ByteArrayContent Picture(byte[] bytes)
    {
        var content = new ByteArrayContent(bytes);
        content.Headers.ContentType = new MediaTypeHeaderValue("image/jpeg");
        return content;
    }

    /// <summary>A plain grey PNG, drawn with the service's own picture library.</summary>
    private static byte[] GreyPng(int width, int height)
    {
        var raster = new Feria.Pictures.Raster(width, height);
        raster.Fill(new Feria.Pictures.Rgba(128, 128, 128));
        return Feria.Pictures.PictureEncoder.ToPng(raster);
    }
}
