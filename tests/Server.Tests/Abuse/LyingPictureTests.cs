/*
 * Sends PNGs with false chunk lengths to two entrances. Lies pairs each chunk type with each
 * length, giving 25 x 5 = 125 pictures, and both tests run through them all. One posts them to a
 * served child process and watches its peak memory; the other hands them to PictureCheck.Inspect
 * in the test process and expects a refusal that names the length.
 */
using System.Net;
using System.Net.Http.Headers;
using Feria.Pictures.Tests.Support;
using Feria.Server.Catalogue;
using Feria.Server.Media;
using Feria.Server.Tests.Support;
using Xunit.Abstractions;

namespace Feria.Server.Tests.Abuse;

/// <summary>
/// PNGs whose structure lies: a 64 x 64 header, then a chunk whose length field claims far more than the 141-byte
/// body holds. A decoder that believes the length sets aside up to 2 GB for a single request.
/// </summary>
public sealed class LyingPictureTests(ITestOutputHelper output) : IDisposable
{
    /// <summary>
    /// Less than half of the smallest claim (1 &lt;&lt; 28, 256 MiB), so a single buffer of a
    /// claimed size, once filled, breaks the bound.
    /// </summary>
    private const long MemoryBound = 100L * 1024 * 1024;
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    private static readonly string[] ChunkTypes =
        ["IHDR", "PLTE", "IDAT", "IEND", "tRNS", "cHRM", "gAMA", "iCCP", "sBIT", "sRGB", "cICP", "tEXt", "zTXt", "iTXt",
         "bKGD", "hIST", "pHYs", "sPLT", "tIME", "eXIf", "acTL", "fcTL", "fdAT", "vpAg", "zzZz"];

    /// <summary>
    /// The last value, 2^31 - 1, is the largest length the PNG format permits; 2^30 + 12345 is one
    /// that is no power of two.
    /// </summary>
    private static readonly uint[] Lengths = [1u << 28, 1u << 29, 1u << 30, (1u << 30) + 12345, int.MaxValue];

    private static IEnumerable<(string Type, uint Length, byte[] Body)> Lies() =>
        from type in ChunkTypes from length in Lengths select (type, length, PngBytes.LyingChunk(type, length));

    [Fact]
    public async Task Recognition_queries_that_lie_about_a_chunk_are_answered_400_and_the_service_stays_small()
    {
        var port = ServerProcess.FreePort();
        using var serve = ServerProcess.Start(_folder.Path, ["serve", "--urls", $"http://127.0.0.1:{port}", "--data", Path.Combine(_folder.Path, "data")], []);
        await serve.WaitForLineAsync("Listening on ");
        using var client = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{port}"), Timeout = ServerProcess.Limit };
        // A genuine logo goes first, so that what the service loads for its first picture is in
        // the baseline and not counted as growth.
        Assert.Equal(HttpStatusCode.OK, (await Query(client, DemoCatalogue.Logos()[0].Png)).StatusCode);
        var before = serve.PeakMemory;

        // Four at a time, as a client with several connections would send them.
        var lies = Lies().ToList();
        foreach (var batch in lies.Chunk(4))
        {
            var answers = await Task.WhenAll(batch.Select(lie => Query(client, lie.Body)));
            for (var i = 0; i < batch.Length; i++)
                Assert.True(answers[i].StatusCode == HttpStatusCode.BadRequest, $"{batch[i].Type} claiming {batch[i].Length} bytes: {answers[i].StatusCode}");
        }

        // A peak doesn't fall when memory is given back, so a buffer held only for one request
        // still shows here.
        var grown = serve.PeakMemory - before;
        output.WriteLine($"peak memory {before / 1024 / 1024} MB before, {serve.PeakMemory / 1024 / 1024} MB after {lies.Count} lying pictures");
        Assert.True(grown < MemoryBound, $"the service's memory grew by {grown / 1024 / 1024} MB over {lies.Count} lying pictures");
        Assert.Equal(HttpStatusCode.OK, (await Query(client, DemoCatalogue.Logos()[1].Png)).StatusCode);
    }

    [Fact]
    public void Uploads_and_admin_checks_refuse_every_lying_chunk_before_decoding()
    {
        Assert.All(Lies(), lie =>
        {
            Assert.Equal(141, lie.Body.Length);
            var refusal = Assert.Throws<InvalidDataException>(() => PictureCheck.Inspect(lie.Body));
            // The message is checked as well, since the same exception type could come from
            // another defect in the picture.
            Assert.Contains("claims more bytes than the file holds", refusal.Message);
        });
    }

    private static Task<HttpResponseMessage> Query(HttpClient client, byte[] picture)
    {
        var content = new ByteArrayContent(picture);
        content.Headers.ContentType = new MediaTypeHeaderValue("image/png");
        return client.PostAsync("/recognition/query", content);
    }
}
