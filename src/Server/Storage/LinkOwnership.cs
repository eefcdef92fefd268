using System.Collections.Concurrent;
using System.Diagnostics;

namespace Feria.Server.Storage;

/// <summary>
/// Lets one serving process answer document requests from the links it wrote itself while it holds a lock that every
/// other write of what those requests read must wait for (the stores' kinds of lock: <see cref="PostgresLinkOwnership"/>,
/// <see cref="SqliteLinkOwnership"/>). A watcher thread takes the lock when this process writes nothing else, and gives
/// way as soon as another writer waits: it waits for the owner's posts under way, stops the answers from memory,
/// forgets the links kept, and only then lets go of the lock, so that no waiting write meets a kept link or a post of
/// the owner still to commit.
/// </summary>
internal abstract class LinkOwnership : IDisposable
{
    private const int MaxEntries = 100_000;
    private static readonly TimeSpan Poll = TimeSpan.FromMilliseconds(10);
    // After giving way to another writer, a process waits this long before it tries to own again, so that busy
    // instances behind one balancer do not take the lock from each other in turns.
    private static readonly TimeSpan Retreat = TimeSpan.FromSeconds(5);
    private static readonly TimeSpan Retry = TimeSpan.FromSeconds(1);

    // Posts hold it shared for their round trip; changes of ownership hold it exclusively, so that giving way waits for
    // the owner's posts under way.
    private readonly ReaderWriterLockSlim _gate = new(LockRecursionPolicy.NoRecursion);
    private readonly Thread _watcher;
    private readonly CancellationTokenSource _stop = new();
    private ConcurrentDictionary<string, string> _links = new(StringComparer.Ordinal);
    private volatile bool _owned;
    private long _nextTry;
    private int _othersInFlight;

    protected LinkOwnership() => _watcher = new Thread(Watch) { IsBackground = true, Name = "link ownership" };

    /// <summary>Whether this process owns the links now (for tests and logs).</summary>
    public bool Owned => _owned;

    /// <summary>The target the client posted last, when this process owns the links and wrote it; false means ask the database.</summary>
    public bool TryFind(string clientKey, out string? target)
    {
        target = null;
        if (!_owned || !LockConfirmed) return false;
        var links = _links;
        if (!links.TryGetValue(clientKey, out target)) return false;
        // Read again: the owner may have given way meanwhile.
        return _owned && ReferenceEquals(links, _links);
    }

    public void Dispose()
    {
        _stop.Cancel();
        if (_watcher.IsAlive) _watcher.Join();
        _gate.EnterWriteLock();
        try
        {
            // An owner that stops lets go as when it gives way, so that nobody waits for it to be gone.
            if (_owned)
            {
                _owned = false;
                _links = new(StringComparer.Ordinal);
                try
                {
                    ReleaseLock();
                }
                catch (Exception e) when (LockBroke(e))
                {
                }
            }
            Lose();
        }
        finally
        {
            _gate.ExitWriteLock();
        }
        _stop.Dispose();
        _gate.Dispose();
    }

    /// <summary>Starts the watcher; the last step of a subclass's constructor, once its lock can be taken.</summary>
    protected void StartWatching() => _watcher.Start();

    /// <summary>Whether the lock held is known to be held still; answers from memory stop when it is not.</summary>
    protected virtual bool LockConfirmed => true;

    /// <summary>Tries to take the lock exclusively (under the gate); false when another holds it.</summary>
    protected abstract bool TryTakeLock();

    /// <summary>Whether another writer waits for the lock this process holds.</summary>
    protected abstract bool OthersWaiting();

    /// <summary>Lets go of the lock held (under the gate).</summary>
    protected virtual void ReleaseLock() => CloseLock();

    /// <summary>Lets go of the lock by closing what holds it, also when it may be broken (under the gate).</summary>
    protected abstract void CloseLock();

    /// <summary>Whether an error of the watcher means that the lock broke (no owner until a later try) rather than a fault.</summary>
    protected virtual bool LockBroke(Exception e) => false;

    /// <summary>Whether an error of the owner's batch of posts means that what holds the lock ended under it.</summary>
    protected virtual bool SessionEnded(Exception e) => false;

    /// <summary>
    /// Runs a batch of posts: as the owner, then keeps each known post's link (<paramref name="record"/> told true), or
    /// else as any other writer (told false: the batch must hold the lock shared).
    /// </summary>
    protected IReadOnlyList<bool> Record(IReadOnlyList<PostRecord> posts, Func<bool, IReadOnlyList<bool>> record)
    {
        var ownerBroke = false;
        _gate.EnterReadLock();
        try
        {
            if (_owned)
            {
                try
                {
                    var known = record(true);
                    var links = _links;
                    if (links.Count > MaxEntries) links.Clear();
                    for (var i = 0; i < posts.Count; i++)
                    {
                        if (!known[i]) continue;
                        var keys = posts[i].ClientKeys;
                        for (var k = 0; k < keys.Count; k++) links[keys[k]] = posts[i].TargetId;
                    }
                    return known;
                }
                catch (Exception e) when (SessionEnded(e))
                {
                    // What holds the lock broke under the batch: it goes again below as any other writer's, after this
                    // process has stopped owning (a post that did commit is only written twice).
                    ownerBroke = true;
                }
            }
            else
            {
                Interlocked.Increment(ref _othersInFlight);
            }
        }
        finally
        {
            _gate.ExitReadLock();
        }
        if (ownerBroke)
        {
            Interlocked.Increment(ref _othersInFlight);
            _gate.EnterWriteLock();
            try
            {
                if (_owned) Lose();
            }
            finally
            {
                _gate.ExitWriteLock();
            }
            PutOff(Retry);
        }
        try
        {
            return record(false);
        }
        finally
        {
            Interlocked.Decrement(ref _othersInFlight);
        }
    }

    /// <summary>
    /// Before this process changes what document requests read other than by a post: gives way if it owns the links,
    /// keeps from owning them until the returned scope ends, and holds what <paramref name="holdShared"/> gives for it.
    /// </summary>
    protected IDisposable Change(Func<IDisposable?> holdShared)
    {
        Interlocked.Increment(ref _othersInFlight);
        try
        {
            GiveWay(retreat: false);
            return new ChangeScope(this, holdShared());
        }
        catch
        {
            Interlocked.Decrement(ref _othersInFlight);
            throw;
        }
    }

    private void Watch()
    {
        while (!_stop.Token.WaitHandle.WaitOne(Poll))
        {
            try
            {
                if (_owned)
                {
                    if (OthersWaiting()) GiveWay(retreat: true);
                }
                else if (Volatile.Read(ref _othersInFlight) == 0 && Stopwatch.GetTimestamp() >= Volatile.Read(ref _nextTry)) TryToOwn();
            }
            catch (Exception e) when (LockBroke(e))
            {
                _gate.EnterWriteLock();
                try
                {
                    Lose();
                }
                finally
                {
                    _gate.ExitWriteLock();
                }
                PutOff(Retry);
            }
        }
    }

    private void TryToOwn()
    {
        _gate.EnterWriteLock();
        try
        {
            // A write of this process that is not the owner's may be under way: it would wait for this very lock.
            if (_owned || Volatile.Read(ref _othersInFlight) != 0) return;
            if (TryTakeLock())
            {
                _links = new(StringComparer.Ordinal);
                _owned = true;
            }
            else
            {
                PutOff(Retry);
            }
        }
        finally
        {
            _gate.ExitWriteLock();
        }
    }

    private void GiveWay(bool retreat)
    {
        _gate.EnterWriteLock();
        try
        {
            if (!_owned) return;
            _owned = false;
            _links = new(StringComparer.Ordinal);
            if (retreat) PutOff(Retreat);
            ReleaseLock();
        }
        finally
        {
            _gate.ExitWriteLock();
        }
    }

    // Under the gate held exclusively.
    private void Lose()
    {
        _owned = false;
        _links = new(StringComparer.Ordinal);
        CloseLock();
    }

    private void PutOff(TimeSpan wait) => Volatile.Write(ref _nextTry, Stopwatch.GetTimestamp() + (long)(Stopwatch.Frequency * wait.TotalSeconds));

    private sealed class ChangeScope(LinkOwnership ownership, IDisposable? held) : IDisposable
    {
        private int _done;

        public void Dispose()
        {
            if (Interlocked.Exchange(ref _done, 1) != 0) return;
            held?.Dispose();
            Interlocked.Decrement(ref ownership._othersInFlight);
        }
    }
}
