using Feria.Server.Content;
using Feria.Server.Media;

namespace Feria.Server.Recognition;

/// <summary>
/// Keeps this instance in step with the store: a few times a second it looks whether the catalogue changed,
/// and when it did, forgets the cached pictures and stand documents and tells the recognition targets, which <see cref="RecognitionSync"/>
/// then brings in line. Changes made through any instance or admin command reach this one well within two seconds.
/// </summary>
internal sealed class CatalogueWatch(CatalogueChanges changes, RecognitionTargets targets, PictureCache pictures, StandDocumentCache documents,
    TimeProvider clock,
    ILogger<CatalogueWatch> log) : BackgroundService
{
    public static readonly TimeSpan Interval = TimeSpan.FromMilliseconds(250);
    private bool _failing;

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        using var timer = new PeriodicTimer(Interval, clock);
        try
        {
            while (await timer.WaitForNextTickAsync(stoppingToken))
            {
                try
                {
                    if (!changes.Changed()) continue;
                    pictures.Clear();
                    documents.Clear();
                    targets.Changed();
                    _failing = false;
                }
                catch (Exception e) when (e is not OperationCanceledException)
                {
                    // Once per spell of failures, not four times a second while the database is away.
                    if (!_failing) log.LogWarning(e, "Could not look whether the catalogue changed");
                    _failing = true;
                }
            }
        }
        catch (OperationCanceledException)
        {
        }
    }
}
