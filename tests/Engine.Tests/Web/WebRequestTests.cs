/*
 * Exercises web requests end to end: a TestRuntime sends them to a scripted FaultServer on the
 * same machine, and the test reads the outcome from the WebRequest. Requests run in the
 * background, so a test waits through Finished or WaitDone before asserting a final outcome; those
 * that look at a request in flight hold the server back with a gate. Failures are expected as a
 * Result and an Error on the request, not as exceptions from Get, while reading the body of a
 * released request does throw.
 */
using System.IO.Compression;
using System.Text;
using Feria.Engine.Tests.Support;
using Feria.Engine.Web;
using Feria.TestFaultServer;

namespace Feria.Engine.Tests.Web;

public class WebRequestTests
{
    /// <summary>
    /// An upper limit for waiting, not a delay: the spin ends as soon as its condition holds, so a
    /// passing test seldom comes near it.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    private static void WaitDone(WebRequest request)
    {
        Assert.True(SpinWait.SpinUntil(() => request.IsDone, Patience), $"The request to {request.Address} did not finish.");
    }

    /// <summary>
    /// Hands back the same request once it is done, so that sending and waiting fit in one
    /// expression.
    /// </summary>
    private static WebRequest Finished(WebRequest request)
    {
        WaitDone(request);
        return request;
    }

    [Fact]
    public void A_200_answer_is_a_success_with_its_body()
    {
        using var server = FaultServer.Answering(200, "{\"data\": []}", ("Content-Type", "application/json"));
        using var t = new TestRuntime();
        var request = Finished(t.Runtime.Web.Get(server.Url("/kardex.php")));
        Assert.Equal(WebResult.Success, request.Result);
        Assert.Equal(200, request.StatusCode);
        Assert.Equal("", request.Error);
        Assert.Equal("{\"data\": []}", request.Text);
        Assert.Equal(Encoding.UTF8.GetBytes("{\"data\": []}"), request.Bytes);
        Assert.Equal(1, request.Progress);
        Assert.Equal("GET", Assert.Single(server.Requests).Method);
        Assert.Equal("/kardex.php", server.Requests.Single().Target);
    }

    /// <summary>
    /// An answer of 400 or above still counts as an answer: status and body stay readable, and
    /// Error is the code followed by a phrase.
    /// </summary>
    [Theory]
    [InlineData(404, "404 Not Found")]
    [InlineData(500, "500 Internal Server Error")]
    [InlineData(403, "403 Forbidden")]
    [InlineData(400, "400 Bad Request")]
    // A status without a standard phrase in the table keeps the server's own.
    [InlineData(418, "418 I'm a teapot")]
    public void An_error_status_is_an_http_error_with_its_text_and_the_body_kept(int status, string error)
    {
        using var server = FaultServer.Answering(status, "<html>no such page</html>");
        using var t = new TestRuntime();
        var request = Finished(t.Runtime.Web.Get(server.Url("/missing.png")));
        Assert.Equal(WebResult.HttpError, request.Result);
        Assert.Equal(status, request.StatusCode);
        Assert.Equal(error, request.Error);
        Assert.Equal("<html>no such page</html>", request.Text);
    }

    [Fact]
    public void A_redirect_is_followed_and_below_400_is_success()
    {
        // The handler answers by target, so the body can come only from a second request, made to
        // the address in Location.
        using var server = new FaultServer(x => x.Request.Target == "/old"
            ? x.RespondAsync(302, [], ("Location", "/new"))
            : x.RespondAsync(200, Encoding.UTF8.GetBytes("moved here")));
        using var t = new TestRuntime();
        var request = Finished(t.Runtime.Web.Get(server.Url("/old")));
        Assert.Equal(WebResult.Success, request.Result);
        Assert.Equal("moved here", request.Text);
        Assert.Equal(["/old", "/new"], server.Requests.Select(r => r.Target));
    }

    [Fact]
    public void A_refused_connection_is_a_network_error_with_the_network_message()
    {
        using var t = new TestRuntime();
        var request = Finished(t.Runtime.Web.Get(FaultServer.RefusingUrl("/envio.php")));
        Assert.Equal(WebResult.NetworkError, request.Result);
        // No answer arrived, so there is no status to report and the code stays 0.
        Assert.Equal(0, request.StatusCode);
        Assert.Contains("refused", request.Error, StringComparison.OrdinalIgnoreCase);
        Assert.Empty(request.Bytes);
        Assert.Equal("", request.Text);
    }

    [Theory]
    [InlineData("not an address")]
    [InlineData("ftp://127.0.0.1/file")]
    public void A_bad_address_ends_as_a_network_error_not_as_a_crash(string address)
    {
        using var t = new TestRuntime();
        var request = Finished(t.Runtime.Web.Get(address));
        Assert.Equal(WebResult.NetworkError, request.Result);
        Assert.NotEqual("", request.Error);
    }

    [Fact]
    public async Task Progress_follows_the_bytes_received_of_the_announced_length()
    {
        // Holds back the last 600 bytes, so the request stays at a known point until the test
        // opens the gate.
        var gate = new TaskCompletionSource();
        using var server = new FaultServer(async x =>
        {
            await x.WriteHeadAsync(200, ("Content-Length", "1000"));
            await x.WriteAsync(new byte[400]);
            await gate.Task;
            await x.WriteAsync(new byte[600]);
        });
        using var t = new TestRuntime();
        var request = t.Runtime.Web.Get(server.Url("/big.jpg"));
        Assert.Equal(0, request.Progress);
        // 400 of 1000 bytes gives 0.4; the small margin absorbs floating-point rounding in that
        // division.
        Assert.True(SpinWait.SpinUntil(() => request.Progress >= 0.4 - 1e-9, Patience), $"The progress reached only {request.Progress}.");
        // And no further while the rest is held back.
        await Task.Delay(100);
        Assert.Equal(0.4, request.Progress, 3);
        Assert.False(request.IsDone);
        // Partial data shows in Progress but not in Bytes, which stays empty until the request is
        // done.
        Assert.Empty(request.Bytes);
        gate.SetResult();
        WaitDone(request);
        Assert.Equal(1, request.Progress);
        Assert.Equal(1000, request.Bytes.Length);
    }

    [Theory]
    [InlineData("text/plain; charset=iso-8859-1", "iso-8859-1", "Ñandú café")]
    [InlineData("text/plain; charset=\"ISO-8859-1\"", "iso-8859-1", "Ñandú café")]
    [InlineData("text/html; charset=windows-1252", "windows-1252", "precio: 5 €")]
    [InlineData("text/plain; charset=utf-16", "utf-16", "ñandú")]
    [InlineData("application/json; charset=utf-8", "utf-8", "{\"n\": \"ñandú\"}")]
    // No charset, or one nobody knows: UTF-8.
    [InlineData("application/json", "utf-8", "{\"n\": \"ñandú\"}")]
    [InlineData("text/plain; charset=x-no-such-set", "utf-8", "ñandú")]
    public void Text_is_decoded_in_the_answers_charset(string contentType, string sentIn, string text)
    {
        // GetBytes adds no byte order mark, so the utf-16 case sends ten bare little-endian bytes
        // and the charset in the header is the one clue to decoding them. On modern .NET,
        // windows-1252 is found only once a code pages provider has been registered.
        var body = Encoding.GetEncoding(sentIn).GetBytes(text);
        using var server = new FaultServer(x => x.RespondAsync(200, body, ("Content-Type", contentType)));
        using var t = new TestRuntime();
        var request = Finished(t.Runtime.Web.Get(server.Url()));
        Assert.Equal(text, request.Text);
        Assert.Equal(body, request.Bytes);
    }

    [Fact]
    public void A_utf8_byte_order_mark_is_not_part_of_the_text()
    {
        byte[] body = [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes("{}")];
        using var server = new FaultServer(x => x.RespondAsync(200, body, ("Content-Type", "application/json")));
        using var t = new TestRuntime();
        var request = Finished(t.Runtime.Web.Get(server.Url()));
        Assert.Equal("{}", request.Text);
        // Three mark bytes plus the two of "{}": the mark is dropped from Text, but Bytes keeps
        // the body as received.
        Assert.Equal(5, request.Bytes.Length);
    }

    [Theory]
    // A lone lead byte, a byte that never starts UTF-8, an overlong slash, an encoded surrogate, a cut-off sequence.
    [InlineData(new byte[] { 0x7B, 0xC3, 0x7D })]
    [InlineData(new byte[] { 0x22, 0xFF, 0xFE, 0x22 })]
    [InlineData(new byte[] { 0xC0, 0xAF })]
    [InlineData(new byte[] { 0xED, 0xA0, 0x80 })]
    [InlineData(new byte[] { 0x61, 0xF0, 0x9F, 0x98 })]
    public void Malformed_utf8_reads_as_replacement_characters_the_same_way_served_or_decoded_directly(byte[] body)
    {
        using var server = new FaultServer(x => x.RespondAsync(200, body, ("Content-Type", "application/json")));
        using var t = new TestRuntime();
        var request = Finished(t.Runtime.Web.Get(server.Url()));
        Assert.Equal(WebResult.Success, request.Result);
        // Bad bytes do not fail the request; they turn into U+FFFD. How many appear is not fixed
        // here, but the served text must match DecodeText both without a charset and with utf-8
        // named.
        Assert.Contains('\uFFFD', request.Text);
        Assert.Equal(request.Text, WebRequest.DecodeText(body, null));
        Assert.Equal(request.Text, WebRequest.DecodeText(body, "utf-8"));
    }

    [Fact]
    public void A_body_shorter_than_its_announced_length_is_a_network_error()
    {
        using var server = new FaultServer(async x =>
        {
            await x.WriteHeadAsync(200, ("Content-Length", "100"));
            await x.WriteAsync(new byte[10]);
            // The connection closes here, 90 bytes short.
        });
        using var t = new TestRuntime();
        var request = Finished(t.Runtime.Web.Get(server.Url("/stand.jpg")));
        Assert.Equal(WebResult.NetworkError, request.Result);
        Assert.NotEqual("", request.Error);
        // The ten bytes that did arrive are not offered as a body, so a caller cannot mistake a
        // cut-off file for a complete one.
        Assert.Empty(request.Bytes);
    }

    [Fact]
    public void A_chunked_body_cut_off_in_the_middle_is_a_network_error()
    {
        using var server = new FaultServer(async x =>
        {
            await x.WriteHeadAsync(200, ("Transfer-Encoding", "chunked"));
            // A chunk size is hexadecimal, so "10" announces 16 bytes. Ten follow, and the closing
            // zero-size chunk is missing too, which is how the cut can be told from a normal end.
            await x.WriteAsync(Encoding.ASCII.GetBytes("10\r\n0123456789"));
        });
        using var t = new TestRuntime();
        var request = Finished(t.Runtime.Web.Get(server.Url()));
        Assert.Equal(WebResult.NetworkError, request.Result);
    }

    [Fact]
    public void A_body_longer_than_its_announced_length_is_cut_to_that_length()
    {
        // Ten bytes are sent under an announced length of four, so "456789" must not reach the
        // text.
        using var server = new FaultServer(x => x.RespondAsync(200, Encoding.ASCII.GetBytes("0123456789"), ("Content-Length", "4")));
        using var t = new TestRuntime();
        var request = Finished(t.Runtime.Web.Get(server.Url()));
        Assert.Equal(WebResult.Success, request.Result);
        Assert.Equal("0123", request.Text);
    }

    [Fact]
    public void A_body_without_a_length_ends_with_the_connection()
    {
        using var server = new FaultServer(async x =>
        {
            // With neither a length nor chunking announced, the closing of the connection is the
            // regular end of the body, so here it means success, unlike in the cut-off cases
            // above.
            await x.WriteHeadAsync(200);
            await x.WriteAsync(Encoding.ASCII.GetBytes("until "));
            await x.WriteAsync(Encoding.ASCII.GetBytes("closed"));
        });
        using var t = new TestRuntime();
        var request = Finished(t.Runtime.Web.Get(server.Url()));
        Assert.Equal(WebResult.Success, request.Result);
        Assert.Equal("until closed", request.Text);
    }

    [Fact]
    public void A_compressed_body_is_given_decompressed()
    {
        // "ñandú " is six characters but eight bytes in UTF-8, so the plain body is 1600 bytes,
        // repetitive enough to compress well.
        var plain = Encoding.UTF8.GetBytes(string.Concat(Enumerable.Repeat("ñandú ", 200)));
        using var packed = new MemoryStream();
        // The gzip stream must be disposed before packed is read, since disposing writes out the
        // remaining data and the trailer; leaveOpen keeps the memory stream usable afterwards.
        using (var gzip = new GZipStream(packed, CompressionLevel.Optimal, leaveOpen: true)) gzip.Write(plain);
        using var server = new FaultServer(x => x.RespondAsync(200, packed.ToArray(), ("Content-Encoding", "gzip"), ("Content-Type", "text/plain")));
        using var t = new TestRuntime();
        var request = Finished(t.Runtime.Web.Get(server.Url()));
        Assert.Equal(WebResult.Success, request.Result);
        Assert.Equal(plain, request.Bytes);
    }

    [Fact]
    public void Releasing_a_request_in_flight_aborts_it_and_its_body_is_gone()
    {
        var gate = new TaskCompletionSource();
        using var server = new FaultServer(async x =>
        {
            await x.WriteHeadAsync(200, ("Content-Length", "100"));
            await gate.Task;
        });
        using var t = new TestRuntime();
        var request = t.Runtime.Web.Get(server.Url());
        // Waiting for the status places the release between the head and the body: the answer has
        // begun, but its 100 bytes are still owed.
        Assert.True(SpinWait.SpinUntil(() => request.StatusCode == 200, Patience));
        request.Dispose();
        WaitDone(request);
        // Opened only after the request is done, so its end comes from the release and not from
        // the server; it also lets the handler return.
        gate.SetResult();
        Assert.True(request.IsReleased);
        Assert.Equal(WebResult.NetworkError, request.Result);
        Assert.Equal("Request aborted", request.Error);
        Assert.Throws<ObjectDisposedException>(() => request.Bytes);
        Assert.Throws<ObjectDisposedException>(() => request.Text);
    }

    [Fact]
    public void A_released_finished_request_keeps_its_outcome_but_not_its_body()
    {
        using var server = FaultServer.Answering(404, "gone");
        using var t = new TestRuntime();
        var request = Finished(t.Runtime.Web.Get(server.Url()));
        request.Dispose();
        // A second release must be harmless.
        request.Dispose();
        // Releasing after the end does not rewrite the outcome as an abort, as it does for a
        // request in flight.
        Assert.Equal(WebResult.HttpError, request.Result);
        Assert.Equal("404 Not Found", request.Error);
        Assert.Throws<ObjectDisposedException>(() => request.Text);
    }

    [Fact]
    public void Cookies_set_by_one_answer_are_sent_with_later_requests()
    {
        using var server = new FaultServer(x => x.Request.Target == "/envio.php"
            ? x.RespondAsync(200, Encoding.ASCII.GetBytes("ok"), ("Set-Cookie", "PHPSESSID=abc123; Path=/"))
            : x.RespondAsync(200, Encoding.ASCII.GetBytes("{}")));
        using var t = new TestRuntime();
        // The first request must finish before the second is made, or its cookie might not be
        // stored in time.
        Finished(t.Runtime.Web.PostForm(server.Url("/envio.php"), new WebForm().Add("id", "1")));
        Finished(t.Runtime.Web.Get(server.Url("/kardex.php")));
        var requests = server.Requests.ToArray();
        Assert.False(requests[0].Headers.ContainsKey("Cookie"));
        // Just the name and value go back; the Path attribute tells the client where the cookie
        // applies and is not sent.
        Assert.Equal("PHPSESSID=abc123", requests[1].Headers["Cookie"]);
    }

    [Fact]
    public void Cookies_stay_with_their_runtime()
    {
        using var server = new FaultServer(x => x.RespondAsync(200, [], ("Set-Cookie", "k=v; Path=/")));
        using var first = new TestRuntime();
        using var second = new TestRuntime();
        Finished(first.Runtime.Web.Get(server.Url("/a")));
        Finished(second.Runtime.Web.Get(server.Url("/b")));
        // The first runtime already holds k=v for this server when the second asks, so a cookie
        // store shared between them would show up in this last request.
        Assert.False(server.Requests.Last().Headers.ContainsKey("Cookie"));
    }

    [Fact]
    public void The_client_sets_no_time_out_of_its_own()
    {
        using var t = new TestRuntime();
        // InfiniteTimeSpan is the .NET value for no limit, so this setting does not end a slow
        // download.
        Assert.Equal(Timeout.InfiniteTimeSpan, t.Runtime.Web.Http.Timeout);
    }
}
