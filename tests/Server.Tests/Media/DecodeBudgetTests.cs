/*
 * Pins down how DecodeBudget hands out shares of a fixed amount: at once while they fit, otherwise
 * first come, first served, with a bound on how many may wait. The tests start waits as tasks
 * without awaiting them, give shares back by disposing them, and read Free to see that the sum
 * comes out whole.
 */
using Feria.Server.Media;

namespace Feria.Server.Tests.Media;

public sealed class DecodeBudgetTests
{
    [Fact]
    public async Task Shares_that_fit_are_taken_at_once_and_the_rest_wait_in_order_of_arrival()
    {
        var budget = new DecodeBudget(100);
        var first = (await budget.TakeAsync(60, CancellationToken.None))!;
        var second = (await budget.TakeAsync(40, CancellationToken.None))!;
        Assert.Equal(0, budget.Free);

        var large = budget.TakeAsync(80, CancellationToken.None).AsTask();
        // A small one behind the large one waits its turn too, so that the large one is not starved.
        var small = budget.TakeAsync(10, CancellationToken.None).AsTask();
        first.Dispose();
        // 60 are free now. That is too few for the 80 at the head of the line, and the 10 behind
        // it waits although it would fit.
        Assert.False(large.IsCompleted);
        Assert.False(small.IsCompleted);
        // With all 100 free, both waiting shares fit together, 80 and 10, so neither needs the
        // other to finish.
        second.Dispose();
        (await large)!.Dispose();
        (await small)!.Dispose();
        Assert.Equal(100, budget.Free);
        // Given back twice is given back once.
        second.Dispose();
        Assert.Equal(100, budget.Free);
    }

    [Fact]
    public async Task A_share_larger_than_the_budget_runs_alone()
    {
        var budget = new DecodeBudget(100);
        var small = (await budget.TakeAsync(1, CancellationToken.None))!;
        var huge = budget.TakeAsync(1_000_000, CancellationToken.None).AsTask();
        Assert.False(huge.IsCompleted);
        small.Dispose();
        var alone = (await huge)!;
        // The huge share counts as the whole budget and no more, so Free stops at 0 and comes back
        // to exactly 100.
        Assert.Equal(0, budget.Free);
        alone.Dispose();
        Assert.Equal(100, budget.Free);
    }

    [Fact]
    public async Task Beyond_the_waiting_bound_a_share_is_refused_at_once_and_a_cancelled_wait_leaves_the_line()
    {
        var budget = new DecodeBudget(10, maxWaiting: 2);
        var held = (await budget.TakeAsync(10, CancellationToken.None))!;
        using var cancel = new CancellationTokenSource();
        var waiting = budget.TakeAsync(5, cancel.Token).AsTask();
        var other = budget.TakeAsync(5, CancellationToken.None).AsTask();
        // Two are waiting already, so the third gets null, not an exception and not a place in the
        // line.
        Assert.Null(await budget.TakeAsync(1, CancellationToken.None));

        await cancel.CancelAsync();
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => waiting);
        // The cancelled wait has given up its place, so this one is let into the line where the
        // last was refused.
        var room = budget.TakeAsync(1, CancellationToken.None).AsTask();
        held.Dispose();
        (await other)!.Dispose();
        (await room)!.Dispose();
        Assert.Equal(10, budget.Free);
    }
}
