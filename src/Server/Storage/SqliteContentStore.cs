using System.Collections.Concurrent;
using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace Feria.Server.Storage;

/// <summary>
/// The content store in one SQLite file (write-ahead logging), the embedded default; the SQL it shares with the
/// PostgreSQL store is in <see cref="SqlContentStore"/>, all with parameters only. The schema is created or brought
/// up to date when the store opens. Catalogue changes take the write lock at their start (BEGIN IMMEDIATE), so two of
/// them, from any process, never interleave.
/// </summary>
public sealed class SqliteContentStore : SqlContentStore, IContentStore
{
    // Each entry brings the schema from its index to the next version; never edit a released entry, add one.
    // PostgresContentStore has the same versions in its own dialect.
    private static readonly string[] Migrations =
    [
        """
        CREATE TABLE exhibitors (
            id INTEGER PRIMARY KEY,
            target_id TEXT NOT NULL UNIQUE,
            name TEXT NOT NULL,
            metadata TEXT NULL,
            stand_picture TEXT NOT NULL DEFAULT '',
            logo TEXT NOT NULL DEFAULT '',
            url_map TEXT NOT NULL DEFAULT '',
            url_twitter TEXT NOT NULL DEFAULT '',
            url_facebook TEXT NOT NULL DEFAULT '',
            url_video TEXT NOT NULL DEFAULT '',
            url_youtube TEXT NOT NULL DEFAULT '',
            url_web TEXT NOT NULL DEFAULT '',
            email TEXT NOT NULL DEFAULT '',
            phone TEXT NOT NULL DEFAULT ''
        );
        CREATE TABLE products (
            id INTEGER PRIMARY KEY,
            exhibitor_id INTEGER NOT NULL REFERENCES exhibitors(id) ON DELETE CASCADE,
            product_id TEXT NOT NULL,
            picture TEXT NOT NULL,
            name TEXT NOT NULL,
            status INTEGER NOT NULL,
            sort_order INTEGER NOT NULL,
            UNIQUE (exhibitor_id, product_id)
        );
        CREATE TABLE post_links (
            client_key TEXT PRIMARY KEY,
            target_id TEXT NOT NULL,
            target_name TEXT NOT NULL,
            posted_at INTEGER NOT NULL
        );
        CREATE INDEX post_links_by_time ON post_links(posted_at);
        CREATE TABLE settings (
            key TEXT PRIMARY KEY,
            value TEXT NOT NULL
        );
        """,
        // Client links are written on every post: keep them in one b-tree keyed by the client, with no
        // second index to update; the rare purge of old links can afford a full scan.
        """
        CREATE TABLE post_links_by_client (
            client_key TEXT PRIMARY KEY,
            target_id TEXT NOT NULL,
            target_name TEXT NOT NULL,
            posted_at INTEGER NOT NULL
        ) WITHOUT ROWID;
        INSERT INTO post_links_by_client (client_key, target_id, target_name, posted_at)
            SELECT client_key, target_id, target_name, posted_at FROM post_links;
        DROP TABLE post_links;
        ALTER TABLE post_links_by_client RENAME TO post_links;
        """,
        // Pictures move into the store, so that no instance needs a disk of its own; the catalogue version
        // counts changes for the instances that watch it.
        """
        CREATE TABLE pictures (
            name TEXT PRIMARY KEY,
            bytes BLOB NOT NULL
        );
        CREATE TABLE catalogue_version (
            version INTEGER NOT NULL
        );
        INSERT INTO catalogue_version (version) VALUES (1);
        """,
        // The portal: its accounts, and the lookups of each target counted by the hour for the scan figures.
        """
        CREATE TABLE accounts (
            id INTEGER PRIMARY KEY,
            email TEXT NOT NULL UNIQUE,
            password_hash TEXT NOT NULL,
            role TEXT NOT NULL CHECK (role IN ('organiser', 'exhibitor')),
            target_id TEXT NULL REFERENCES exhibitors(target_id) ON DELETE CASCADE,
            failed_attempts INTEGER NOT NULL DEFAULT 0,
            locked_until INTEGER NULL,
            created_at INTEGER NOT NULL,
            CHECK ((role = 'exhibitor') = (target_id IS NOT NULL))
        );
        CREATE TABLE scan_counts (
            target_id TEXT NOT NULL,
            hour INTEGER NOT NULL,
            lookups INTEGER NOT NULL,
            PRIMARY KEY (target_id, hour)
        ) WITHOUT ROWID;
        """,
        // Sessions that end on the server, sign-in throttling by address and account, one-time account links.
        """
        ALTER TABLE accounts ADD COLUMN session_stamp TEXT NOT NULL DEFAULT '';
        ALTER TABLE accounts ADD COLUMN last_sign_in INTEGER NULL;
        UPDATE accounts SET session_stamp = lower(hex(randomblob(16)));
        CREATE TABLE sign_in_failures (
            key TEXT PRIMARY KEY,
            failures INTEGER NOT NULL,
            last_failure INTEGER NOT NULL
        ) WITHOUT ROWID;
        CREATE INDEX sign_in_failures_by_time ON sign_in_failures (last_failure);
        CREATE TABLE account_links (
            token_hash TEXT PRIMARY KEY,
            purpose TEXT NOT NULL CHECK (purpose IN ('invitation', 'reset')),
            email TEXT NOT NULL,
            role TEXT NOT NULL CHECK (role IN ('organiser', 'exhibitor')),
            target_id TEXT NULL REFERENCES exhibitors(target_id) ON DELETE CASCADE,
            created_at INTEGER NOT NULL,
            expires_at INTEGER NOT NULL,
            used_at INTEGER NULL
        );
        CREATE INDEX account_links_by_email ON account_links (email);
        """,
        // Each logo's recognition features, made once by whichever instance first needs them, under the name of the
        // way they were made; they go with their picture.
        """
        CREATE TABLE target_features (
            picture TEXT NOT NULL REFERENCES pictures (name) ON DELETE CASCADE,
            pipeline TEXT NOT NULL,
            features BLOB NOT NULL,
            PRIMARY KEY (picture, pipeline)
        );
        """,
        // The portal's cookie keys, one row each, only ever added: instances starting at once lose none.
        """
        CREATE TABLE portal_keys (
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            name TEXT NOT NULL UNIQUE,
            xml TEXT NOT NULL
        );
        """,
        // The portal at a fair's size: a name key to search and sort by, the fair's scans by the hour kept as they are
        // counted, logo reports with the confusions they found, and the thumbnails derived from pictures.
        """
        ALTER TABLE exhibitors ADD COLUMN name_key TEXT NOT NULL DEFAULT '';
        CREATE INDEX exhibitors_by_name_key ON exhibitors (name_key, target_id);
        CREATE TABLE fair_scan_counts (
            hour INTEGER PRIMARY KEY,
            lookups INTEGER NOT NULL
        );
        INSERT INTO fair_scan_counts (hour, lookups) SELECT hour, SUM(lookups) FROM scan_counts GROUP BY hour;
        CREATE TABLE logo_reports (
            target_id TEXT PRIMARY KEY REFERENCES exhibitors(target_id) ON DELETE CASCADE,
            logo TEXT NOT NULL,
            rating INTEGER NOT NULL,
            features INTEGER NOT NULL,
            views_found INTEGER NOT NULL,
            views_tried INTEGER NOT NULL,
            computed_at INTEGER NOT NULL
        );
        CREATE TABLE logo_confusions (
            target_id TEXT NOT NULL REFERENCES exhibitors(target_id) ON DELETE CASCADE,
            other_id TEXT NOT NULL REFERENCES exhibitors(target_id) ON DELETE CASCADE,
            PRIMARY KEY (target_id, other_id)
        ) WITHOUT ROWID;
        CREATE INDEX logo_confusions_by_other ON logo_confusions (other_id);
        CREATE TABLE thumbnails (
            picture TEXT PRIMARY KEY,
            bytes BLOB NOT NULL
        );
        """,
        // Each stand's scans by the (UTC) day, kept as they are counted: totals over many days read a row a day, not 24.
        """
        CREATE TABLE scan_days (
            target_id TEXT NOT NULL,
            day INTEGER NOT NULL,
            lookups INTEGER NOT NULL,
            PRIMARY KEY (target_id, day)
        ) WITHOUT ROWID;
        INSERT INTO scan_days (target_id, day, lookups)
        SELECT target_id, hour / 86400 * 86400, SUM(lookups) FROM scan_counts GROUP BY target_id, hour / 86400 * 86400;
        """,
        // The audit trail: who changed what in the catalogue and the accounts, and when. One-time links get a number to be
        // revoked by and the actor who made them (the table made anew, as SQLite adds no key column to a table). It can run
        // again on a store that has it already.
        """
        CREATE TABLE IF NOT EXISTS audit_entries (
            id INTEGER PRIMARY KEY,
            at INTEGER NOT NULL,
            actor TEXT NOT NULL,
            kind TEXT NOT NULL,
            target_id TEXT NULL,
            subject TEXT NULL,
            changes TEXT NOT NULL
        );
        CREATE INDEX IF NOT EXISTS audit_entries_by_target ON audit_entries (target_id, id);
        CREATE INDEX IF NOT EXISTS audit_entries_by_actor ON audit_entries (actor, id);
        CREATE INDEX IF NOT EXISTS audit_entries_by_kind ON audit_entries (kind, id);
        CREATE TABLE account_links_numbered (
            id INTEGER PRIMARY KEY,
            token_hash TEXT NOT NULL UNIQUE,
            purpose TEXT NOT NULL CHECK (purpose IN ('invitation', 'reset')),
            email TEXT NOT NULL,
            role TEXT NOT NULL CHECK (role IN ('organiser', 'exhibitor')),
            target_id TEXT NULL REFERENCES exhibitors(target_id) ON DELETE CASCADE,
            created_at INTEGER NOT NULL,
            expires_at INTEGER NOT NULL,
            used_at INTEGER NULL,
            created_by TEXT NOT NULL DEFAULT ''
        );
        INSERT INTO account_links_numbered (token_hash, purpose, email, role, target_id, created_at, expires_at, used_at)
            SELECT token_hash, purpose, email, role, target_id, created_at, expires_at, used_at FROM account_links ORDER BY created_at;
        DROP TABLE account_links;
        ALTER TABLE account_links_numbered RENAME TO account_links;
        CREATE INDEX account_links_by_email ON account_links (email);
        CREATE INDEX account_links_open ON account_links (purpose, used_at, expires_at);
        """,
        // The fair's own settings, one row: name, dates, time zone, brand colour and logo, mail server.
        """
        CREATE TABLE fair_settings (
            id INTEGER PRIMARY KEY CHECK (id = 1),
            name TEXT NULL,
            starts TEXT NULL,
            ends TEXT NULL,
            time_zone TEXT NULL,
            colour TEXT NULL,
            logo_name TEXT NULL,
            logo BLOB NULL,
            smtp_host TEXT NULL,
            smtp_port INTEGER NULL,
            smtp_user TEXT NULL,
            smtp_sender TEXT NULL,
            smtp_password TEXT NULL
        );
        """,
    ];

    private readonly string _connectionString;
    private readonly ConcurrentBag<PostedStandReader> _readers = [];
    private readonly ConcurrentBag<PostedTargetReader> _targetReaders = [];
    private readonly Lock _postLock = new();
    private readonly LinkLookups _lookups;
    private SqliteLinkOwnership? _ownership;
    private SqlitePostWriter? _postWriter;
    private bool _disposed;

    private SqliteContentStore(string connectionString, string databasePath)
    {
        _connectionString = connectionString;
        DatabasePath = databasePath;
        _lookups = new LinkLookups(FindPostedTargets, readers: 2);
    }

    /// <summary>The newest schema version this program knows (both stores have the same).</summary>
    public static int SchemaVersion => Migrations.Length;

    /// <summary>The migration that creates a table, for tests that run it again on an older store's data.</summary>
    internal static string MigrationCreating(string table) => Migrations.Single(m => m.Contains($"CREATE TABLE {table} (", StringComparison.Ordinal));

    public string DatabasePath { get; }

    /// <summary>Opens (creating when missing) the database file and brings its schema up to date.</summary>
    public static SqliteContentStore Open(string databasePath, bool migrate = true)
    {
        var connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = databasePath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            ForeignKeys = true,
            DefaultTimeout = 30,
        }.ToString();
        var store = new SqliteContentStore(connectionString, Path.GetFullPath(databasePath));
        try
        {
            store.Migrate(migrate);
            return store;
        }
        catch
        {
            store.Dispose();
            throw;
        }
    }

    /// <summary>
    /// From now on, answers document requests from the links this store wrote itself whenever no other process can
    /// change them (see SqliteLinkOwnership); a serving instance asks for it, admin commands do not.
    /// </summary>
    public void KeepOwnLinks()
    {
        if (SqliteLinkOwnership.Possible) _ownership ??= new SqliteLinkOwnership(DatabasePath);
    }

    /// <summary>Whether this store answers document requests from its own links now.</summary>
    public bool OwnsLinks => _ownership?.Owned == true;

    // Pictures

    // SQLite answers from this process's page cache: nothing to gain from going async.
    public ValueTask<StoredPicture?> FindPictureAsync(string name, CancellationToken cancellation = default) => ValueTask.FromResult(FindPicture(name));

    public ValueTask<StandContent?> FindStandAsync(string targetId, CancellationToken cancellation = default) => ValueTask.FromResult(FindStand(targetId));

    /// <summary>
    /// Takes into the store the pictures of an older data folder's media folder that the catalogue names and
    /// the store lacks; the files stay where they are. Returns how many it took.
    /// </summary>
    public int ImportPictureFolder(string folder, Func<string, bool> isPictureName)
    {
        if (!Directory.Exists(folder)) return 0;
        return ChangeCatalogue((connection, transaction) =>
        {
            var inUse = PicturesInUse();
            var stored = StoredPictureNames();
            var pictures = Directory.EnumerateFiles(folder)
                .Select(Path.GetFileName)
                .Where(name => name is not null && isPictureName(name) && inUse.Contains(name) && !stored.Contains(name))
                .Select(name => new StoredPicture(name!, File.ReadAllBytes(Path.Combine(folder, name!))))
                .ToList();
            SavePictures(connection, transaction, pictures);
            return pictures.Count;
        }).Result;
    }

    // Post links

    /// <summary>Records several posts in one transaction on one kept connection: far cheaper than a transaction per post.</summary>
    public IReadOnlyList<bool> RecordPosts(IReadOnlyList<PostRecord> posts)
    {
        if (_ownership is { } ownership) return ownership.RecordPosts(posts, () => RecordPostsNow(posts));
        using var shared = SqliteLinkOwnership.Shared(DatabasePath);
        return RecordPostsNow(posts);
    }

    private IReadOnlyList<bool> RecordPostsNow(IReadOnlyList<PostRecord> posts)
    {
        lock (_postLock) return (_postWriter ??= new SqlitePostWriter(Connect(), DatabasePath)).Record(posts);
    }

    public StandContent? FindPostedStand(string clientKey)
    {
        // Each reader keeps its connection open and its query prepared; the hot path opens and parses nothing.
        if (!_readers.TryTake(out var reader)) reader = new PostedStandReader(Connect());
        try
        {
            return reader.Find(clientKey);
        }
        finally
        {
            if (Volatile.Read(ref _disposed)) reader.Dispose();
            else _readers.Add(reader);
        }
    }

    public ValueTask<string?> FindPostedTargetAsync(string clientKey, CancellationToken cancellation = default) =>
        _ownership is { } ownership && ownership.TryFind(clientKey, out var target)
            ? ValueTask.FromResult(target)
            : _lookups.FindAsync(clientKey, cancellation);

    // Each read transaction takes its own locks on the shared log index, whatever it reads; under load that costs more
    // than the lookups themselves. The lookups queued meanwhile share one read transaction, which starts after each
    // of them was queued, so each still sees every post committed before its request came in.
    private Task<IReadOnlyDictionary<string, string>> FindPostedTargets(IReadOnlyList<string> clientKeys, CancellationToken cancellation)
    {
        if (!_targetReaders.TryTake(out var reader)) reader = new PostedTargetReader(Connect());
        try
        {
            return Task.FromResult(reader.FindAll(clientKeys));
        }
        finally
        {
            if (Volatile.Read(ref _disposed)) reader.Dispose();
            else _targetReaders.Add(reader);
        }
    }

    /// <summary>
    /// Copies what the write-ahead log holds into the database file and, when no reader holds it, truncates the
    /// log to nothing; never waits for readers or writers. The service calls it every second or so, off the path
    /// of any request. Returns the log's size in bytes afterwards.
    /// </summary>
    public long Checkpoint()
    {
        using var connection = Connect();
        using var command = Sql(connection, null, "PRAGMA wal_checkpoint(PASSIVE)");
        using (var reader = command.ExecuteReader())
        {
            // busy, frames in the log, frames checkpointed: once all are copied, a truncating checkpoint is cheap.
            if (reader.Read() && reader.GetInt32(0) == 0 && reader.GetInt64(1) > 0 && reader.GetInt64(1) == reader.GetInt64(2))
            {
                reader.Close();
                TryTruncate(connection);
            }
        }
        var wal = new FileInfo(DatabasePath + "-wal");
        return wal.Exists ? wal.Length : 0;
    }

    /// <summary>
    /// Forgets links posted before <paramref name="before"/>, a few thousand per transaction, so that neither the posts
    /// waiting meanwhile nor the log grow with a large purge.
    /// </summary>
    public int PurgePostLinks(DateTimeOffset before)
    {
        const int Chunk = 5000;
        using var change = _ownership?.OwnChange() ?? SqliteLinkOwnership.Shared(DatabasePath);
        using var connection = Connect();
        using var command = Sql(connection, null, """
            DELETE FROM post_links WHERE client_key IN (SELECT client_key FROM post_links WHERE posted_at < $before LIMIT $chunk)
            """, ("$before", before.ToUnixTimeSeconds()), ("$chunk", Chunk));
        var total = 0;
        int purged;
        do
        {
            purged = command.ExecuteNonQuery();
            total += purged;
        } while (purged == Chunk);
        return total;
    }

    public void Dispose()
    {
        _lookups.DisposeAsync().AsTask().GetAwaiter().GetResult();
        _ownership?.Dispose();
        Volatile.Write(ref _disposed, true);
        while (_readers.TryTake(out var reader)) reader.Dispose();
        while (_targetReaders.TryTake(out var targetReader)) targetReader.Dispose();
        lock (_postLock)
        {
            _postWriter?.Dispose();
            _postWriter = null;
        }
        // Pooled connections keep the file open; let go of them so the data folder can be moved or deleted.
        using var last = new SqliteConnection(_connectionString);
        SqliteConnection.ClearPool(last);
    }

    private protected override string ByteOrder => "BINARY";

    private protected override string HoldRow => "";

    // One catalogue change in one write transaction, taken at its start: the change, the cleanup of the
    // pictures it left unused and the version count commit together or not at all.
    private protected override (T Result, int PicturesDeleted) ChangeCatalogue<T>(Func<DbConnection, DbTransaction, T> change)
    {
        // A document request may read what changes here: wait for any owner of the links to give way.
        using var shared = _ownership?.OwnChange() ?? SqliteLinkOwnership.Shared(DatabasePath);
        using var connection = Connect();
        using var transaction = connection.BeginTransaction(deferred: false);
        var result = change(connection, transaction);
        var deleted = DeleteUnusedPictures(connection, transaction);
        CountCatalogueChange(connection, transaction);
        transaction.Commit();
        return (result, deleted);
    }

    private protected override void NumberGallery(DbConnection connection, DbTransaction transaction, IReadOnlyList<long> productIds)
    {
        for (var i = 0; i < productIds.Count; i++)
        {
            using var write = Sql(connection, transaction, "UPDATE products SET sort_order = @order WHERE id = @id", ("@order", i), ("@id", productIds[i]));
            write.ExecuteNonQuery();
        }
    }

    private static void TryTruncate(SqliteConnection connection)
    {
        using var command = Sql(connection, null, "PRAGMA busy_timeout = 0; PRAGMA wal_checkpoint(TRUNCATE)");
        try
        {
            command.ExecuteNonQuery();
        }
        catch (SqliteException e) when (e.SqliteErrorCode is 5 or 6)
        {
            // Busy or locked: a writer came in between; the next round truncates.
        }
    }

    private protected override SqliteConnection Connect()
    {
        var connection = new SqliteConnection(_connectionString);
        connection.Open();
        using var pragma = connection.CreateCommand();
        // SQLite's own busy wait retries within a millisecond; left to the driver, a busy database waits far longer.
        // The log is cut back to this size whenever a checkpoint empties it, whoever runs it.
        pragma.CommandText = "PRAGMA busy_timeout = 30000; PRAGMA journal_size_limit = 4194304";
        pragma.ExecuteNonQuery();
        return connection;
    }

    private void Migrate(bool migrate)
    {
        using var connection = Connect();
        using (var wal = Sql(connection, null, "PRAGMA journal_mode = WAL"))
            wal.ExecuteNonQuery();
        using var transaction = connection.BeginTransaction(deferred: false);
        BringSchemaUpToDate(connection, transaction, Migrations, migrate);
        transaction.Commit();
    }

    /// <summary>One open connection with the posted-target query prepared on it; used by one request at a time.</summary>
    private sealed class PostedTargetReader : IDisposable
    {
        private readonly SqliteConnection _connection;
        private readonly SqliteCommand _query;
        private readonly SqlitePreparedTransaction _transaction;

        public PostedTargetReader(SqliteConnection connection)
        {
            _connection = connection;
            _query = connection.CreateCommand();
            _query.CommandText = """
                SELECT l.target_id FROM post_links l JOIN exhibitors e ON e.target_id = l.target_id WHERE l.client_key = $key
                """;
            _query.Parameters.Add("$key", SqliteType.Text);
            _query.Prepare();
            _transaction = new SqlitePreparedTransaction(connection, immediate: false);
        }

        public IReadOnlyDictionary<string, string> FindAll(IReadOnlyList<string> clientKeys) =>
            clientKeys.Count > 1 ? _transaction.Run(() => Read(clientKeys)) : Read(clientKeys);

        public void Dispose()
        {
            _query.Dispose();
            _transaction.Dispose();
            _connection.Dispose();
        }

        private Dictionary<string, string> Read(IReadOnlyList<string> clientKeys)
        {
            var found = new Dictionary<string, string>(clientKeys.Count, StringComparer.Ordinal);
            foreach (var key in clientKeys)
            {
                _query.Parameters["$key"].Value = key;
                if (_query.ExecuteScalar() is string target) found[key] = target;
            }
            return found;
        }
    }

    /// <summary>One open connection with the posted-stand query prepared on it; used by one request at a time.</summary>
    private sealed class PostedStandReader : IDisposable
    {
        private readonly SqliteConnection _connection;
        private readonly SqliteCommand _query;
        private ExhibitorColumns? _exhibitorColumns;
        private ProductColumns? _productColumns;

        public PostedStandReader(SqliteConnection connection)
        {
            _connection = connection;
            _query = connection.CreateCommand();
            _query.CommandText = PostedStandQuery;
            _query.Parameters.Add("@key", SqliteType.Text);
            _query.Prepare();
        }

        public StandContent? Find(string clientKey)
        {
            _query.Parameters["@key"].Value = clientKey;
            using var reader = _query.ExecuteReader();
            // The query is fixed, so its column places are too: looked up by name once.
            _exhibitorColumns ??= new ExhibitorColumns(reader);
            _productColumns ??= new ProductColumns(reader);
            return StandRows.ReadOne(reader, _exhibitorColumns, _productColumns);
        }

        public void Dispose()
        {
            _query.Dispose();
            _connection.Dispose();
        }
    }
}
