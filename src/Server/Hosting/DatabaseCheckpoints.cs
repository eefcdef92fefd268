/*
 * Runs a background loop that calls the store's checkpoint one second after start and on each tick
 * after that, until the host stops.
 */
using Feria.Server.Storage;

namespace Feria.Server.Hosting;

/// <summary>Checkpoints the database's write-ahead log every second, so that posts never wait for a checkpoint's disk sync.</summary>
internal sealed class DatabaseCheckpoints(SqliteContentStore store, TimeProvider clock, ILogger<DatabaseCheckpoints> log) : BackgroundService
{
    private static readonly TimeSpan Interval = TimeSpan.FromSeconds(1);

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        using var timer = new PeriodicTimer(Interval, clock);
        try
        {
            while (await timer.WaitForNextTickAsync(stoppingToken))
            {
                // Caught inside the loop, so one failed checkpoint is logged and the next tick
                // tries again; caught outside, the first failure would end checkpointing for good.
                try
                {
                    store.Checkpoint();
                }
                catch (Exception e) when (e is not OperationCanceledException)
                {
                    log.LogWarning(e, "Could not checkpoint the database");
                }
            }
        }
        catch (OperationCanceledException)
        {
        }
    }
}
