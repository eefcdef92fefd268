using Feria.Engine.Web;
using Feria.TestFaultServer;

namespace Feria.Engine.Tests.Web;

/// <summary>
/// Every request goes out once, for each method and each way a server can drop the connection: before the request is
/// read, after it is read (orderly close or reset), in the middle of the answer; on a new connection and on one the
/// client has pooled from an earlier answer. The one exception: a request that may be repeated (a GET, a POST said to
/// be) whose kept connection ends without a byte of answer goes once more on a new connection, and never a third time.
/// </summary>
public sealed class SentOnceTests
{
    private const string Target = "/kardex.php";

    public static TheoryData<string, string, bool> Cases()
    {
        var cases = new TheoryData<string, string, bool>();
        foreach (var method in new[] { "GET", "picture GET", "POST", "repeatable POST" })
        {
            cases.Add(method, "dropped before the request is read", false);
            foreach (var fault in new[] { "dropped after the request is read", "reset after the request is read", "cut mid-answer" })
            {
                cases.Add(method, fault, false);
                cases.Add(method, fault, true);
            }
        }
        return cases;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_request_whose_connection_fails_is_sent_once_or_if_repeatable_and_unanswered_on_a_kept_connection_twice_and_ends_as_a_network_error(
        string method, string fault, bool pooled)
    {
        using var server = new FaultServer(keepAlive: pooled);
        server.Serve("/first", "erst"u8.ToArray());
        using var t = new TestRuntime();
        if (pooled)
        {
            var first = Send(t.Runtime.Web, method, server.Url("/first"));
            Assert.Equal(WebResult.Success, first.Result);
        }
        switch (fault)
        {
            case "dropped before the request is read": server.DropConnectionsUnread = true; break;
            case "dropped after the request is read": server.Serve(Target, new byte[100], Fault.DropAfterRequest); break;
            case "reset after the request is read": server.Serve(Target, new byte[100], Fault.ResetAfterRequest); break;
            default: server.Serve(Target, new byte[4000], Fault.CloseMidBody, sentFirst: 1000); break;
        }
        var connectionsBefore = server.Connections;

        var request = Send(t.Runtime.Web, method, server.Url(Target));
        Assert.True(SpinWait.SpinUntil(() => request.IsDone, TimeSpan.FromSeconds(60)), "The request did not end.");
        // Time for a re-sent request to arrive, had one been sent.
        Thread.Sleep(300);

        Assert.Equal(WebResult.NetworkError, request.Result);
        Assert.NotEqual("", request.Error);
        if (fault == "dropped before the request is read")
        {
            Assert.Equal(1, server.Connections - connectionsBefore);
            Assert.Equal(0, server.RequestsFor(Target));
        }
        else if (pooled && method != "POST" && fault != "cut mid-answer")
        {
            // Once on the kept connection, once more on a new one, which the server drops too: no third time.
            Assert.Equal(2, server.RequestsFor(Target));
            Assert.Equal(1, server.Connections - connectionsBefore);
        }
        else
        {
            Assert.Equal(1, server.RequestsFor(Target));
            Assert.True(server.Connections - connectionsBefore <= 1, $"{server.Connections - connectionsBefore} new connections for one request");
        }
    }

    // What a proxy's reload does: the kept connection ends under the request; a new one is answered.
    [Theory]
    [InlineData("GET", true)]
    [InlineData("picture GET", true)]
    [InlineData("repeatable POST", true)]
    [InlineData("POST", false)]
    public void A_repeatable_request_whose_kept_connection_ends_unanswered_is_answered_on_a_new_connection(string method, bool answered)
    {
        using var server = new FaultServer(keepAlive: true);
        server.Serve("/first", "erst"u8.ToArray());
        server.Serve(Target, "zweit"u8.ToArray(), Fault.DropWhenKept);
        using var t = new TestRuntime();
        Assert.Equal(WebResult.Success, Send(t.Runtime.Web, method, server.Url("/first")).Result);

        var request = Send(t.Runtime.Web, method, server.Url(Target));
        Thread.Sleep(300);

        Assert.Equal(answered ? WebResult.Success : WebResult.NetworkError, request.Result);
        Assert.Equal(answered ? 2 : 1, server.RequestsFor(Target));
        Assert.Equal(answered ? 2 : 1, server.Connections);
        if (answered) Assert.Equal("zweit", request.Text);
    }

    // The handler waits for an idle connection's next bytes with a read into no buffer, also when it has just written
    // a request on it: that read's 0 is no end of the connection, and only a real read at the end is one.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task A_read_into_no_buffer_after_a_request_is_written_is_no_end_of_the_connection(bool serverAnswers)
    {
        using var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        using var client = new System.Net.Sockets.TcpClient();
        await client.ConnectAsync((System.Net.IPEndPoint)listener.LocalEndpoint);
        using var server = await listener.AcceptTcpClientAsync();
        await using var stream = new SentOnceStream(client.GetStream());

        await stream.WriteAsync("GET / HTTP/1.1\r\n\r\n"u8.ToArray());
        if (serverAnswers) await server.GetStream().WriteAsync("HTTP/1.1 200 OK\r\n"u8.ToArray());
        else server.Client.Shutdown(System.Net.Sockets.SocketShutdown.Send);

        Assert.Equal(0, await stream.ReadAsync(Memory<byte>.Empty));
        var buffer = new byte[64];
        if (serverAnswers) Assert.Equal(17, await stream.ReadAtLeastAsync(buffer, 17));
        else await Assert.ThrowsAsync<IOException>(async () => await stream.ReadAtLeastAsync(buffer, 1));
    }

    private static WebRequest Send(WebClient web, string method, string address)
    {
        var request = method switch
        {
            "GET" => web.Get(address),
            "picture GET" => web.GetPicture(address),
            "repeatable POST" => web.PostForm(address, new WebForm().Add("id", "17").Add("target_name", "Café Olé"), repeatable: true),
            _ => web.PostForm(address, new WebForm().Add("id", "17").Add("target_name", "Café Olé")),
        };
        Assert.True(SpinWait.SpinUntil(() => request.IsDone, TimeSpan.FromSeconds(60)), $"The request to {address} did not finish.");
        return request;
    }
}
