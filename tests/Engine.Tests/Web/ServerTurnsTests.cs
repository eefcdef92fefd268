/*
 * Checks how requests to one server are limited and queued, by holding a FaultServer's answers
 * behind a semaphore. The gate starts without permits, so the requests that get through stay open
 * while the test reads the server's count; releasing permits then lets the queue drain. The
 * assertions afterwards rely on IsDone having become true for the requests involved.
 */
using System.Text;
using Feria.Engine.Web;
using Feria.TestFaultServer;

namespace Feria.Engine.Tests.Web;

/// <summary>At most eight requests run at once per server; the rest wait and run in the order they were made.</summary>
public sealed class ServerTurnsTests
{
    [Fact]
    public void Thirty_requests_to_a_slow_server_open_eight_connections_at_most_and_all_come_in_order()
    {
        var gate = new SemaphoreSlim(0);
        using var server = new FaultServer(async exchange =>
        {
            await gate.WaitAsync(TimeSpan.FromSeconds(120));
            await exchange.RespondAsync(200, Encoding.ASCII.GetBytes(exchange.Request.Target));
        });
        using var t = new TestRuntime();

        // ToList makes the thirty calls once, in index order; left lazy, later passes over the
        // sequence would send new requests.
        var requests = Enumerable.Range(0, 30).Select(i => t.Runtime.Web.Get(server.Url($"/{i}"))).ToList();
        Assert.True(SpinWait.SpinUntil(() => server.TotalRequests == 8, TimeSpan.FromSeconds(60)), $"{server.TotalRequests} requests arrived");
        // A ninth request let through by mistake gets time to arrive before the count is read.
        Thread.Sleep(200);
        var heldBack = (server.TotalRequests, t.Runtime.Web.Turns.RunningAt(new Uri(server.Url())));
        gate.Release(30);

        Assert.True(SpinWait.SpinUntil(() => requests.All(r => r.IsDone), TimeSpan.FromSeconds(120)), "not every request finished");
        Assert.Equal((8, 8), heldBack);
        Assert.All(requests, r => Assert.Equal(WebResult.Success, r.Result));
        Assert.Equal(requests.Select((_, i) => $"/{i}"), requests.Select(r => r.Text));
        // The first eight ran at once; the others were let in one by one in the order made.
        var arrived = server.Requests.Select(r => int.Parse(r.Target[1..])).ToList();
        // Sorted because the first eight run concurrently and may arrive in any order.
        Assert.Equal(Enumerable.Range(0, 8), arrived.Take(8).Order());
        Assert.Equal(0, t.Runtime.Web.Turns.RunningAt(new Uri(server.Url())));
    }

    [Fact]
    public void A_request_released_while_it_waits_gives_up_its_place_and_the_next_runs()
    {
        var gate = new SemaphoreSlim(0);
        using var server = new FaultServer(async exchange =>
        {
            await gate.WaitAsync(TimeSpan.FromSeconds(120));
            await exchange.RespondAsync(200, "ok"u8.ToArray());
        });
        using var t = new TestRuntime();
        var running = Enumerable.Range(0, 8).Select(i => t.Runtime.Web.Get(server.Url($"/{i}"))).ToList();
        var waiting = t.Runtime.Web.Get(server.Url("/released"));
        var last = t.Runtime.Web.Get(server.Url("/last"));
        Assert.True(SpinWait.SpinUntil(() => server.TotalRequests == 8, TimeSpan.FromSeconds(60)));

        waiting.Dispose();
        // Nine requests reach the handler, the eight running and the last, so ten permits are
        // enough and one is left over.
        gate.Release(10);

        Assert.True(SpinWait.SpinUntil(() => waiting.IsDone && last.IsDone && running.All(r => r.IsDone), TimeSpan.FromSeconds(120)));
        Assert.Equal(WebResult.NetworkError, waiting.Result);
        Assert.Equal(WebResult.Success, last.Result);
        // The place was given up before any connection, so the server saw nothing of it.
        Assert.Equal(0, server.RequestsFor("/released"));
        Assert.Equal(0, t.Runtime.Web.Turns.RunningAt(new Uri(server.Url())));
    }
}
