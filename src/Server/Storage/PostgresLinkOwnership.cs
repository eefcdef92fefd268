using System.Collections.Concurrent;
using System.Diagnostics;
using Npgsql;

namespace Feria.Server.Storage;

/// <summary>
/// Lets one instance answer document requests from the links it wrote itself, without asking the database, while it is
/// sure that no one else can change what those requests would read. That instance, the owner, holds an exclusive
/// advisory lock on a session of its own and writes its posts on that session. Every other write that a document
/// request reads (another instance's posts, any purge of links, any catalogue change, from any process) takes the same
/// lock shared in its own transaction, so it waits while there is an owner. The owner looks for such waiters every few
/// milliseconds; seeing one, it stops answering from memory, forgets what it kept and lets go of the lock, and the
/// waiting write goes on. So a link kept in memory is always the one the database holds.
/// </summary>
internal sealed class PostgresLinkOwnership : IDisposable
{
    // The two halves of the advisory lock's key ("Feri", "aLnk"); pg_locks shows them as classid and objid.
    public const int KeyHigh = 0x46657269;
    public const int KeyLow = 0x614C6E6B;
    public static readonly string SharedLockSql = FormattableString.Invariant($"SELECT pg_advisory_xact_lock_shared({KeyHigh}, {KeyLow})");

    private const int MaxEntries = 100_000;
    private static readonly TimeSpan Poll = TimeSpan.FromMilliseconds(10);
    // A link answers from memory only while the lock was confirmed held this recently (a statement on its session
    // succeeded), so that a session the database has dropped without our knowing stops the answers soon.
    private static readonly TimeSpan Confirmed = TimeSpan.FromMilliseconds(150);
    // After giving way to another writer, an instance waits this long before it tries to own again, so that busy
    // instances behind one balancer do not take the lock from each other in turns.
    private static readonly TimeSpan Retreat = TimeSpan.FromSeconds(5);
    private static readonly TimeSpan Retry = TimeSpan.FromSeconds(1);

    private readonly NpgsqlDataSource _sessionSource;
    // Posts hold it shared for their round trip; changes of ownership hold it exclusively, so that giving way waits for
    // the owner's posts under way. The session has a lock of its own: one statement at a time on it.
    private readonly ReaderWriterLockSlim _gate = new(LockRecursionPolicy.NoRecursion);
    private readonly Lock _sessionLock = new();
    private readonly Thread _watcher;
    private readonly CancellationTokenSource _stop = new();
    private ConcurrentDictionary<string, string> _links = new(StringComparer.Ordinal);
    private NpgsqlConnection? _session;
    private volatile bool _owned;
    private long _confirmedAt;
    private long _nextTry;
    private int _othersInFlight;

    /// <param name="sessionSource">Connections that are not pooled (a pooled one would be reset, which lets go of the lock).</param>
    public PostgresLinkOwnership(NpgsqlDataSource sessionSource)
    {
        _sessionSource = sessionSource;
        _watcher = new Thread(Watch) { IsBackground = true, Name = "link ownership" };
        _watcher.Start();
    }

    /// <summary>Whether this instance owns the links now (for tests and logs).</summary>
    public bool Owned => _owned;

    /// <summary>The target the client posted last, when this instance owns the links and wrote it; false means ask the database.</summary>
    public bool TryFind(string clientKey, out string? target)
    {
        target = null;
        if (!_owned || Stopwatch.GetElapsedTime(Interlocked.Read(ref _confirmedAt)) > Confirmed) return false;
        var links = _links;
        if (!links.TryGetValue(clientKey, out target)) return false;
        // Read again: the owner may have given way meanwhile.
        return _owned && ReferenceEquals(links, _links);
    }

    /// <summary>
    /// Runs a batch of posts on a connection of <paramref name="connect"/>: as the owner without the shared lock (then
    /// keeps each known post's link), or else with the shared lock taken by the batch (<c>fenced</c>).
    /// </summary>
    public IReadOnlyList<bool> RecordPosts(IReadOnlyList<PostRecord> posts, Func<NpgsqlConnection, bool, IReadOnlyList<bool>> record,
        Func<NpgsqlConnection> connect)
    {
        _gate.EnterReadLock();
        try
        {
            if (_owned)
            {
                using var connection = connect();
                var known = record(connection, false);
                var links = _links;
                if (links.Count > MaxEntries) links.Clear();
                for (var i = 0; i < posts.Count; i++)
                    if (known[i])
                        foreach (var key in posts[i].ClientKeys) links[key] = posts[i].TargetId;
                return known;
            }
            Interlocked.Increment(ref _othersInFlight);
        }
        finally
        {
            _gate.ExitReadLock();
        }
        try
        {
            using var connection = connect();
            return record(connection, true);
        }
        finally
        {
            Interlocked.Decrement(ref _othersInFlight);
        }
    }

    /// <summary>
    /// Before this process changes what document requests read other than by a post (a catalogue change, a purge): gives
    /// way if it owns the links and keeps from owning them until the returned scope ends. The change itself takes the
    /// shared lock in its transaction (<see cref="SharedLockSql"/>).
    /// </summary>
    public IDisposable OwnChange()
    {
        Interlocked.Increment(ref _othersInFlight);
        GiveWay(retreat: false);
        return new ChangeScope(this);
    }

    public void Dispose()
    {
        _stop.Cancel();
        _watcher.Join();
        _gate.EnterWriteLock();
        try
        {
            Drop();
        }
        finally
        {
            _gate.ExitWriteLock();
        }
        _stop.Dispose();
        _gate.Dispose();
    }

    private void Watch()
    {
        while (!_stop.Token.WaitHandle.WaitOne(Poll))
        {
            try
            {
                if (_owned)
                {
                    if (WaitersSeen()) GiveWay(retreat: true);
                }
                else if (Volatile.Read(ref _othersInFlight) == 0 && Stopwatch.GetTimestamp() >= Volatile.Read(ref _nextTry)) TryToOwn();
            }
            catch (Exception e) when (e is NpgsqlException or InvalidOperationException or TimeoutException)
            {
                // The database is away or the session broke: no owner until a later try.
                _gate.EnterWriteLock();
                try
                {
                    Drop();
                }
                finally
                {
                    _gate.ExitWriteLock();
                }
                Volatile.Write(ref _nextTry, Stopwatch.GetTimestamp() + Stopwatch.Frequency * (long)Retry.TotalSeconds);
            }
        }
    }

    // Whether another session waits for the lock; a clean answer also confirms that this session still holds it.
    private bool WaitersSeen()
    {
        lock (_sessionLock)
        {
            if (_session is null) return false;
            var started = Stopwatch.GetTimestamp();
            using var command = new NpgsqlCommand("""
                SELECT EXISTS (SELECT 1 FROM pg_locks WHERE locktype = 'advisory' AND NOT granted
                    AND database = (SELECT oid FROM pg_database WHERE datname = current_database())
                    AND classid::bigint = @high AND objid::bigint = @low AND objsubid = 2)
                """, _session);
            command.Parameters.AddWithValue("high", (long)KeyHigh);
            command.Parameters.AddWithValue("low", (long)KeyLow);
            if (command.ExecuteScalar() is true) return true;
            Interlocked.Exchange(ref _confirmedAt, started);
            return false;
        }
    }

    private void TryToOwn()
    {
        _gate.EnterWriteLock();
        try
        {
            // A write of this process that is not the owner's may be under way: it would wait for this very lock.
            if (_owned || Volatile.Read(ref _othersInFlight) != 0) return;
            lock (_sessionLock)
            {
                if (_session is null)
                {
                    _session = _sessionSource.CreateConnection();
                    _session.Open();
                }
                var started = Stopwatch.GetTimestamp();
                using var command = new NpgsqlCommand("SELECT pg_try_advisory_lock(@high, @low)", _session);
                command.Parameters.AddWithValue("high", KeyHigh);
                command.Parameters.AddWithValue("low", KeyLow);
                if (command.ExecuteScalar() is true)
                {
                    _links = new(StringComparer.Ordinal);
                    Interlocked.Exchange(ref _confirmedAt, started);
                    _owned = true;
                }
                else Volatile.Write(ref _nextTry, Stopwatch.GetTimestamp() + Stopwatch.Frequency * (long)Retry.TotalSeconds);
            }
        }
        finally
        {
            _gate.ExitWriteLock();
        }
    }

    // Waits for the owner's posts under way, stops the answers from memory, forgets the links kept, and only then lets
    // go of the lock, so that no write waiting for it meets a kept link or a post of the owner still to commit.
    private void GiveWay(bool retreat)
    {
        _gate.EnterWriteLock();
        try
        {
            if (!_owned) return;
            _owned = false;
            _links = new(StringComparer.Ordinal);
            if (retreat) Volatile.Write(ref _nextTry, Stopwatch.GetTimestamp() + Stopwatch.Frequency * (long)Retreat.TotalSeconds);
            lock (_sessionLock)
            {
                if (_session is null) return;
                try
                {
                    using var command = new NpgsqlCommand("SELECT pg_advisory_unlock(@high, @low)", _session);
                    command.Parameters.AddWithValue("high", KeyHigh);
                    command.Parameters.AddWithValue("low", KeyLow);
                    command.ExecuteNonQuery();
                }
                catch (Exception e) when (e is NpgsqlException or InvalidOperationException or TimeoutException)
                {
                    // Closing the session lets go of the lock too.
                    Drop();
                }
            }
        }
        finally
        {
            _gate.ExitWriteLock();
        }
    }

    // Under the gate held exclusively.
    private void Drop()
    {
        _owned = false;
        _links = new(StringComparer.Ordinal);
        lock (_sessionLock)
        {
            _session?.Dispose();
            _session = null;
        }
    }

    private sealed class ChangeScope(PostgresLinkOwnership ownership) : IDisposable
    {
        private int _done;

        public void Dispose()
        {
            if (Interlocked.Exchange(ref _done, 1) == 0) Interlocked.Decrement(ref ownership._othersInFlight);
        }
    }
}
