using Feria.Server.Storage;
using Feria.Vision.Recognition;
using Feria.Vision.Service;

namespace Feria.Server.Recognition;

/// <summary>
/// The recognition service's targets: one per exhibitor of the catalogue, its logo as the picture. Brought in
/// line with the catalogue at start and whenever the catalogue changes (see <see cref="CatalogueWatch"/>),
/// never on a request's thread.
/// </summary>
public sealed class RecognitionTargets(IContentStore store)
{
    private readonly Lock _gate = new();

    public RecognitionService Service { get; } = new();

    /// <summary>Whether the targets have been loaded from the catalogue at least once.</summary>
    public bool Loaded { get; private set; }

    /// <summary>The service as last synced with the catalogue.</summary>
    public RecognitionService Current() => Service;

    /// <summary>Registers every exhibitor whose logo is stored and removes targets no longer in the catalogue.</summary>
    public (int Added, int Removed) Sync()
    {
        lock (_gate)
        {
            var targets = store.ListLogos()
                .Select(l => new RecognitionTarget(l.Exhibitor.Name, l.Exhibitor.TargetId, l.Exhibitor.Metadata, l.Logo))
                .ToList();
            var result = Service.Sync(targets);
            Loaded = true;
            return result;
        }
    }
}
