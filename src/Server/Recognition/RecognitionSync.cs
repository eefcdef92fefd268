using System.Diagnostics;

namespace Feria.Server.Recognition;

/// <summary>
/// Brings the recognition targets in line with the catalogue in the background, once for every time it is told that
/// the catalogue changed (however many times that was while a sync ran), never on a request's thread. A sync that takes
/// more than a second tells how far it is once a second.
/// </summary>
internal sealed class RecognitionSync(RecognitionTargets targets, TimeProvider clock, ILogger<RecognitionSync> log) : BackgroundService
{
    public static readonly TimeSpan ProgressInterval = TimeSpan.FromSeconds(1);

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        try
        {
            while (true)
            {
                await targets.WaitForChangeAsync(stoppingToken);
                var first = !targets.Loaded;
                var started = Stopwatch.GetTimestamp();
                try
                {
                    // Off the hosting thread: feature extraction for many new logos takes a while.
                    var sync = Task.Run(targets.Sync, stoppingToken);
                    using (var progress = clock.CreateTimer(_ => Tell(first), null, ProgressInterval, ProgressInterval))
                        await sync;
                    var (added, removed) = await sync;
                    Hosting.ServiceMetrics.CatalogueSync.Record(Stopwatch.GetElapsedTime(started).TotalSeconds);
                    if (first && targets.Loaded)
                        log.LogInformation("Recognition targets loaded: {Count} in {Seconds:0.00} s (catalogue and features read in {Read:0.00} s, index built in {Index:0.00} s).",
                            targets.Service.Count, Stopwatch.GetElapsedTime(started).TotalSeconds, targets.LastSyncTimes.Read.TotalSeconds, targets.LastSyncTimes.Index.TotalSeconds);
                    else if (added + removed > 0) log.LogInformation("Catalogue changed: {Added} targets added, {Removed} removed", added, removed);
                }
                catch (Exception e) when (e is not OperationCanceledException)
                {
                    log.LogWarning(e, "Could not bring the recognition targets in line with the catalogue");
                }
            }
        }
        catch (OperationCanceledException)
        {
        }
    }

    private void Tell(bool first)
    {
        var progress = targets.Progress;
        log.LogInformation(first ? "Loading the recognition targets: {Done} of {Total} ready." : "Syncing the recognition targets: {Done} of {Total} ready.",
            progress.Done, progress.Total);
    }
}
