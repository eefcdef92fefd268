/*
 * Checks how BodyAllowance limits the bytes of response bodies held at once, first by taking room
 * directly and then through a WebClient that fetches pictures from a local server. Room is granted
 * in order of asking, and a taker that finds none waits until an earlier one shrinks or is
 * disposed. Taken counts what is held now, while MostTaken keeps the peak, so the limit can still
 * be checked after everything is released.
 */
using Feria.Engine.Web;
using Feria.TestFaultServer;

namespace Feria.Engine.Tests.Web;

public sealed class BodyAllowanceTests
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    [Fact]
    public async Task Room_is_given_in_the_order_asked_for_and_comes_back_when_released_or_shrunk()
    {
        var allowance = new BodyAllowance(3);
        var first = await allowance.TakeAsync(2, default);
        var second = allowance.TakeAsync(2, default);
        // It would fit, but the second asked first: no large body is passed over for ever by smaller ones.
        var third = allowance.TakeAsync(1, default);
        Assert.False(second.IsCompleted);
        Assert.False(third.IsCompleted);

        // Leaves 1 of 3 held, so the second's 2 fit exactly and the third still waits, until the
        // first gives up its last byte.
        first.ShrinkTo(1);
        Assert.Equal(3, (await second).Bytes + first.Bytes);
        Assert.False(third.IsCompleted);
        first.Dispose();
        Assert.Equal(1, (await third).Bytes);
        Assert.Equal(3, allowance.Taken);
        (await second).Dispose();
        (await third).Dispose();
        Assert.Equal(0, allowance.Taken);
        Assert.Equal(3, allowance.MostTaken);
    }

    [Fact]
    public async Task A_body_larger_than_the_allowance_takes_all_of_it_alone_and_a_waiting_one_can_be_called_off()
    {
        var allowance = new BodyAllowance(10);
        var whole = await allowance.TakeAsync(64, default);
        // Asking for 64 of 10 is cut down to 10; waiting for the full 64 could never end.
        Assert.Equal(10, whole.Bytes);
        using var cancel = new CancellationTokenSource();
        var waiting = allowance.TakeAsync(1, cancel.Token);
        cancel.Cancel();
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => waiting);
        whole.Dispose();
        // Also shows that the cancelled waiter was not given room when the whole was released.
        Assert.Equal(0, allowance.Taken);
    }

    [Fact]
    public void Pictures_that_come_at_once_hold_no_more_than_the_allowance_and_all_of_them_come()
    {
        const int count = 12;
        var body = new byte[1 << 20];
        using var server = new FaultServer(keepAlive: true) { Fallback = new Response(200, body) };
        // Room for three bodies of 1 MiB each, so twelve requests finish only if released room
        // reaches the waiting ones.
        using var web = new WebClient(bodies: new BodyAllowance(3L << 20));
        var requests = Enumerable.Range(0, count).Select(i => web.GetPicture(server.Url($"/p/{i}.png"))).ToList();
        // Three held and none released: a fourth has no room to come in, however long it waits.
        Assert.True(SpinWait.SpinUntil(() => requests.Count(r => r.IsDone) >= 3, Patience), "three pictures never came");
        Assert.Equal(3, requests.Count(r => r.IsDone));
        Assert.Equal(3L << 20, web.Bodies.Taken);
        var left = requests.ToList();
        // Each picture is released once it is there, as the app does: the next ones get its room.
        while (left.Count > 0)
        {
            Assert.True(SpinWait.SpinUntil(() => left.Any(r => r.IsDone), Patience), $"{left.Count} pictures never came");
            // Walks a copy, because the loop removes from left.
            foreach (var done in left.Where(r => r.IsDone).ToList())
            {
                Assert.Equal(WebResult.Success, done.Result);
                Assert.Equal(body.Length, done.Bytes.Length);
                done.Dispose();
                left.Remove(done);
            }
        }
        Assert.True(web.Bodies.MostTaken <= 3L << 20, $"{web.Bodies.MostTaken} bytes held at once");
        Assert.Equal(0, web.Bodies.Taken);
    }
}
