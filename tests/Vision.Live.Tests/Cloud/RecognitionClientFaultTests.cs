/*
 * Sets a recognition client against a local server that misbehaves on purpose and counts what
 * reaches it. Each case serves good answers first, optionally makes one good call to leave an open
 * connection behind, then switches the fault on and compares the server's counters before and
 * after the failing call. A second test lets an answer run on without end and checks that the
 * client gives up on size, not on time.
 */
using Feria.TestFaultServer;
using Feria.Vision.Live.Cloud;

namespace Feria.Vision.Live.Tests.Cloud;

/// <summary>
/// The recognition client against a server that drops its connections: each query and each picture fetch goes out
/// exactly once and fails with a clear error; an answer that never ends fails at its bound.
/// </summary>
public sealed class RecognitionClientFaultTests
{
    private const string Query = "/recognition/query";
    private const string Picture = "/recognition/targets/cafe/picture";

    /// <summary>
    /// Gives seven cases for each of the two calls, 14 in all: the unread drop on a fresh
    /// connection only, and the other three faults both on a fresh and on a kept connection.
    /// </summary>
    public static TheoryData<string, string, bool> Cases()
    {
        var cases = new TheoryData<string, string, bool>();
        foreach (var call in new[] { "query", "picture" })
        {
            cases.Add(call, "dropped before the request is read", false);
            foreach (var fault in new[] { "dropped after the request is read", "reset after the request is read", "cut mid-answer" })
            {
                cases.Add(call, fault, false);
                cases.Add(call, fault, true);
            }
        }
        return cases;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task A_call_whose_connection_fails_is_sent_once(string call, string fault, bool pooled)
    {
        using var server = new FaultServer(keepAlive: pooled);
        server.Serve(Query, "{\"match\":null}"u8.ToArray(), headers: ("Content-Type", "application/json"));
        server.Serve(Picture, [1, 2, 3]);
        using var client = new RecognitionServiceClient(server.BaseAddress);
        // Leaves a connection open for the failing call to use again. That is the case in which an
        // HTTP stack may quietly repeat a request when the old connection turns out to be closed.
        if (pooled) await Call(client, call);
        var target = call == "query" ? Query : Picture;
        switch (fault)
        {
            case "dropped before the request is read": server.DropConnectionsUnread = true; break;
            case "dropped after the request is read": server.Serve(target, new byte[100], Fault.DropAfterRequest); break;
            case "reset after the request is read": server.Serve(target, new byte[100], Fault.ResetAfterRequest); break;
            // Promises 4000 bytes and closes after 1000, so the client has a status and part of a
            // body when the connection goes.
            default: server.Serve(target, new byte[4000], Fault.CloseMidBody, sentFirst: 1000); break;
        }
        // Taken after the good call and after the fault is set, so the differences below belong to
        // the failing call alone.
        var before = (Connections: server.Connections, Requests: server.RequestsFor(target));

        var e = await Assert.ThrowsAsync<RecognitionServiceException>(() => Call(client, call));
        // Gives a late second attempt time to reach the server before the counters are read.
        await Task.Delay(300);

        // No status is reported even when the answer was cut midway and its status line had
        // already arrived: a broken answer counts as no answer.
        Assert.Null(e.StatusCode);
        Assert.Contains(server.BaseAddress, e.Message, StringComparison.Ordinal);
        // A request dropped unread never reaches the request counter, so here the connections are
        // counted in its place.
        if (fault == "dropped before the request is read") Assert.Equal(1, server.Connections - before.Connections);
        else Assert.Equal(1, server.RequestsFor(target) - before.Requests);
    }

    [Theory]
    [InlineData("query")]
    [InlineData("picture")]
    public async Task An_answer_that_never_ends_fails_at_its_bound(string call)
    {
        using var server = new FaultServer();
        server.Serve(call == "query" ? Query : Picture, new byte[64 * 1024], Fault.Endless);
        // The long timeout makes sure that the size bound ends the call, not the clock.
        using var client = new RecognitionServiceClient(server.BaseAddress, timeout: TimeSpan.FromMinutes(2));

        var e = await Assert.ThrowsAsync<RecognitionServiceException>(() => Call(client, call));

        Assert.Contains(call == "query" ? "more than 16 MB" : "more than 64 MB", e.Message, StringComparison.Ordinal);
        // What went out beyond the bound can only be what the two ends' socket buffers hold, and one piece more.
        Assert.InRange(server.BodyBytesSent, 0, (call == "query" ? 16 : 64) * 1024 * 1024 + FaultServer.SocketBuffersAtMost + 64 * 1024);
    }

    /// <summary>
    /// Any name but "query" fetches the picture of "cafe", which has to stay the identifier in the
    /// Picture path.
    /// </summary>
    private static async Task Call(RecognitionServiceClient client, string call)
    {
        if (call == "query") await client.QueryAsync([0xFF, 0xD8, 0xFF, 0xD9]);
        else await client.TargetPictureAsync("cafe");
    }
}
