using System.Diagnostics;

namespace Feria.Server.Storage;

/// <summary>
/// The SQLite store's link ownership (see <see cref="LinkOwnership"/>), with file locks beside the database file: the
/// owner holds an exclusive lock on "feria.db-links"; every other write of what document requests read (another
/// process's posts, any purge of links, any catalogue change, admin commands included) holds it shared for its
/// transaction. A writer that finds it taken leaves "feria.db-links-waiting" and tries again; the owner, seeing that
/// file, gives way. The operating system lets go of a dead process's locks.
/// </summary>
internal sealed class SqliteLinkOwnership : LinkOwnership
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    private readonly string _lockPath;
    private readonly string _waitingPath;
    private FileStream? _exclusive;

    public SqliteLinkOwnership(string databasePath)
    {
        (_lockPath, _waitingPath) = Paths(databasePath);
        StartWatching();
    }

    /// <summary>Whether file locks hold here at all: .NET can be told to take none, and then no process may own the links.</summary>
    public static bool Possible =>
        Environment.GetEnvironmentVariable("DOTNET_SYSTEM_IO_DISABLEFILELOCKING") is not ("1" or "true" or "TRUE" or "True");

    /// <summary>Runs a batch of posts: as the owner (then keeps each known post's link), or else holding the lock shared.</summary>
    public IReadOnlyList<bool> RecordPosts(IReadOnlyList<PostRecord> posts, Func<IReadOnlyList<bool>> record) =>
        Record(posts, owner =>
        {
            if (owner) return record();
            using var shared = Shared(_lockPath, _waitingPath);
            return record();
        });

    /// <summary>Before this process changes what document requests read other than by a post: gives way, then holds the lock shared until disposed.</summary>
    public IDisposable OwnChange() => Change(() => Shared(_lockPath, _waitingPath));

    /// <summary>The lock held shared for one write, by a store that does not take part in owning (an admin command's).</summary>
    public static IDisposable Shared(string databasePath)
    {
        var (lockPath, waitingPath) = Paths(databasePath);
        return Shared(lockPath, waitingPath);
    }

    protected override bool TryTakeLock()
    {
        try
        {
            // A writer that still waits leaves the file again at its next try.
            File.Delete(_waitingPath);
            _exclusive = new FileStream(_lockPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    protected override bool OthersWaiting() => File.Exists(_waitingPath);

    protected override void CloseLock()
    {
        _exclusive?.Dispose();
        _exclusive = null;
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
}
