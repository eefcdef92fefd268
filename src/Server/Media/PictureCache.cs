using System.Collections.Concurrent;
using Feria.Server.Storage;

namespace Feria.Server.Media;

/// <summary>
/// The pictures served lately, kept in memory up to a bound so that a popular picture is read from the store
/// once. A name is a digest of its bytes, so whatever is kept under a name is still that picture; the cache is
/// emptied when the catalogue changes, so that a picture removed from the store stops being served.
/// </summary>
public sealed class PictureCache(IContentStore store, long maxBytes = 64 * 1024 * 1024)
{
    private ConcurrentDictionary<string, StoredPicture> _kept = new(StringComparer.Ordinal);
    private long _keptBytes;

    public async ValueTask<StoredPicture?> FindAsync(string name, CancellationToken cancellation)
    {
        var kept = _kept;
        if (kept.TryGetValue(name, out var picture)) return picture;
        picture = await store.FindPictureAsync(name, cancellation);
        if (picture is null) return null;
        if (Interlocked.Add(ref _keptBytes, picture.Bytes.Length) > maxBytes || !kept.TryAdd(name, picture))
            Interlocked.Add(ref _keptBytes, -picture.Bytes.Length);
        return picture;
    }

    public void Clear()
    {
        _kept = new ConcurrentDictionary<string, StoredPicture>(StringComparer.Ordinal);
        Interlocked.Exchange(ref _keptBytes, 0);
    }
}
