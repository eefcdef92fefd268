namespace Feria.Server.Recognition;

/// <summary>
/// Brings the recognition targets in line with the catalogue in the background, once for every time it is told that
/// the catalogue changed (however many times that was while a sync ran), never on a request's thread.
/// </summary>
internal sealed class RecognitionSync(RecognitionTargets targets, ILogger<RecognitionSync> log) : BackgroundService
{
    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        try
        {
            while (true)
            {
                await targets.WaitForChangeAsync(stoppingToken);
                try
                {
                    // Off the hosting thread: feature extraction for many new logos takes a while.
                    var (added, removed) = await Task.Run(targets.Sync, stoppingToken);
                    if (added + removed > 0) log.LogInformation("Catalogue changed: {Added} targets added, {Removed} removed", added, removed);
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
}
