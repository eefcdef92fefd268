using System.Collections.Concurrent;
using System.Diagnostics;

namespace Feria.Server.Storage;

/// <summary>
/// The SQLite store's counterpart of PostgresLinkOwnership, with file locks beside the database file: the owner holds
/// an exclusive lock on "feria.db-links"; every other write of what document requests read (another process's posts,
/// any purge of links, any catalogue change, admin commands included) holds it shared for its transaction. A writer
/// that finds it taken leaves "feria.db-links-waiting" and tries again; the owner, seeing that file, stops answering
/// from memory, forgets what it kept and lets go. The operating system lets go of a dead process's locks.
/// </summary>
internal sealed class SqliteLinkOwnership : IDisposable
{
    private const int MaxEntries = 100_000;
    private static readonly TimeSpan Poll = TimeSpan.FromMilliseconds(10);
    private static readonly TimeSpan Retreat = TimeSpan.FromSeconds(5);
    private static readonly TimeSpan Retry = TimeSpan.FromSeconds(1);
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    private readonly string _lockPath;
    private readonly string _waitingPath;
    private readonly ReaderWriterLockSlim _gate = new(LockRecursionPolicy.NoRecursion);
    private readonly Thread _watcher;
    private readonly CancellationTokenSource _stop = new();
    private ConcurrentDictionary<string, string> _links = new(StringComparer.Ordinal);
    private FileStream? _exclusive;
    private volatile bool _owned;
    private long _nextTry;
    private int _othersInFlight;

    public SqliteLinkOwnership(string databasePath)
    {
        (_lockPath, _waitingPath) = Paths(databasePath);
        _watcher = new Thread(Watch) { IsBackground = true, Name = "link ownership" };
        _watcher.Start();
    }

    /// <summary>Whether file locks hold here at all: .NET can be told to take none, and then no process may own the links.</summary>
    public static bool Possible =>
        Environment.GetEnvironmentVariable("DOTNET_SYSTEM_IO_DISABLEFILELOCKING") is not ("1" or "true" or "TRUE" or "True");

    public bool Owned => _owned;

    /// <summary>The target the client posted last, when this process owns the links and wrote it; false means ask the database.</summary>
    public bool TryFind(string clientKey, out string? target)
    {
        target = null;
        if (!_owned) return false;
        var links = _links;
        if (!links.TryGetValue(clientKey, out target)) return false;
        return _owned && ReferenceEquals(links, _links);
    }

    /// <summary>Runs a batch of posts: as the owner (then keeps each known post's link), or else holding the lock shared.</summary>
    public IReadOnlyList<bool> RecordPosts(IReadOnlyList<PostRecord> posts, Func<IReadOnlyList<bool>> record)
    {
        _gate.EnterReadLock();
        try
        {
            if (_owned)
            {
                var known = record();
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
            using var shared = Shared(_lockPath, _waitingPath);
            return record();
        }
        finally
        {
            Interlocked.Decrement(ref _othersInFlight);
        }
    }

    /// <summary>Before this process changes what document requests read other than by a post: gives way, then holds the lock shared until disposed.</summary>
    public IDisposable OwnChange()
    {
        Interlocked.Increment(ref _othersInFlight);
        try
        {
            GiveWay(retreat: false);
            return new ChangeScope(this, Shared(_lockPath, _waitingPath));
        }
        catch
        {
            Interlocked.Decrement(ref _othersInFlight);
            throw;
        }
    }

    /// <summary>The lock held shared for one write, by a store that does not take part in owning (an admin command's).</summary>
    public static IDisposable Shared(string databasePath)
    {
        var (lockPath, waitingPath) = Paths(databasePath);
        return Shared(lockPath, waitingPath);
    }

    public void Dispose()
    {
        _stop.Cancel();
        _watcher.Join();
        GiveWay(retreat: false);
        _stop.Dispose();
        _gate.Dispose();
    }

    private static (string Lock, string Waiting) Paths(string databasePath) => (databasePath + "-links", databasePath + "-links-waiting");

    private static FileStream Shared(string lockPath, string waitingPath)
    {
        var clock = Stopwatch.StartNew();
        while (true)
        {
            try
            {
                return new FileStream(lockPath, FileMode.OpenOrCreate, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            }
            catch (IOException) when (clock.Elapsed < Patience)
            {
                // Taken exclusively: say so, so that the owner gives way.
                try
                {
                    if (!File.Exists(waitingPath)) File.WriteAllBytes(waitingPath, []);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                }
                Thread.Sleep(1);
            }
        }
    }

    private void Watch()
    {
        while (!_stop.Token.WaitHandle.WaitOne(Poll))
        {
            if (_owned)
            {
                if (File.Exists(_waitingPath)) GiveWay(retreat: true);
            }
            else if (Volatile.Read(ref _othersInFlight) == 0 && Stopwatch.GetTimestamp() >= Volatile.Read(ref _nextTry)) TryToOwn();
        }
    }

    private void TryToOwn()
    {
        _gate.EnterWriteLock();
        try
        {
            // A write of this process that is not the owner's may be under way: it holds the lock shared.
            if (_owned || Volatile.Read(ref _othersInFlight) != 0) return;
            try
            {
                // A writer that still waits leaves the file again at its next try.
                File.Delete(_waitingPath);
                _exclusive = new FileStream(_lockPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
                _links = new(StringComparer.Ordinal);
                _owned = true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Volatile.Write(ref _nextTry, Stopwatch.GetTimestamp() + Stopwatch.Frequency * (long)Retry.TotalSeconds);
            }
        }
        finally
        {
            _gate.ExitWriteLock();
        }
    }

    // Waits for the owner's posts under way, stops the answers from memory and forgets the links kept, and only then
    // lets go of the lock.
    private void GiveWay(bool retreat)
    {
        _gate.EnterWriteLock();
        try
        {
            if (!_owned) return;
            _owned = false;
            _links = new(StringComparer.Ordinal);
            if (retreat) Volatile.Write(ref _nextTry, Stopwatch.GetTimestamp() + Stopwatch.Frequency * (long)Retreat.TotalSeconds);
            _exclusive?.Dispose();
            _exclusive = null;
        }
        finally
        {
            _gate.ExitWriteLock();
        }
    }

    private sealed class ChangeScope(SqliteLinkOwnership ownership, FileStream shared) : IDisposable
    {
        private int _done;

        public void Dispose()
        {
            if (Interlocked.Exchange(ref _done, 1) != 0) return;
            shared.Dispose();
            Interlocked.Decrement(ref ownership._othersInFlight);
        }
    }
}
