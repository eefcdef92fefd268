using System.Threading.Channels;

namespace Feria.Server.Storage;

/// <summary>
/// Records posts for many requests at once: requests queue their post and wait without holding a
/// thread; one writer takes whatever has queued and records it in a single transaction. Under load
/// this turns thousands of small commits a second into a few hundred larger ones. One writer on PostgreSQL too: the
/// batches grow with the round trip, while a second writer's batches mostly waited for the first's row locks (the scan
/// count of a popular stand is one row an hour), and did worse under load than one.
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
    private readonly Task _writer;

    public PostRecorder(IContentStore store)
    {
        _store = store;
        _writer = Task.Run(WriteAsync);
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
        await _writer;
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
                Hosting.ServiceMetrics.PostBatch.Record(batch.Count);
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
