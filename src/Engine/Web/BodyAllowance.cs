namespace Feria.Engine.Web;

/// <summary>
/// The bytes that picture bodies may hold at once across a client, from the first byte read until the request is
/// released: each body takes its room before it is read (its announced length, or its bound when none is announced,
/// the unused part given back once it is read), and bodies wait for room in the order they asked. A body larger
/// than the whole allowance takes all of it, alone. So many large pictures coming at once cost the allowance, not
/// their number times their bound.
/// </summary>
public sealed class BodyAllowance
{
    /// <summary>128 MB: two pictures at their bound of 64 MB, or hundreds of ordinary ones.</summary>
    public const long DefaultBytes = 128L * 1024 * 1024;

    private readonly Lock _gate = new();
    private readonly LinkedList<Room> _waiting = new();
    private long _taken;

    public BodyAllowance(long bytes = DefaultBytes)
    {
        if (bytes <= 0) throw new ArgumentOutOfRangeException(nameof(bytes), "The allowance for bodies needs a size above 0.");
        Bytes = bytes;
    }

    public long Bytes { get; }

    /// <summary>The bytes given out now.</summary>
    public long Taken
    {
        get
        {
            lock (_gate) return _taken;
        }
    }

    /// <summary>The most bytes given out at one time so far.</summary>
    public long MostTaken { get; private set; }

    /// <summary>Room for <paramref name="bytes"/> (at most the whole allowance), once there is; given back by disposing it.</summary>
    public async Task<Room> TakeAsync(long bytes, CancellationToken cancel)
    {
        var room = new Room(this, Math.Clamp(bytes, 0, Bytes));
        lock (_gate)
        {
            if (_waiting.Count == 0 && _taken + room.Bytes <= Bytes) Grant(room);
            else room.Node = _waiting.AddLast(room);
        }
        if (room.Granted.Task.IsCompleted) return room;
        await using (cancel.Register(() => Leave(room)))
        {
            await room.Granted.Task;
        }
        return room;
    }

    private void Grant(Room room)
    {
        _taken += room.Bytes;
        MostTaken = Math.Max(MostTaken, _taken);
        room.Held = true;
        room.Granted.TrySetResult();
    }

    private void Shrink(Room room, long bytes)
    {
        lock (_gate)
        {
            if (!room.Held || bytes >= room.Bytes) return;
            _taken -= room.Bytes - bytes;
            room.Bytes = bytes;
            GrantWaiting();
        }
    }

    private void Leave(Room room)
    {
        lock (_gate)
        {
            if (room.Held)
            {
                room.Held = false;
                _taken -= room.Bytes;
            }
            else if (room.Node is { } node)
            {
                _waiting.Remove(node);
                room.Node = null;
                room.Granted.TrySetCanceled();
            }
            GrantWaiting();
        }
    }

    // In order: the first in line waits for room even when a smaller one behind it would fit, so no large body starves.
    private void GrantWaiting()
    {
        while (_waiting.First is { } first && _taken + first.Value.Bytes <= Bytes)
        {
            _waiting.RemoveFirst();
            first.Value.Node = null;
            Grant(first.Value);
        }
    }

    /// <summary>A body's room in the allowance.</summary>
    public sealed class Room(BodyAllowance allowance, long bytes) : IDisposable
    {
        internal TaskCompletionSource Granted { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

        internal LinkedListNode<Room>? Node { get; set; }

        internal bool Held { get; set; }

        public long Bytes { get; internal set; } = bytes;

        /// <summary>Keeps only <paramref name="bytes"/> of the room, once the body turned out smaller than it took.</summary>
        public void ShrinkTo(long bytes) => allowance.Shrink(this, bytes);

        public void Dispose() => allowance.Leave(this);
    }
}
