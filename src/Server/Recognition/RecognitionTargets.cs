using System.Threading.Channels;
using Feria.Server.Media;
using Feria.Server.Storage;
using Feria.Vision.Recognition;
using Feria.Vision.Service;

namespace Feria.Server.Recognition;

/// <summary>
/// The recognition service's targets: one per exhibitor of the catalogue, its logo as the picture. Brought in line
/// with the catalogue at start and then by <see cref="RecognitionSync"/> in the background whenever someone says the
/// catalogue changed (<see cref="Changed"/>): a watch on the store, or whatever changed it in this process. Queries
/// go on meanwhile with the targets as they were.
/// </summary>
public sealed class RecognitionTargets(ContentStore store, MediaLibrary media, ILogger<RecognitionTargets> log)
{
    private readonly Lock _gate = new();
    private readonly Channel<bool> _changes = Channel.CreateBounded<bool>(new BoundedChannelOptions(1) { FullMode = BoundedChannelFullMode.DropWrite });
    // What the targets were last made from: a logo's file name changes with its picture.
    private Dictionary<string, RecognitionEntry> _synced = new(StringComparer.Ordinal);

    public RecognitionService Service { get; } = new();

    /// <summary>Says the catalogue may have changed: the background sync runs once more, however often this is called meanwhile.</summary>
    public void Changed() => _changes.Writer.TryWrite(true);

    /// <summary>Waits until <see cref="Changed"/> has been called since the last wait.</summary>
    public ValueTask<bool> WaitForChangeAsync(CancellationToken cancel) => _changes.Reader.ReadAsync(cancel);

    /// <summary>
    /// Registers every exhibitor whose logo file is there, again those whose name, metadata or logo changed, and
    /// removes targets no longer in the catalogue. An exhibitor whose logo recognition cannot take is logged and left out.
    /// </summary>
    public SyncOutcome Sync()
    {
        lock (_gate)
        {
            var entries = store.ListRecognitionEntries();
            var now = entries.ToDictionary(e => e.TargetId, StringComparer.Ordinal);
            var removed = _synced.Keys.Where(id => !now.TryGetValue(id, out var e) || e != _synced[id]).ToList();
            var added = new List<RecognitionTarget>();
            var refused = new List<RefusedTarget>();
            foreach (var entry in entries)
            {
                if (_synced.TryGetValue(entry.TargetId, out var held) && held == entry) continue;
                if (entry.Logo.Length == 0) continue;
                if (ReadLogo(entry) is { } picture) added.Add(new RecognitionTarget(entry.Name, entry.TargetId, entry.Metadata, picture));
                else refused.Add(new RefusedTarget(entry.TargetId, $"the logo file '{entry.Logo}' is missing or larger than {RecognitionService.MaximumPictureBytes} bytes."));
            }
            var outcome = Service.Change(removed, added);
            refused.AddRange(outcome.Refused);
            foreach (var r in refused) log.LogWarning("Recognition target {Target} left out: {Reason}", r.UniqueTargetId, r.Reason);

            var left = refused.Select(r => r.UniqueTargetId).ToHashSet(StringComparer.Ordinal);
            // Left-out entries are tried again at the next change, in case their logo was put right.
            _synced = entries.Where(e => e.Logo.Length == 0 || !left.Contains(e.TargetId)).ToDictionary(e => e.TargetId, StringComparer.Ordinal);
            if (outcome.Added + outcome.Removed > 0)
                log.LogInformation("Recognition targets: {Added} added, {Removed} removed, {Count} in all", outcome.Added, outcome.Removed, Service.Count);
            return outcome with { Refused = refused };
        }
    }

    private byte[]? ReadLogo(RecognitionEntry entry)
    {
        if (media.Resolve(entry.Logo) is not { } path) return null;
        var file = new FileInfo(path);
        if (!file.Exists || file.Length > RecognitionService.MaximumPictureBytes) return null;
        try
        {
            return File.ReadAllBytes(path);
        }
        catch (IOException)
        {
            return null;
        }
    }
}
