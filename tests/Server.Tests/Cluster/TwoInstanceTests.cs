using System.Diagnostics;
using System.Net;
using System.Net.Http.Headers;
using System.Text.Json;
using Feria.Server.Catalogue;
using Feria.Server.Hosting;
using Feria.Server.Tests.Support;
using Xunit.Abstractions;

namespace Feria.Server.Tests.Cluster;

/// <summary>Two instances of the service on one PostgreSQL database, as behind a load balancer: nothing lives on one instance alone.</summary>
public sealed class TwoInstanceTests(ITestOutputHelper output) : IAsyncLifetime
{
    private readonly TempFolder _files = new();
    private string _database = "";
    private ContentServer _first = null!;
    private ContentServer _second = null!;

    public async Task InitializeAsync()
    {
        _database = PostgresCluster.Instance.NewDatabase();
        _first = await ContentServer.StartAsync(new ContentServerOptions { Database = _database });
        _second = await ContentServer.StartAsync(new ContentServerOptions { Database = _database });
    }

    public async Task DisposeAsync()
    {
        await _first.StopAsync();
        await _second.StopAsync();
        _files.Dispose();
    }

    [Fact]
    public async Task A_visitor_who_posts_to_one_instance_gets_its_stand_and_pictures_from_the_other()
    {
        using var jar = new HttpClientHandler { CookieContainer = new CookieContainer() };
        using var withCookie = new HttpClient(jar);
        using var withoutCookie = new HttpClient(new SocketsHttpHandler { UseCookies = false });
        foreach (var (client, exhibitor) in new[] { (withCookie, DemoCatalogue.Exhibitors[1]), (withoutCookie, DemoCatalogue.Exhibitors[3]) })
        {
            Assert.Equal(HttpStatusCode.OK, (await client.PostAsync(new Uri(_first.BaseAddress, "envio.php"),
                new FormUrlEncodedContent([new("id", exhibitor.TargetId), new("target_name", exhibitor.Name)]))).StatusCode);
            // The session cookie was handed out by the first instance; the second finds the same link in the store.
            jar.CookieContainer.Add(_second.BaseAddress, jar.CookieContainer.GetCookies(_first.BaseAddress));
            var data = await Document(client, _second);
            Assert.Equal(exhibitor.TargetId, data.GetProperty("idTarget").GetString());
            var logo = data.GetProperty("urlLogo").GetString()!;
            Assert.StartsWith(_second.BaseAddress.ToString(), logo);
            Assert.Equal(HttpStatusCode.OK, (await client.GetAsync(logo)).StatusCode);
        }
    }

    [Fact]
    public async Task An_exhibitor_added_by_the_admin_command_is_served_and_recognised_by_both_instances()
    {
        var logo = _files.File("logo.png");
        await File.WriteAllBytesAsync(logo, Feria.Vision.Pictures.LogoPainter.Paint(91).EncodePng());
        // Warm both instances' recognition first, so the time measured is the catalogue's way to them.
        foreach (var server in new[] { _first, _second }) Assert.Null(await Recognised(server, logo));

        var added = await CommandRun.Of("exhibitor", "add", "--database", _database, "--target", "nuevo-91", "--name", "Recién Llegado", "--logo", logo);
        Assert.Equal(0, added.Status);
        // Each instance picks the change up by itself; the time it takes is reported, not bounded: a loaded machine
        // stretches it, and only a change that never comes is a fault.
        var clock = Stopwatch.StartNew();
        foreach (var server in new[] { _second, _first })
        {
            while (await Recognised(server, logo) is null && clock.Elapsed < TimeSpan.FromSeconds(120)) await Task.Delay(50);
            Assert.Equal("nuevo-91", await Recognised(server, logo));
        }
        output.WriteLine($"the new exhibitor reached both instances after {clock.Elapsed.TotalSeconds:0.00} s");

        using var client = new HttpClient(new HttpClientHandler { CookieContainer = new CookieContainer() });
        await client.PostAsync(new Uri(_second.BaseAddress, "envio.php"), new FormUrlEncodedContent([new("id", "nuevo-91"), new("target_name", "Recién Llegado")]));
        var data = await Document(client, _second);
        // The logo as the catalogue keeps it: written anew, still PNG, the same pixels.
        var served = Feria.Pictures.PictureDecoder.Decode(await client.GetByteArrayAsync(data.GetProperty("urlLogo").GetString()));
        Assert.Equal(Feria.Pictures.PictureFormat.Png, served.Format);
        Assert.Equal(Feria.Pictures.PictureDecoder.Decode(await File.ReadAllBytesAsync(logo)).Rgba, served.Rgba);

        // Removed through the other way in, it leaves both; here too the time is reported, not bounded.
        Assert.Equal(0, (await CommandRun.Of("exhibitor", "remove", "--database", _database, "--target", "nuevo-91")).Status);
        clock.Restart();
        foreach (var server in new[] { _first, _second })
        {
            while (await Recognised(server, logo) is not null && clock.Elapsed < TimeSpan.FromSeconds(120)) await Task.Delay(50);
            Assert.Null(await Recognised(server, logo));
        }
        output.WriteLine($"the removal reached both instances after {clock.Elapsed.TotalSeconds:0.00} s");
        Assert.Equal(HttpStatusCode.NotFound, (await client.GetAsync(data.GetProperty("urlLogo").GetString())).StatusCode);
    }

    private static async Task<JsonElement> Document(HttpClient client, ContentServer server)
    {
        var response = await client.GetAsync(new Uri(server.BaseAddress, "kardex.php"));
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        using var json = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
        return json.RootElement.GetProperty("data").Clone();
    }

    private static async Task<string?> Recognised(ContentServer server, string picturePath)
    {
        using var client = new HttpClient();
        var content = new ByteArrayContent(await File.ReadAllBytesAsync(picturePath));
        content.Headers.ContentType = new MediaTypeHeaderValue("image/png");
        var response = await client.PostAsync(new Uri(server.BaseAddress, "recognition/query"), content);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        using var answer = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
        var match = answer.RootElement.GetProperty("match");
        return match.ValueKind == JsonValueKind.Null ? null : match.GetProperty("uniqueTargetId").GetString();
    }
}
