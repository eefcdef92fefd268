using System.Threading.Channels;

namespace Feria.Server.Storage;

/// <summary>
/// Records posts for many requests at once: requests queue their post and wait without holding a
/// thread; one writer takes whatever has queued and records it in a single transaction. Under load
/// this turns thousands of small commits a second into a few hundred larger ones. A store across the network gets
/// several writers, so that one batch's round trip does not hold up the next.
/// </summary>
public sealed class PostRecorder : IAsyncDisposable
{
    private const int MaxBatch = 512;
    private readonly IContentStore _store;
    private readonly Channel<(PostRecord Post, TaskCompletionSource<bool> Done)> _queue =
        Channel.CreateBounded<(PostRecord, TaskCompletionSource<bool>)>(new BoundedChannelOptions(8192)
        {
            FullMode = BoundedChannelFullMode.Wait,
        });
    private readonly Task[] _writers;

    public PostRecorder(IContentStore store, int writers = 1)
    {
        _store = store;
        _writers = [.. Enumerable.Range(0, writers).Select(_ => Task.Run(WriteAsync))];
    }

    /// <summary>Completes once the post is committed: true when its target is known.</summary>
    public Task<bool> RecordAsync(PostRecord post, CancellationToken cancellation = default)
    {
        var done = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
        // Only a full queue makes the request wait to be queued; otherwise it waits for its commit alone.
        return _queue.Writer.TryWrite((post, done)) ? done.Task : QueueAsync(post, done, cancellation);
    }

    public async ValueTask DisposeAsync()
    {
        _queue.Writer.TryComplete();
        await Task.WhenAll(_writers);
    }

    private async Task<bool> QueueAsync(PostRecord post, TaskCompletionSource<bool> done, CancellationToken cancellation)
    {
        await _queue.Writer.WriteAsync((post, done), cancellation);
        return await done.Task;
    }

    private async Task WriteAsync()
    {
        var batch = new List<(PostRecord Post, TaskCompletionSource<bool> Done)>(MaxBatch);
        while (await _queue.Reader.WaitToReadAsync())
        {
            while (batch.Count < MaxBatch && _queue.Reader.TryRead(out var item)) batch.Add(item);
            try
            {
                var known = _store.RecordPosts([.. batch.Select(b => b.Post)]);
                for (var i = 0; i < batch.Count; i++) batch[i].Done.SetResult(known[i]);
            }
            catch (Exception e)
            {
                foreach (var (_, done) in batch) done.SetException(e);
            }
            batch.Clear();
        }
    }
}
