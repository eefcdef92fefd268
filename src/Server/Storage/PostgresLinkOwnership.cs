using System.Diagnostics;
using Npgsql;

namespace Feria.Server.Storage;

/// <summary>
/// The PostgreSQL store's link ownership (see <see cref="LinkOwnership"/>): the owner holds an exclusive advisory lock
/// on a session of its own and writes its posts on that session. Every other write that a document request reads
/// (another instance's posts, any purge of links, any catalogue change, from any process) takes the same lock shared
/// in its own transaction, so it waits while there is an owner; the owner looks for such waiters every 10 ms and gives
/// way to them. So a link kept in memory is the one the database holds.
/// The database may also end the owner's session while the instance lives (an operator ending it, a restart of the
/// database): the lock is then free at once, while the owner learns of it only at its next statement. So the owner
/// answers from memory only while a statement on its session has confirmed the lock within the last 150 ms, and its
/// own posts, written on that session, fail with it (they go again as any other instance's). The setting
/// "link_owner" says "open" while an owner may answer from memory and "closed" once it gave way: a writer that gets
/// the lock shared while it is still "open" (the owner went without giving way) first waits out the owner's 150 ms,
/// and so does a new owner, so that no post is written while the old owner may still answer from what it kept.
/// </summary>
internal sealed class PostgresLinkOwnership : LinkOwnership
{
    // The two halves of the advisory lock's key ("Feri", "aLnk"); pg_locks shows them as classid and objid.
    public const int KeyHigh = 0x46657269;
    public const int KeyLow = 0x614C6E6B;
    public static readonly string SharedLockSql = FormattableString.Invariant($"SELECT pg_advisory_xact_lock_shared({KeyHigh}, {KeyLow})");

    // A link answers from memory only while the lock was confirmed held this recently (a statement on its session
    // succeeded), so that a session the database has dropped without our knowing stops the answers soon.
    private static readonly TimeSpan Confirmed = TimeSpan.FromMilliseconds(150);

    // How long a writer waits after an owner went without giving way: its 150 ms, with room for a slow clock and an
    // answer already on its way.
    private const string OwnerGoneWait = "0.5";

    /// <summary>The setting that says whether an owner may be answering from memory.</summary>
    public const string OwnerSetting = "link_owner";

    /// <summary>
    /// The statements every writer runs, in order, in its transaction before its writes: the lock shared, then, if an
    /// owner went without giving way, the wait for its last answers from memory and the setting closed.
    /// </summary>
    public static readonly string[] WriterSql =
    [
        SharedLockSql,
        $"SELECT pg_sleep({OwnerGoneWait}) FROM settings WHERE key = '{OwnerSetting}' AND value = 'open'",
        $"UPDATE settings SET value = 'closed' WHERE key = '{OwnerSetting}' AND value = 'open'",
    ];

    private readonly NpgsqlDataSource _sessionSource;
    // One statement at a time on the owner's session.
    private readonly Lock _sessionLock = new();
    private NpgsqlConnection? _session;
    private long _confirmedAt;

    /// <param name="sessionSource">Connections that are not pooled (a pooled one would be reset, which lets go of the lock).</param>
    public PostgresLinkOwnership(NpgsqlDataSource sessionSource)
    {
        _sessionSource = sessionSource;
        StartWatching();
    }

    /// <summary>
    /// Runs a batch of posts: as the owner on its own session, without the shared lock (then keeps each known post's
    /// link), or else on a connection of <paramref name="connect"/> with the shared lock taken by the batch (<c>fenced</c>).
    /// </summary>
    public IReadOnlyList<bool> RecordPosts(IReadOnlyList<PostRecord> posts, Func<NpgsqlConnection, bool, IReadOnlyList<bool>> record,
        Func<NpgsqlConnection> connect) =>
        Record(posts, owner =>
        {
            if (owner)
            {
                // On the session that holds the lock: a session the database has ended writes nothing more.
                lock (_sessionLock)
                    return record(_session ?? throw new InvalidOperationException("The links' owner has no session."), false);
            }
            using var connection = connect();
            return record(connection, true);
        });

    /// <summary>
    /// Before this process changes what document requests read other than by a post (a catalogue change, a purge): gives
    /// way if it owns the links and keeps from owning them until the returned scope ends. The change itself takes the
    /// shared lock in its transaction (<see cref="SharedLockSql"/>).
    /// </summary>
    public IDisposable OwnChange() => Change(() => null);

    protected override bool LockConfirmed => Stopwatch.GetElapsedTime(Interlocked.Read(ref _confirmedAt)) <= Confirmed;

    protected override bool TryTakeLock()
    {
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
            if (command.ExecuteScalar() is not true) return false;
            // An owner before this one that went without giving way may still answer for a moment: wait it out, and
            // say that an owner may answer from memory now.
            using var open = new NpgsqlBatch(_session)
            {
                BatchCommands =
                {
                    new NpgsqlBatchCommand(WriterSql[1]),
                    new NpgsqlBatchCommand($"INSERT INTO settings (key, value) VALUES ('{OwnerSetting}', 'open') ON CONFLICT (key) DO UPDATE SET value = 'open'"),
                },
            };
            open.ExecuteNonQuery();
            Interlocked.Exchange(ref _confirmedAt, started);
            return true;
        }
    }

    // Whether another session waits for the lock; a clean answer also confirms that this session still holds it.
    protected override bool OthersWaiting()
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

    protected override void ReleaseLock()
    {
        lock (_sessionLock)
        {
            if (_session is null) return;
            try
            {
                // This process answers from memory no more: say so (committed first, so that a writer the lock lets
                // through does not wait for a gone owner), then let go.
                using (var closed = new NpgsqlCommand($"UPDATE settings SET value = 'closed' WHERE key = '{OwnerSetting}'", _session))
                    closed.ExecuteNonQuery();
                using var command = new NpgsqlCommand("SELECT pg_advisory_unlock(@high, @low)", _session);
                command.Parameters.AddWithValue("high", KeyHigh);
                command.Parameters.AddWithValue("low", KeyLow);
                command.ExecuteNonQuery();
            }
            catch (Exception e) when (LockBroke(e))
            {
                // Closing the session lets go of the lock too.
                CloseLock();
            }
        }
    }

    protected override void CloseLock()
    {
        lock (_sessionLock)
        {
            _session?.Dispose();
            _session = null;
        }
    }

    // The database is away or the session broke: no owner until a later try.
    protected override bool LockBroke(Exception e) => e is NpgsqlException or InvalidOperationException or TimeoutException;

    // The session itself ended (by the database among others); an error of a statement that leaves the session whole
    // (a deadlock of a batch of posts) is no such end.
    protected override bool SessionEnded(Exception e) =>
        e is PostgresException p
            ? p.SqlState.StartsWith("57", StringComparison.Ordinal) || p.SqlState.StartsWith("08", StringComparison.Ordinal)
            : LockBroke(e);
}
