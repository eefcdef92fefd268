using System.Threading.Channels;

namespace Feria.Server.Storage;

/// <summary>
/// Looks up many clients' links at once: document requests queue their client key and wait without holding a
/// thread; a few readers each take whatever has queued and ask the database for all of it in one round trip.
/// Each lookup is read after it was queued, so it sees every post committed before its request came in.
/// </summary>
internal sealed class LinkLookups : IAsyncDisposable
{
    private const int MaxBatch = 256;
    private readonly Func<IReadOnlyList<string>, CancellationToken, Task<IReadOnlyDictionary<string, string>>> _lookUp;
    private readonly Channel<(string Key, TaskCompletionSource<string?> Done)> _queue =
        Channel.CreateBounded<(string, TaskCompletionSource<string?>)>(new BoundedChannelOptions(16384) { FullMode = BoundedChannelFullMode.Wait });
    private readonly Task[] _readers;

    /// <param name="lookUp">The targets of those keys that have a link to a known exhibitor.</param>
    public LinkLookups(Func<IReadOnlyList<string>, CancellationToken, Task<IReadOnlyDictionary<string, string>>> lookUp, int readers)
    {
        _lookUp = lookUp;
        _readers = [.. Enumerable.Range(0, readers).Select(_ => Task.Run(ReadAsync))];
    }

    public async ValueTask<string?> FindAsync(string key, CancellationToken cancellation)
    {
        var done = new TaskCompletionSource<string?>(TaskCreationOptions.RunContinuationsAsynchronously);
        await _queue.Writer.WriteAsync((key, done), cancellation);
        return await done.Task.WaitAsync(cancellation);
    }

    public async ValueTask DisposeAsync()
    {
        _queue.Writer.TryComplete();
        await Task.WhenAll(_readers);
    }

    private async Task ReadAsync()
    {
        var batch = new List<(string Key, TaskCompletionSource<string?> Done)>(MaxBatch);
        while (await _queue.Reader.WaitToReadAsync())
        {
            while (batch.Count < MaxBatch && _queue.Reader.TryRead(out var item)) batch.Add(item);
            if (batch.Count == 0) continue;
            try
            {
                var found = await _lookUp([.. batch.Select(b => b.Key).Distinct(StringComparer.Ordinal)], CancellationToken.None);
                foreach (var (key, done) in batch) done.SetResult(found.TryGetValue(key, out var target) ? target : null);
            }
            catch (Exception e)
            {
                foreach (var (_, done) in batch) done.SetException(e);
            }
            batch.Clear();
        }
    }
}
