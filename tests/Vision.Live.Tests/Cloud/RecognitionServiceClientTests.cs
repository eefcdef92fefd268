/*
 * Runs the recognition client against a loopback server whose service holds two targets, both with
 * identifiers that are awkward in a URL. The constructor registers the targets before the server
 * starts answering, and each test then talks to it through the client or with a plain HttpClient.
 * What the client returns is compared with what the service itself holds. The address theories at
 * the end use neither target nor server.
 */
using System.Text;
using System.Text.Json;
using Feria.Vision.Live.Cloud;
using Feria.Vision.Pictures;
using Feria.Vision.Recognition;
using Feria.Vision.Service;
using Feria.Vision.Live.Tests.Support;
using Feria.Vision.Tests.Support;

namespace Feria.Vision.Live.Tests.Cloud;

/// <summary>The recognition client against the service's recognition routes, served over real HTTP on 127.0.0.1.</summary>
public sealed class RecognitionServiceClientTests : IDisposable
{
    private readonly RecognitionTestServer _server;
    private readonly HttpClient _http = new();

    public RecognitionServiceClientTests()
    {
        var service = new RecognitionService();
        service.Register(new RecognitionTarget("Café Olé", "cafe/42", null, LogoPainter.Paint(14).EncodePng()));
        // This identifier holds a percent sign of its own. Escaped for a path, "%" becomes "%25",
        // so "a%2Fb ñ" travels as "a%252Fb%20%C3%B1" and one unescaping gives it back whole.
        service.Register(new RecognitionTarget("Otro", "a%2Fb ñ", null, LogoPainter.Paint(15).EncodePng()));
        _server = new RecognitionTestServer(service);
    }

    [Fact]
    public async Task The_client_gets_a_match_and_the_targets_picture_by_its_escaped_identifier()
    {
        using var client = new RecognitionServiceClient(_server.BaseAddress);
        var frame = TestViews.RandomView(LogoPainter.Paint(14), 8).Frame.EncodeJpeg(80);

        var answer = await client.QueryAsync(frame);

        Assert.Equal(("Café Olé", "cafe/42", (string?)null), (answer.Match?.Name, answer.Match?.UniqueTargetId, answer.Match?.Metadata));
        // Compares with the service's own copy of the picture, so the bytes must come through HTTP
        // unchanged.
        Assert.Equal(_server.Service.Picture("cafe/42")!.Value.Picture, await client.TargetPictureAsync("cafe/42"));
        Assert.Null(await client.TargetPictureAsync("nadie"));
        // An identifier is unescaped once, as the client escaped it: "%2F" in it is not a "/".
        Assert.Equal(_server.Service.Picture("a%2Fb ñ")!.Value.Picture, await client.TargetPictureAsync("a%2Fb ñ"));
        // This is what a second unescaping would make of the identifier above; no target has that
        // name, so the client must get null.
        Assert.Null(await client.TargetPictureAsync("a/b ñ"));
        Assert.Null((await client.QueryAsync(TestViews.Clutter(5).EncodeJpeg(80))).Match);
    }

    [Fact]
    public async Task The_target_list_names_every_target()
    {
        var list = JsonSerializer.Deserialize(await _http.GetStringAsync(_server.BaseAddress + "recognition/targets"), RecognitionJsonContext.Default.TargetList);
        // The sequences are compared in order, so the list must name the targets as they were
        // registered.
        Assert.Equal([("cafe/42", "Café Olé", 1f), ("a%2Fb ñ", "Otro", 1f)], list!.Targets.Select(t => (t.UniqueTargetId, t.Name, t.TargetSize)));
    }

    [Fact]
    public async Task A_service_that_is_not_there_is_a_failure_without_status_and_a_refusal_one_with_it()
    {
        using var nowhere = new RecognitionServiceClient("http://127.0.0.1:9/");
        // The exception type is the same for an unreachable service and for a refusal; StatusCode
        // is what tells them apart, null here and 400 below.
        var e = await Assert.ThrowsAsync<RecognitionServiceException>(() => nowhere.QueryAsync([1, 2, 3]));
        Assert.Null(e.StatusCode);

        using var client = new RecognitionServiceClient(_server.BaseAddress);
        var refused = await Assert.ThrowsAsync<RecognitionServiceException>(() => client.QueryAsync(Encoding.UTF8.GetBytes("x")));
        Assert.Equal(400, refused.StatusCode);
    }

    /// <summary>
    /// Plain HTTP is accepted for loopback by IPv4 address, by name and by IPv6 address. A base
    /// without a closing slash gets one, and one that has it stays as it is.
    /// </summary>
    [Theory]
    [InlineData("https://reconocimiento.example", "https://reconocimiento.example/")]
    [InlineData("http://127.0.0.1:5001/base", "http://127.0.0.1:5001/base/")]
    [InlineData("http://localhost:8080/", "http://localhost:8080/")]
    [InlineData("http://[::1]:8080", "http://[::1]:8080/")]
    public void Loopback_may_be_plain_http_and_every_base_ends_with_a_slash(string address, string expected)
    {
        Assert.Equal(expected, RecognitionServiceAddress.Check(address).AbsoluteUri);
    }

    /// <summary>
    /// The address is judged by its text alone, and an unsuitable one is refused with an
    /// ArgumentException before a client is made.
    /// </summary>
    [Theory]
    [InlineData("http://reconocimiento.example")]
    [InlineData("http://10.0.0.5:5000")]
    [InlineData("ftp://127.0.0.1")]
    [InlineData("reconocimiento.example")]
    [InlineData("https://reconocimiento.example/?clave=1")]
    public void Remote_services_must_be_https(string address)
    {
        Assert.Throws<ArgumentException>(() => RecognitionServiceAddress.Check(address));
    }

    /// <summary>
    /// The plain client closes its connections before the server they lead to goes away.
    /// </summary>
    public void Dispose()
    {
        _http.Dispose();
        _server.Dispose();
    }
}
