/*
 * Runs a background loop that purges once at start and then hourly, so that a service restarted
 * more often than once an hour still purges.
 */
using Feria.Server.Storage;

namespace Feria.Server.Hosting;

/// <summary>Forgets old client-to-target links now and then, so that the table does not grow with every client ever seen.</summary>
internal sealed class PostLinkPurge(IContentStore store, ContentServerOptions options, TimeProvider clock, ILogger<PostLinkPurge> log)
    : BackgroundService
{
    private static readonly TimeSpan Interval = TimeSpan.FromHours(1);

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        using var timer = new PeriodicTimer(Interval, clock);
        do
        {
            try
            {
                // The cutoff is worked out anew on each pass: at 12:00 with a lifetime of one day,
                // it is 12:00 the day before.
                var purged = store.PurgePostLinks(clock.GetUtcNow() - options.PostLinkLifetime);
                if (purged > 0) log.LogInformation("Forgot {Count} old client links", purged);
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                log.LogWarning(e, "Could not forget old client links");
            }
        } while (await WaitAsync(timer, stoppingToken));
    }

    /// <summary>
    /// Turns the cancellation at shutdown into false, so that the loop's condition ends it normally
    /// instead of throwing.
    /// </summary>
    private static async Task<bool> WaitAsync(PeriodicTimer timer, CancellationToken stoppingToken)
    {
        try
        {
            return await timer.WaitForNextTickAsync(stoppingToken);
        }
        catch (OperationCanceledException)
        {
            return false;
        }
    }
}
