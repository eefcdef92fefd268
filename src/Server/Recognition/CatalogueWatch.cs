using Feria.Server.Hosting;
using Feria.Server.Storage;

namespace Feria.Server.Recognition;

/// <summary>
/// Notices changes that other processes make to the catalogue (the admin command line runs apart from the service):
/// every little while it reads what recognition needs of the exhibitors, one query, and says the catalogue changed
/// when that differs from what it saw last.
/// </summary>
internal sealed class CatalogueWatch(ContentStore store, RecognitionTargets targets, ContentServerOptions options, TimeProvider clock,
    ILogger<CatalogueWatch> log) : BackgroundService
{
    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        IReadOnlyList<RecognitionEntry>? seen = null;
        using var timer = new PeriodicTimer(options.CatalogueWatchInterval, clock);
        try
        {
            do
            {
                try
                {
                    var now = store.ListRecognitionEntries();
                    // The first look also counts: a change may have come between the start's sync and this look.
                    if (seen is null || !now.SequenceEqual(seen)) targets.Changed();
                    seen = now;
                }
                catch (Exception e) when (e is not OperationCanceledException)
                {
                    log.LogWarning(e, "Could not read the catalogue for recognition");
                }
            } while (await timer.WaitForNextTickAsync(stoppingToken));
        }
        catch (OperationCanceledException)
        {
        }
    }
}
