/*
 * Checks LoggedText, the shortened form of a response body meant for a log line, against the full
 * Text and the limits that Log sets. Fetched serves the bytes from a local server and returns the
 * finished request, which the caller disposes. One test compares the result over varied encodings
 * and lengths; the other measures that a huge body is not decoded whole.
 */
using System.Text;
using Feria.Engine.Logging;
using Feria.Engine.Web;
using Feria.TestFaultServer;

namespace Feria.Engine.Tests.Web;

public sealed class LoggedTextTests
{
    private static WebRequest Fetched(WebClient web, FaultServer server, byte[] body, string? contentType = null)
    {
        server.Serve("/b", body, headers: contentType is null ? [] : [("Content-Type", contentType)]);
        var request = web.GetPicture(server.Url("/b"));
        Assert.True(SpinWait.SpinUntil(() => request.IsDone, TimeSpan.FromSeconds(30)));
        Assert.Equal(WebResult.Success, request.Result);
        return request;
    }

    public static TheoryData<string, string?> Bodies() => new()
    {
        { "\uFEFFhola, ñandú", null },
        { "caf\u00e9", "text/plain; charset=iso-8859-1" },
        { new string('x', 200_000), null },
        { string.Concat(Enumerable.Repeat("\u0001\u0002é", 40_000)), null },
        { new string('\0', 300_000) + "fin", null },
        { string.Concat(Enumerable.Repeat("€", 100_000)), null },
    };

    [Theory]
    [MemberData(nameof(Bodies))]
    public void The_logged_text_is_the_start_of_the_text_that_fits_a_line_and_the_exact_count_of_the_rest(string text, string? contentType)
    {
        using var server = new FaultServer();
        using var web = new WebClient();
        // Holds because the only case with a content type declares iso-8859-1; a case with another
        // charset needs its own encoding here.
        var charset = contentType is null ? Encoding.UTF8 : Encoding.Latin1;
        using var request = Fetched(web, server, charset.GetBytes(text), contentType);

        // Read before the whole text, which it does not make.
        var logged = request.LoggedText;
        var whole = request.Text;
        var fits = Log.Fitting(whole);
        // The expected value is built from the decoded Text, not from the case's string, so a byte
        // order mark dropped in decoding does not upset the count.
        Assert.Equal(fits == whole.Length ? whole : whole[..fits] + $"… ({whole.Length - fits} more characters left out)", logged);
        // Logged after a lead, the line is not cut again.
        var heard = new List<string>();
        using var log = new Log { ToConsole = false };
        log.LineWritten += line => heard.Add(line.Text);
        log.Info("Imagen Descarga: " + logged);
        Assert.DoesNotContain(heard, l => l.EndsWith("more characters left out)", StringComparison.Ordinal) && !logged.EndsWith("more characters left out)", StringComparison.Ordinal));
        Assert.True(heard.Single().Length <= Log.LineLimit);
    }

    [Fact]
    public void A_body_of_64_MB_of_NUL_bytes_is_logged_by_a_start_of_megabytes_written_short_and_the_count_of_the_rest()
    {
        using var server = new FaultServer();
        using var web = new WebClient();
        using var request = Fetched(web, server, new byte[64 << 20]);

        // Counts this thread's allocations from here on, leaving out the fetch. As text the body
        // would take two bytes for each of its 67,108,864 characters, twice the bound.
        var before = GC.GetAllocatedBytesForCurrentThread();
        var logged = request.LoggedText;
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 64 << 20, "the whole body was made into text (128 MB)");
        var start = new string('\0', (4 << 20) - 1);
        Assert.Equal(start + $"… ({(64 << 20) - start.Length} more characters left out)", logged);
        // A run of NULs is written as one escape with its length, so 4,194,303 of them take a few
        // characters; the rest is 67,108,864 − 4,194,303 = 62,914,561.
        Assert.Equal("\\u0000×4194303… (62914561 more characters left out)", Log.EscapeControls(logged));
    }
}
