using Feria.Server.Storage;

namespace Feria.Server.Recognition;

/// <summary>
/// Tells whether the store's catalogue changed since the last look, through the version that every catalogue
/// change counts up in the store's own transaction, whichever instance or admin command made it. Cheap to call
/// often: one small read.
/// </summary>
public sealed class CatalogueChanges(IContentStore store)
{
    private long _seen = long.MinValue;

    /// <summary>True the first time and whenever the catalogue version differs from the one seen last.</summary>
    public bool Changed()
    {
        var version = store.ReadCatalogueVersion();
        if (version == Interlocked.Exchange(ref _seen, version)) return false;
        return true;
    }
}
