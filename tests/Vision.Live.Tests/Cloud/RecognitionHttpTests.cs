/*
 * Serves a recognition service holding one target over loopback HTTP and checks both ends of the
 * exchange. The client tests go through RecognitionServiceClient and compare its answers with what
 * the service holds; the others send plain requests with HttpClient to see status codes, headers
 * and JSON as they travel. The last two theories need no server: they check which service
 * addresses are accepted and in what form.
 */
using System.Net;
using System.Text;
using System.Text.Json;
using Feria.Vision.Live.Cloud;
using Feria.Vision.Pictures;
using Feria.Vision.Recognition;
using Feria.Vision.Service;
using Feria.Vision.Live.Tests.Support;
using Feria.Vision.Tests.Support;

namespace Feria.Vision.Live.Tests.Cloud;

/// <summary>The recognition routes served over real HTTP on 127.0.0.1, asked by the client and by plain requests.</summary>
public sealed class RecognitionHttpTests : IDisposable
{
    private readonly LoopbackRecognitionServer _server;
    private readonly HttpClient _http = new();

    public RecognitionHttpTests()
    {
        var service = new RecognitionService();
        // The slash in the identifier is deliberate: the target can only be reached if the client
        // escapes it in the path and the server unescapes it.
        service.Register(new RecognitionTarget("Café Olé", "cafe/42", null, LogoPainter.Paint(14).EncodePng()));
        _server = new LoopbackRecognitionServer(service);
    }

    [Fact]
    public async Task TheClientGetsAMatchAndTheTargetsPictureByItsEscapedIdentifier()
    {
        using var client = new RecognitionServiceClient(_server.BaseAddress);
        // The view is made from logo 14, the one registered above, so the query has something to
        // match.
        var frame = TestViews.RandomView(LogoPainter.Paint(14), 8).Frame.EncodeJpeg(80);

        var answer = await client.QueryAsync(frame);

        Assert.Equal(("Café Olé", "cafe/42", (string?)null), (answer.Match?.Name, answer.Match?.UniqueTargetId, answer.Match?.Metadata));
        Assert.Equal(_server.Service.Picture("cafe/42")!.Value.Picture, await client.TargetPictureAsync("cafe/42"));
        // An unknown identifier is an ordinary answer, null, and not an exception; in the same way
        // a picture without a known target gives an answer whose match is null.
        Assert.Null(await client.TargetPictureAsync("nadie"));
        Assert.Null((await client.QueryAsync(TestViews.Clutter(5).EncodeJpeg(80))).Match);
    }

    /// <summary>
    /// The columns are method, path, body, expected status and expected Allow header. A known path
    /// with the wrong method gives 405 and names the right one; an unescaped slash, as in x/y,
    /// splits the identifier and gives 404. The last body is 10 bytes over the limit and gives 413.
    /// </summary>
    public static TheoryData<string, string, byte[]?, int, string?> Requests => new()
    {
        { "GET", "recognition/query", null, 405, "POST" },
        { "POST", "recognition/targets", [], 405, "GET" },
        { "PUT", "recognition/targets/cafe%2F42/picture", [], 405, "GET" },
        { "GET", "recognition/targets/x/y/picture", null, 404, null },
        { "GET", "recognition/elsewhere", null, 404, null },
        { "POST", "recognition/query", Encoding.UTF8.GetBytes("no soy una foto"), 400, null },
        { "POST", "recognition/query", new byte[RecognitionService.MaximumQueryBytes + 10], 413, null },
    };

    [Theory]
    [MemberData(nameof(Requests))]
    public async Task RequestsTheServiceCannotTakeAreAnsweredWithTheirStatusAndAReason(string method, string path, byte[]? body, int status, string? allow)
    {
        // The paths have no leading slash, so the base address must end with one.
        using var request = new HttpRequestMessage(new HttpMethod(method), _server.BaseAddress + path);
        // A null body sends no content at all, while an empty array sends content of length zero.
        if (body is not null) request.Content = new ByteArrayContent(body);
        using var response = await _http.SendAsync(request);

        Assert.Equal(status, (int)response.StatusCode);
        if (allow is not null)
        {
            // .NET files Allow under the content headers; the response headers are only asked when
            // nothing is found there.
            var allowed = response.Content.Headers.Allow.Count > 0 ? response.Content.Headers.Allow
                : response.Headers.TryGetValues("Allow", out var values) ? values : [];
            Assert.Equal(allow, string.Join(",", allowed));
        }
        // Each refusal must carry a JSON error with a reason in it, whatever its status.
        var error = JsonSerializer.Deserialize(await response.Content.ReadAsStringAsync(), RecognitionJsonContext.Default.ServiceError);
        Assert.False(string.IsNullOrWhiteSpace(error?.Error));
    }

    [Fact]
    public async Task TheTargetListNamesEveryTarget()
    {
        var list = JsonSerializer.Deserialize(await _http.GetStringAsync(_server.BaseAddress + "recognition/targets"), RecognitionJsonContext.Default.TargetList);
        var only = Assert.Single(list!.Targets);
        // The size was not given at registration, so 1 is what the service lists by default.
        Assert.Equal(("cafe/42", "Café Olé", 1f), (only.UniqueTargetId, only.Name, only.TargetSize));
    }

    [Fact]
    public async Task AServiceThatIsNotThereIsAFailureWithoutStatusAndARefusalOneWithIt()
    {
        // Nothing is expected to listen on this port, so the connection fails before there is a
        // status to report.
        using var nowhere = new RecognitionServiceClient("http://127.0.0.1:9/");
        var e = await Assert.ThrowsAsync<RecognitionServiceException>(() => nowhere.QueryAsync([1, 2, 3]));
        Assert.Null(e.StatusCode);

        using var client = new RecognitionServiceClient(_server.BaseAddress);
        var refused = await Assert.ThrowsAsync<RecognitionServiceException>(() => client.QueryAsync(Encoding.UTF8.GetBytes("x")));
        Assert.Equal(400, refused.StatusCode);
    }

    /// <summary>
    /// The closing slash matters when paths are resolved: relative to "/base" the last segment
    /// would be replaced, relative to "/base/" it is kept.
    /// </summary>
    [Theory]
    [InlineData("https://reconocimiento.example", "https://reconocimiento.example/")]
    [InlineData("http://127.0.0.1:5001/base", "http://127.0.0.1:5001/base/")]
    [InlineData("http://localhost:8080/", "http://localhost:8080/")]
    [InlineData("http://[::1]:8080", "http://[::1]:8080/")]
    public void LoopbackMayBePlainHttpAndEveryBaseEndsWithASlash(string address, string expected)
    {
        Assert.Equal(expected, RecognitionServiceAddress.Check(address).AbsoluteUri);
    }

    /// <summary>
    /// Refused are plain HTTP to a host other than loopback, even on a private network, another
    /// scheme, an address without a scheme and one with a query string.
    /// </summary>
    [Theory]
    [InlineData("http://reconocimiento.example")]
    [InlineData("http://10.0.0.5:5000")]
    [InlineData("ftp://127.0.0.1")]
    [InlineData("reconocimiento.example")]
    [InlineData("https://reconocimiento.example/?clave=1")]
    public void RemoteServicesMustBeHttps(string address)
    {
        Assert.Throws<ArgumentException>(() => RecognitionServiceAddress.Check(address));
    }

    public void Dispose()
    {
        _http.Dispose();
        _server.Dispose();
    }
}
