using Feria.Server.Recognition;
using Feria.Server.Storage;

namespace Feria.Server.Portal;

/// <summary>
/// Makes the report of every logo that has none, off the request path: a new or changed logo is checked once the
/// recognition service holds it, and its report is kept with the logo in the store. Several instances of a fair may
/// check the same logo at once; the last report stands, and they agree.
/// </summary>
public sealed class LogoReportJob(IContentStore store, RecognitionTargets targets, ILogger<LogoReportJob> log) : BackgroundService
{
    private static readonly TimeSpan Pause = TimeSpan.FromSeconds(1);

    protected override async Task ExecuteAsync(CancellationToken stopping)
    {
        var catalogue = (IPortalCatalogue)store;
        // Checking takes a processor for a while: on a thread of its own, not the request threads' pool.
        await Task.Factory.StartNew(async () =>
        {
            while (!stopping.IsCancellationRequested)
            {
                var checkedAny = false;
                try
                {
                    foreach (var stand in catalogue.LogosToRate(20))
                    {
                        if (stopping.IsCancellationRequested) break;
                        checkedAny |= CheckOne(catalogue, stand);
                    }
                }
                catch (Exception e) when (e is not OperationCanceledException)
                {
                    log.LogWarning(e, "Logo reports: the check failed; trying again.");
                }
                if (!checkedAny) await Task.Delay(Pause, stopping).ContinueWith(_ => { }, TaskScheduler.Default);
            }
        }, stopping, TaskCreationOptions.LongRunning, TaskScheduler.Default).Unwrap();
    }

    // A logo that recognition does not hold yet (its sync follows the catalogue) waits for a later round.
    private bool CheckOne(IPortalCatalogue catalogue, LogoToRate stand)
    {
        var service = targets.Current();
        if (targets.LogoOf(stand.TargetId) != stand.Logo || service.Find(stand.TargetId) is not { } held
            || store.FindPicture(stand.Logo) is not { } logo)
            return false;
        return catalogue.SaveLogoReport(LogoQuality.Check(stand, logo.Bytes, held.FeatureCount, service));
    }
}
