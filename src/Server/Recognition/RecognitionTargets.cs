using Feria.Vision.Service;
using Microsoft.Data.Sqlite;

namespace Feria.Server.Recognition;

/// <summary>
/// The recognition service's targets: one per exhibitor of the catalogue, its logo as the picture. Brought in line
/// with the catalogue at start and again every little while, since the admin commands change the database from
/// another process. An entry that recognition cannot take is logged and left out; the others are registered.
/// </summary>
public sealed class RecognitionTargets(CatalogueTargets catalogue, TimeProvider clock, ILogger<RecognitionTargets> log)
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

    /// <summary>
    /// Registers every exhibitor that recognition can take and removes targets no longer in the catalogue. When the
    /// catalogue cannot be read at all, the targets stay as they were and the next sync tries again.
    /// </summary>
    public (int Added, int Removed) Sync()
    {
        lock (_gate)
        {
            _syncedAt = clock.GetUtcNow();
            try
            {
                return Service.Sync(catalogue.Read(), refused: catalogue.Refused);
            }
            catch (SqliteException e)
            {
                log.LogError("The catalogue could not be read for recognition; the targets stay as they were: {Message}", e.Message);
                return (0, 0);
            }
        }
    }
}
