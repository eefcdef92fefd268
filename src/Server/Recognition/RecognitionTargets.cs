using System.Data.Common;
using System.Threading.Channels;
using Feria.Vision.Service;

namespace Feria.Server.Recognition;

/// <summary>
/// The recognition service's targets: one per exhibitor of the catalogue, its logo as the picture. Brought in line
/// with the catalogue at start and then by <see cref="RecognitionSync"/> in the background, once for every time that
/// someone says the catalogue changed (<see cref="Changed"/>: the <see cref="CatalogueWatch"/>, or whatever changed it
/// in this process), never on a request's thread; queries go on meanwhile with the targets as they were. An entry
/// that recognition cannot take is logged and left out; the others are registered.
/// </summary>
public sealed class RecognitionTargets(CatalogueTargets catalogue, ILogger<RecognitionTargets> log)
{
    private readonly Lock _gate = new();
    private readonly Channel<bool> _changes = Channel.CreateBounded<bool>(new BoundedChannelOptions(1) { FullMode = BoundedChannelFullMode.DropWrite });

    public RecognitionService Service { get; } = new();

    /// <summary>Whether the targets have been loaded from the catalogue at least once.</summary>
    public bool Loaded { get; private set; }

    /// <summary>Says the catalogue may have changed: the background sync runs once more, however often this is called before it starts.</summary>
    public void Changed() => _changes.Writer.TryWrite(true);

    /// <summary>Waits until <see cref="Changed"/> has been called since the last wait.</summary>
    public ValueTask<bool> WaitForChangeAsync(CancellationToken cancel) => _changes.Reader.ReadAsync(cancel);

    /// <summary>The service as last synced with the catalogue.</summary>
    public RecognitionService Current() => Service;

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
                var result = Service.Sync(catalogue.Read(), refused: catalogue.Refused);
                Loaded = true;
                return result;
            }
            catch (DbException e)
            {
                log.LogError("The catalogue could not be read for recognition; the targets stay as they were: {Message}", e.Message);
                return (0, 0);
            }
        }
    }
}
