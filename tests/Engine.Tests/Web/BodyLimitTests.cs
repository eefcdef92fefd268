/*
 * Runs one request per case against a local fault server. Each case names the kind of request, the
 * body to serve and the expected error, which is null where the body fits. The test sets up the
 * server from the body's name, picks the client call from the kind, waits for the end and compares
 * the outcome.
 */
using Feria.Engine.Web;
using Feria.TestFaultServer;

namespace Feria.Engine.Tests.Web;

/// <summary>
/// Every body has a bound, counted after decompression: 16 MB for documents and form answers, 64 MB for pictures;
/// beyond it the request is a network error with the bound in its text, and the body is gone.
/// </summary>
public sealed class BodyLimitTests
{
    /// <summary>
    /// Both texts are compared whole, so they have to change together with the client's wording.
    /// </summary>
    private const string Document = "The answer is longer than 16 MB, the most this download may hold.";
    private const string Picture = "The answer is longer than 64 MB, the most this download may hold.";

    /// <summary>
    /// The 20 MB and gzip bodies appear under both bounds: too long for a document, short enough
    /// for a picture.
    /// </summary>
    public static TheoryData<string, string, string?> Cases() => new()
    {
        { "document", "endless", Document },
        { "document", "gzip of 32 MB of zeros", Document },
        { "document", "20 MB", Document },
        { "document", "announced 17 MB", Document },
        { "form answer", "20 MB", Document },
        { "picture", "20 MB", null },
        { "picture", "gzip of 32 MB of zeros", null },
        { "picture", "endless", Picture },
        { "picture", "announced 65 MB", Picture },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_body_beyond_its_bound_fails_the_request(string kind, string body, string? error)
    {
        using var server = new FaultServer();
        switch (body)
        {
            case "endless": server.Serve("/b", new byte[64 * 1024], Fault.Endless); break;
            case "gzip of 32 MB of zeros": server.Serve("/b", new Response(200, HostileBodies.GzipOfZeros(32 << 20), Headers: [("Content-Encoding", "gzip")])); break;
            case "20 MB": server.Serve("/b", new byte[20 << 20]); break;
            // Both announced cases come here. The declared length is 1 MB over the bound, 65 or
            // 17, while the body has just 1000 bytes, so the error must come from the announcement
            // and not from counting.
            default: server.Serve("/b", new byte[1000], Fault.Stall, declaredLength: (kind == "picture" ? 65L : 17L) << 20); break;
        }
        using var t = new TestRuntime();

        var request = kind switch
        {
            "document" => t.Runtime.Web.Get(server.Url("/b")),
            "picture" => t.Runtime.Web.GetPicture(server.Url("/b")),
            _ => t.Runtime.Web.PostForm(server.Url("/b"), new WebForm().Add("id", "1")),
        };
        Assert.True(SpinWait.SpinUntil(() => request.IsDone, TimeSpan.FromSeconds(30)), "The request did not finish.");

        if (error is null)
        {
            Assert.Equal(WebResult.Success, request.Result);
            // 32 MB is the size of the unpacked zeros, so Bytes holds the decompressed body.
            Assert.True(request.Bytes.Length is 20 << 20 or 32 << 20);
            return;
        }
        Assert.Equal((WebResult.NetworkError, error), (request.Result, request.Error));
        Assert.Empty(request.Bytes);
        if (body.StartsWith("announced", StringComparison.Ordinal)) Assert.True(server.BodyBytesSent <= 1000);
    }
}
