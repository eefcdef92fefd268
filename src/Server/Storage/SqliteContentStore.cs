using System.Collections.Concurrent;
using Microsoft.Data.Sqlite;

namespace Feria.Server.Storage;

/// <summary>
/// The content store in one SQLite file (write-ahead logging), the embedded default. All its SQL lives here,
/// with parameters only. The schema is created or brought up to date when the store opens. Catalogue changes
/// take the write lock at their start (BEGIN IMMEDIATE), so two of them, from any process, never interleave.
/// </summary>
public sealed partial class SqliteContentStore : IContentStore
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
    ];

    private const string UnusedPictures = """
        DELETE FROM pictures WHERE name NOT IN (
            SELECT stand_picture FROM exhibitors UNION SELECT logo FROM exhibitors UNION SELECT picture FROM products)
        """;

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

    public string DatabasePath { get; }

    /// <summary>Opens (creating when missing) the database file and brings its schema up to date.</summary>
    public static SqliteContentStore Open(string databasePath)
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
            store.Migrate();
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

    public int ReadSchemaVersion()
    {
        using var connection = Connect();
        return CurrentVersion(connection, null);
    }

    public long ReadCatalogueVersion()
    {
        using var connection = Connect();
        using var command = Sql(connection, null, "SELECT version FROM catalogue_version");
        return Convert.ToInt64(command.ExecuteScalar());
    }

    public void Ping()
    {
        using var connection = Connect();
        using var command = Sql(connection, null, "SELECT 1");
        command.ExecuteScalar();
    }

    // Exhibitors

    public bool AddExhibitor(Exhibitor exhibitor, IReadOnlyList<StoredPicture> pictures) => ChangeCatalogue((connection, transaction) =>
    {
        if (ExhibitorExists(connection, transaction, exhibitor.TargetId)) return false;
        SavePictures(connection, transaction, pictures);
        using var command = Sql(connection, transaction, """
            INSERT INTO exhibitors (target_id, name, metadata, stand_picture, logo, url_map, url_twitter, url_facebook,
                                    url_video, url_youtube, url_web, email, phone)
            VALUES ($target, $name, $metadata, $stand, $logo, $map, $twitter, $facebook, $video, $youtube, $web, $email, $phone)
            """);
        AddExhibitorParameters(command, exhibitor);
        return command.ExecuteNonQuery() == 1;
    }).Result;

    public bool UpdateExhibitor(Exhibitor exhibitor, IReadOnlyList<StoredPicture> pictures) => ChangeCatalogue((connection, transaction) =>
    {
        if (!ExhibitorExists(connection, transaction, exhibitor.TargetId)) return false;
        SavePictures(connection, transaction, pictures);
        using var command = Sql(connection, transaction, """
            UPDATE exhibitors SET name = $name, metadata = $metadata, stand_picture = $stand, logo = $logo, url_map = $map,
                url_twitter = $twitter, url_facebook = $facebook, url_video = $video, url_youtube = $youtube, url_web = $web,
                email = $email, phone = $phone
            WHERE target_id = $target
            """);
        AddExhibitorParameters(command, exhibitor);
        return command.ExecuteNonQuery() == 1;
    }).Result;

    public int? RemoveExhibitor(string targetId)
    {
        var (removed, pictures) = ChangeCatalogue((connection, transaction) =>
        {
            using var command = Sql(connection, transaction, "DELETE FROM exhibitors WHERE target_id = $target", ("$target", targetId));
            return command.ExecuteNonQuery() == 1;
        });
        return removed ? pictures : null;
    }

    public IReadOnlyList<ExhibitorSummary> ListExhibitors()
    {
        using var connection = Connect();
        using var command = Sql(connection, null, """
            SELECT e.target_id, e.name, (SELECT COUNT(*) FROM products p WHERE p.exhibitor_id = e.id) AS product_count
            FROM exhibitors e ORDER BY e.name, e.target_id
            """);
        using var reader = command.ExecuteReader();
        var (target, name, count) = (reader.GetOrdinal("target_id"), reader.GetOrdinal("name"), reader.GetOrdinal("product_count"));
        var list = new List<ExhibitorSummary>();
        while (reader.Read())
            list.Add(new ExhibitorSummary(reader.GetString(target), reader.GetString(name), reader.GetInt32(count)));
        return list;
    }

    public StandContent? FindStand(string targetId)
    {
        using var connection = Connect();
        using var command = Sql(connection, null, $"""
            SELECT {ExhibitorColumns.Select}, {ProductColumns.Select}
            FROM exhibitors e LEFT JOIN products p ON p.exhibitor_id = e.id
            WHERE e.target_id = $target
            ORDER BY p.sort_order, p.id
            """, ("$target", targetId));
        using var reader = command.ExecuteReader();
        return StandRows.ReadOne(reader, new ExhibitorColumns(reader), new ProductColumns(reader));
    }

    public IReadOnlyList<ExhibitorLogo> ListLogos()
    {
        using var connection = Connect();
        using var command = Sql(connection, null, $"""
            SELECT {ExhibitorColumns.Select}, pic.bytes AS logo_bytes
            FROM exhibitors e JOIN pictures pic ON pic.name = e.logo
            ORDER BY e.target_id
            """);
        using var reader = command.ExecuteReader();
        var columns = new ExhibitorColumns(reader);
        var bytes = reader.GetOrdinal("logo_bytes");
        var list = new List<ExhibitorLogo>();
        while (reader.Read()) list.Add(new ExhibitorLogo(columns.Read(reader), (byte[])reader.GetValue(bytes)));
        return list;
    }

    // Products

    public ProductAddOutcome AddProduct(string targetId, Product product, StoredPicture? picture) => ChangeCatalogue((connection, transaction) =>
    {
        if (!ExhibitorExists(connection, transaction, targetId)) return ProductAddOutcome.NoSuchExhibitor;
        if (picture is not null) SavePictures(connection, transaction, [picture]);
        using var command = Sql(connection, transaction, """
            INSERT INTO products (exhibitor_id, product_id, picture, name, status, sort_order)
            SELECT id, $product, $picture, $name, $status, $order FROM exhibitors WHERE target_id = $target
            ON CONFLICT (exhibitor_id, product_id) DO NOTHING
            """,
            ("$target", targetId), ("$product", product.ProductId), ("$picture", product.Picture), ("$name", product.Name),
            ("$status", product.Status), ("$order", product.Order));
        return command.ExecuteNonQuery() == 1 ? ProductAddOutcome.Added : ProductAddOutcome.DuplicateProduct;
    }).Result;

    public bool RemoveProduct(string targetId, string productId) => ChangeCatalogue((connection, transaction) =>
    {
        using var command = Sql(connection, transaction, """
            DELETE FROM products
            WHERE product_id = $product AND exhibitor_id = (SELECT id FROM exhibitors WHERE target_id = $target)
            """, ("$target", targetId), ("$product", productId));
        return command.ExecuteNonQuery() == 1;
    }).Result;

    public int NextProductOrder(string targetId)
    {
        using var connection = Connect();
        using var command = Sql(connection, null, """
            SELECT COALESCE(MAX(p.sort_order) + 1, 0) FROM products p
            JOIN exhibitors e ON e.id = p.exhibitor_id WHERE e.target_id = $target
            """, ("$target", targetId));
        return Convert.ToInt32(command.ExecuteScalar());
    }

    // Pictures

    public StoredPicture? FindPicture(string name)
    {
        using var connection = Connect();
        using var command = Sql(connection, null, "SELECT bytes FROM pictures WHERE name = $name", ("$name", name));
        return command.ExecuteScalar() is byte[] bytes ? new StoredPicture(name, bytes) : null;
    }

    // SQLite answers from this process's page cache: nothing to gain from going async.
    public ValueTask<StoredPicture?> FindPictureAsync(string name, CancellationToken cancellation = default) => ValueTask.FromResult(FindPicture(name));

    public ValueTask<StandContent?> FindStandAsync(string targetId, CancellationToken cancellation = default) => ValueTask.FromResult(FindStand(targetId));

    public IReadOnlySet<string> PicturesInUse() => Names("""
        SELECT stand_picture AS name FROM exhibitors UNION SELECT logo FROM exhibitors UNION SELECT picture FROM products
        """);

    public IReadOnlySet<string> StoredPictureNames() => Names("SELECT name FROM pictures");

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

    // Settings

    public string? GetSetting(string key)
    {
        using var connection = Connect();
        using var command = Sql(connection, null, "SELECT value FROM settings WHERE key = $key", ("$key", key));
        return command.ExecuteScalar() as string;
    }

    public void SetSetting(string key, string value)
    {
        using var connection = Connect();
        using var command = Sql(connection, null,
            "INSERT INTO settings (key, value) VALUES ($key, $value) ON CONFLICT (key) DO UPDATE SET value = excluded.value",
            ("$key", key), ("$value", value));
        command.ExecuteNonQuery();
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

    // One catalogue change in one write transaction, taken at its start: the change, the cleanup of the
    // pictures it left unused and the version count commit together or not at all.
    private (T Result, int PicturesDeleted) ChangeCatalogue<T>(Func<SqliteConnection, SqliteTransaction, T> change)
    {
        // A document request may read what changes here: wait for any owner of the links to give way.
        using var shared = _ownership?.OwnChange() ?? SqliteLinkOwnership.Shared(DatabasePath);
        using var connection = Connect();
        using var transaction = connection.BeginTransaction(deferred: false);
        var result = change(connection, transaction);
        using var cleanup = Sql(connection, transaction, UnusedPictures);
        var deleted = cleanup.ExecuteNonQuery();
        using var count = Sql(connection, transaction, "UPDATE catalogue_version SET version = version + 1");
        count.ExecuteNonQuery();
        transaction.Commit();
        return (result, deleted);
    }

    private static void SavePictures(SqliteConnection connection, SqliteTransaction transaction, IReadOnlyList<StoredPicture> pictures)
    {
        foreach (var picture in pictures)
        {
            // A name is a digest of the bytes: a picture already stored under it is this same picture.
            using var command = Sql(connection, transaction,
                "INSERT INTO pictures (name, bytes) VALUES ($name, $bytes) ON CONFLICT (name) DO NOTHING",
                ("$name", picture.Name), ("$bytes", picture.Bytes));
            command.ExecuteNonQuery();
        }
    }

    private static void AddExhibitorParameters(SqliteCommand command, Exhibitor exhibitor)
    {
        command.Parameters.AddWithValue("$target", exhibitor.TargetId);
        command.Parameters.AddWithValue("$name", exhibitor.Name);
        command.Parameters.AddWithValue("$metadata", (object?)exhibitor.Metadata ?? DBNull.Value);
        command.Parameters.AddWithValue("$stand", exhibitor.StandPicture);
        command.Parameters.AddWithValue("$logo", exhibitor.Logo);
        command.Parameters.AddWithValue("$map", exhibitor.UrlMap);
        command.Parameters.AddWithValue("$twitter", exhibitor.UrlTwitter);
        command.Parameters.AddWithValue("$facebook", exhibitor.UrlFacebook);
        command.Parameters.AddWithValue("$video", exhibitor.UrlVideo);
        command.Parameters.AddWithValue("$youtube", exhibitor.UrlYouTube);
        command.Parameters.AddWithValue("$web", exhibitor.UrlWeb);
        command.Parameters.AddWithValue("$email", exhibitor.Email);
        command.Parameters.AddWithValue("$phone", exhibitor.Phone);
    }

    private IReadOnlySet<string> Names(string sql)
    {
        using var connection = Connect();
        using var command = Sql(connection, null, sql);
        using var reader = command.ExecuteReader();
        var names = new HashSet<string>(StringComparer.Ordinal);
        var column = reader.GetOrdinal("name");
        while (reader.Read())
            if (reader.GetString(column) is { Length: > 0 } name) names.Add(name);
        return names;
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

    private SqliteConnection Connect()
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

    private static SqliteCommand Sql(SqliteConnection connection, SqliteTransaction? transaction, string text, params (string Name, object? Value)[] parameters)
    {
        var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = text;
        foreach (var (name, value) in parameters) command.Parameters.AddWithValue(name, value ?? DBNull.Value);
        return command;
    }

    private static bool ExhibitorExists(SqliteConnection connection, SqliteTransaction? transaction, string targetId)
    {
        using var command = Sql(connection, transaction, "SELECT 1 FROM exhibitors WHERE target_id = $target", ("$target", targetId));
        return command.ExecuteScalar() is not null;
    }

    private void Migrate()
    {
        using var connection = Connect();
        using (var wal = Sql(connection, null, "PRAGMA journal_mode = WAL"))
            wal.ExecuteNonQuery();
        using var transaction = connection.BeginTransaction(deferred: false);
        using (var create = Sql(connection, transaction, "CREATE TABLE IF NOT EXISTS schema_version (version INTEGER NOT NULL)"))
            create.ExecuteNonQuery();
        var version = CurrentVersion(connection, transaction);
        if (version > Migrations.Length)
            throw new InvalidOperationException(
                $"The database has schema version {version}, newer than this program's {Migrations.Length}; use a newer feria-server.");
        for (var next = version; next < Migrations.Length; next++)
        {
            using var step = Sql(connection, transaction, Migrations[next]);
            step.ExecuteNonQuery();
        }
        if (version != Migrations.Length)
        {
            using var record = Sql(connection, transaction,
                "DELETE FROM schema_version; INSERT INTO schema_version (version) VALUES ($version)", ("$version", Migrations.Length));
            record.ExecuteNonQuery();
        }
        transaction.Commit();
    }

    private static int CurrentVersion(SqliteConnection connection, SqliteTransaction? transaction)
    {
        using var command = Sql(connection, transaction, "SELECT COALESCE(MAX(version), 0) FROM schema_version");
        return Convert.ToInt32(command.ExecuteScalar());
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
            _query.CommandText = $"""
                SELECT {ExhibitorColumns.Select}, {ProductColumns.Select}
                FROM post_links l
                JOIN exhibitors e ON e.target_id = l.target_id
                LEFT JOIN products p ON p.exhibitor_id = e.id
                WHERE l.client_key = $key
                ORDER BY p.sort_order, p.id
                """;
            _query.Parameters.Add("$key", SqliteType.Text);
            _query.Prepare();
        }

        public StandContent? Find(string clientKey)
        {
            _query.Parameters["$key"].Value = clientKey;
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
