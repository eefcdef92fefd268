using Feria.Server.Media;
using Feria.Server.Storage;
using Feria.Vision.Recognition;
using Feria.Vision.Service;

namespace Feria.Server.Recognition;

/// <summary>
/// The recognition service's targets: one per exhibitor of the catalogue, its logo as the picture. Brought in line
/// with the catalogue at start and again every little while, since the admin commands change the database from
/// another process.
/// </summary>
public sealed class RecognitionTargets(ContentStore store, MediaLibrary media, TimeProvider clock)
{
    private static readonly TimeSpan SyncEvery = TimeSpan.FromSeconds(10);
    private readonly Lock _gate = new();
    private DateTimeOffset _syncedAt = DateTimeOffset.MinValue;

    public RecognitionService Service { get; } = new();

    /// <summary>The service, synced with the catalogue when the last sync is older than a few seconds.</summary>
    public RecognitionService Current()
    {
        if (clock.GetUtcNow() - _syncedAt >= SyncEvery) Sync();
        return Service;
    }

    /// <summary>Registers every exhibitor whose logo file is there and removes targets no longer in the catalogue.</summary>
    public SyncOutcome Sync()
    {
        lock (_gate)
        {
            var targets = new List<RecognitionTarget>();
            foreach (var summary in store.ListExhibitors())
            {
                if (store.FindStand(summary.TargetId) is not { } stand) continue;
                var exhibitor = stand.Exhibitor;
                if (media.Resolve(exhibitor.Logo) is not { } path || !File.Exists(path)) continue;
                targets.Add(new RecognitionTarget(exhibitor.Name, exhibitor.TargetId, exhibitor.Metadata, File.ReadAllBytes(path)));
            }
            _syncedAt = clock.GetUtcNow();
            return Service.Sync(targets);
        }
    }
}
