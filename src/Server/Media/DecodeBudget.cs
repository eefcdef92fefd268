namespace Feria.Server.Media;

/// <summary>
/// The pixel memory that pictures being decoded may take at once, across the process. A decode takes its share (its
/// width x height x 4 bytes and what scaling it costs) before it starts and gives it back when done; one that does not
/// fit waits its turn, first come first served, so that many large uploads at once are decoded a few at a time
/// instead of together. A decode larger than the whole budget waits until nothing else is decoding and runs alone.
/// Waiting is bounded too: beyond <see cref="MaxWaiting"/> decodes in line, another is refused at once.
/// </summary>
public sealed class DecodeBudget
{
    /// <summary>256 MB: one decode of the largest picture taken (8,192 x 6,000 PNG, 197 MB) at a time, many small ones.</summary>
    public const long DefaultBytes = 256L * 1024 * 1024;

    private readonly Lock _gate = new();
    private readonly LinkedList<Waiter> _waiting = new();
    private long _free;

    /// <summary>Decodes that may wait in line by default: an upload a second each for a minute.</summary>
    public const int DefaultMaxWaiting = 64;

    public DecodeBudget(long bytes = DefaultBytes, int maxWaiting = DefaultMaxWaiting)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(bytes, 1);
        ArgumentOutOfRangeException.ThrowIfNegative(maxWaiting);
        Bytes = bytes;
        MaxWaiting = maxWaiting;
        _free = bytes;
    }

    /// <summary>How many decodes may wait for their share at once.</summary>
    public int MaxWaiting { get; }

    /// <summary>The whole budget.</summary>
    public long Bytes { get; }

    /// <summary>What is not taken now.</summary>
    public long Free
    {
        get { lock (_gate) return _free; }
    }

    /// <summary>
    /// Takes <paramref name="bytes"/> of the budget (at most all of it), waiting until they are free; dispose the share
    /// to give it back. Null when <see cref="MaxWaiting"/> decodes already wait.
    /// </summary>
    public async ValueTask<IDisposable?> TakeAsync(long bytes, CancellationToken cancellation)
    {
        var share = Math.Clamp(bytes, 0, Bytes);
        Waiter waiter;
        lock (_gate)
        {
            if (_waiting.Count == 0 && _free >= share)
            {
                _free -= share;
                return new Share(this, share);
            }
            if (_waiting.Count >= MaxWaiting) return null;
            waiter = new Waiter(share);
            waiter.Node = _waiting.AddLast(waiter);
        }
        await using (cancellation.Register(() => Abandon(waiter)))
            await waiter.Granted.Task;
        return new Share(this, share);
    }

    private void Abandon(Waiter waiter)
    {
        lock (_gate)
        {
            if (waiter.Node?.List is null) return;
            _waiting.Remove(waiter.Node);
            waiter.Granted.TrySetCanceled();
            GrantWaiting();
        }
    }

    private void Give(long bytes)
    {
        lock (_gate)
        {
            _free += bytes;
            GrantWaiting();
        }
    }

    // In order of arrival: the first that does not fit holds back those behind it, so a large one is not starved.
    private void GrantWaiting()
    {
        while (_waiting.First is { } first && _free >= first.Value.Bytes)
        {
            _free -= first.Value.Bytes;
            _waiting.RemoveFirst();
            first.Value.Granted.TrySetResult();
        }
    }

    private sealed class Waiter(long bytes)
    {
        public long Bytes { get; } = bytes;

        public LinkedListNode<Waiter>? Node { get; set; }

        public TaskCompletionSource Granted { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }

    private sealed class Share(DecodeBudget budget, long bytes) : IDisposable
    {
        private int _given;

        public void Dispose()
        {
            if (Interlocked.Exchange(ref _given, 1) == 0) budget.Give(bytes);
        }
    }
}
