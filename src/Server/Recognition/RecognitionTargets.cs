using System.Data.Common;
using System.Threading.Channels;
using Feria.Server.Hosting;
using Feria.Vision.Recognition;
using Feria.Vision.Service;

namespace Feria.Server.Recognition;

/// <summary>
/// The recognition service's targets: one per exhibitor of the catalogue, its logo as the picture. Loaded in the
/// background from the start on and then brought in line with the catalogue by <see cref="RecognitionSync"/>, once for
/// every time that someone says the catalogue changed (<see cref="Changed"/>: the <see cref="CatalogueWatch"/>, or
/// whatever changed it in this process), never on a request's thread; queries go on meanwhile with the targets as they
/// were. An entry that recognition cannot take is logged and left out; the others are registered.
/// </summary>
public sealed class RecognitionTargets(CatalogueTargets catalogue, ILogger<RecognitionTargets> log)
{
    private readonly Lock _gate = new();
    private readonly Channel<bool> _changes = Channel.CreateBounded<bool>(new BoundedChannelOptions(1) { FullMode = BoundedChannelFullMode.DropWrite });
    private readonly TaskCompletionSource _firstSync = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private Dictionary<string, RegisteredTarget> _registered = new(StringComparer.Ordinal);

    public RecognitionService Service { get; } = new();

    /// <summary>How far the sync under way is (or the last one was).</summary>
    public LoadProgress Progress { get; } = new();

    /// <summary>How long the last sync took to read the catalogue with its features, and to build the index from them.</summary>
    public (TimeSpan Read, TimeSpan Index) LastSyncTimes { get; private set; }

    /// <summary>Whether the targets have been loaded from the catalogue at least once.</summary>
    public bool Loaded { get; private set; }

    /// <summary>Says the catalogue may have changed: the background sync runs once more, however often this is called before it starts.</summary>
    public void Changed() => _changes.Writer.TryWrite(true);

    /// <summary>Waits until <see cref="Changed"/> has been called since the last wait.</summary>
    public ValueTask<bool> WaitForChangeAsync(CancellationToken cancel) => _changes.Reader.ReadAsync(cancel);

    /// <summary>Completes when the first sync is over, whether it could read the catalogue or not.</summary>
    public Task WaitForFirstSyncAsync(CancellationToken cancel) => _firstSync.Task.WaitAsync(cancel);

    /// <summary>The service as last synced with the catalogue.</summary>
    public RecognitionService Current() => Service;

    /// <summary>The stored logo's name of a registered target, or null: its picture, for the target picture route.</summary>
    public string? LogoOf(string targetId) => catalogue.LogoOf(targetId);

    /// <summary>
    /// Registers every exhibitor that recognition can take and removes targets no longer in the catalogue. When the
    /// catalogue cannot be read at all, the targets stay as they were and the next sync tries again.
    /// </summary>
    public (int Added, int Removed) Sync()
    {
        lock (_gate)
        {
            try
            {
                var started = System.Diagnostics.Stopwatch.GetTimestamp();
                var targets = catalogue.Read(Progress);
                var read = System.Diagnostics.Stopwatch.GetElapsedTime(started);
                var wanted = targets.ToDictionary(t => t.UniqueId, StringComparer.Ordinal);
                var removed = _registered.Keys.Where(id => !wanted.ContainsKey(id)).ToList();
                // A target read again as it was is the same object: only new and changed ones are registered.
                var added = targets.Where(t => !_registered.TryGetValue(t.UniqueId, out var before) || !ReferenceEquals(before, t)).ToList();
                var result = added.Count + removed.Count == 0 ? (0, 0) : Service.Change(removed, added);
                LastSyncTimes = (read, System.Diagnostics.Stopwatch.GetElapsedTime(started) - read);
                _registered = wanted;
                Loaded = true;
                return result;
            }
            catch (Exception e) when (e is DbException || StoreFaults.IsUnreachable(e))
            {
                log.LogError("The catalogue could not be read for recognition; the targets stay as they were: {Message}", StoreFaults.Describe(e));
                return (0, 0);
            }
            finally
            {
                _firstSync.TrySetResult();
            }
        }
    }
}
