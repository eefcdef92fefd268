using System.Collections.Concurrent;
using Microsoft.Data.Sqlite;

namespace Feria.Server.Storage;

/// <summary>
/// The content service's database: exhibitors, products, the link from each client to the target it
/// posted last, and a few settings. All SQL of the service lives here, with parameters only. The
/// schema is created or brought up to date when the store opens.
/// </summary>
public sealed partial class ContentStore : IDisposable
{
    // Each entry brings the schema from its index to the next version; never edit a released entry, add one.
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

    private const string ExhibitorColumns =
        "e.target_id, e.name, e.metadata, e.stand_picture, e.logo, e.url_map, e.url_twitter, e.url_facebook, " +
        "e.url_video, e.url_youtube, e.url_web, e.email, e.phone";

    private readonly string _connectionString;
    private readonly ConcurrentBag<PostedStandReader> _readers = [];
    private readonly Lock _postLock = new();
    private bool _disposed;
    private SqliteConnection? _postConnection;
    private SqliteCommand? _recordPost;
    private SqliteCommand? _countScan;

    private ContentStore(string connectionString) => _connectionString = connectionString;

    /// <summary>The newest schema version this program knows.</summary>
    public static int SchemaVersion => Migrations.Length;

    /// <summary>Opens (creating when missing) the database file and brings its schema up to date.</summary>
    public static ContentStore Open(string databasePath)
    {
        var connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = databasePath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            ForeignKeys = true,
            DefaultTimeout = 30,
        }.ToString();
        var store = new ContentStore(connectionString);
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

    public int ReadSchemaVersion()
    {
        using var connection = Connect();
        return CurrentVersion(connection, null);
    }

    // Exhibitors

    /// <summary>Adds an exhibitor; false when its target identifier is already taken.</summary>
    public bool AddExhibitor(Exhibitor exhibitor)
    {
        using var connection = Connect();
        using var command = connection.CreateCommand();
        command.CommandText = """
            INSERT INTO exhibitors (target_id, name, metadata, stand_picture, logo, url_map, url_twitter, url_facebook,
                                    url_video, url_youtube, url_web, email, phone)
            VALUES ($target, $name, $metadata, $stand, $logo, $map, $twitter, $facebook, $video, $youtube, $web, $email, $phone)
            ON CONFLICT (target_id) DO NOTHING
            """;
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
        return command.ExecuteNonQuery() == 1;
    }

    /// <summary>Removes an exhibitor with its products; false when there is none with that target.</summary>
    public bool RemoveExhibitor(string targetId)
    {
        using var connection = Connect();
        using var command = connection.CreateCommand();
        command.CommandText = "DELETE FROM exhibitors WHERE target_id = $target";
        command.Parameters.AddWithValue("$target", targetId);
        return command.ExecuteNonQuery() == 1;
    }

    public IReadOnlyList<ExhibitorSummary> ListExhibitors()
    {
        using var connection = Connect();
        using var command = connection.CreateCommand();
        command.CommandText = """
            SELECT e.target_id, e.name, (SELECT COUNT(*) FROM products p WHERE p.exhibitor_id = e.id)
            FROM exhibitors e ORDER BY e.name, e.target_id
            """;
        using var reader = command.ExecuteReader();
        var list = new List<ExhibitorSummary>();
        while (reader.Read())
            list.Add(new ExhibitorSummary(reader.GetString(0), reader.GetString(1), reader.GetInt32(2)));
        return list;
    }

    /// <summary>The exhibitor with its products, or null when there is none with that target.</summary>
    public StandContent? FindStand(string targetId)
    {
        using var connection = Connect();
        using var command = connection.CreateCommand();
        command.CommandText = $"SELECT e.id, {ExhibitorColumns} FROM exhibitors e WHERE e.target_id = $target";
        command.Parameters.AddWithValue("$target", targetId);
        return ReadStand(connection, command);
    }

    // Products

    public ProductAddOutcome AddProduct(string targetId, Product product)
    {
        using var connection = Connect();
        using var command = connection.CreateCommand();
        command.CommandText = """
            INSERT INTO products (exhibitor_id, product_id, picture, name, status, sort_order)
            SELECT id, $product, $picture, $name, $status, $order FROM exhibitors WHERE target_id = $target
            ON CONFLICT (exhibitor_id, product_id) DO NOTHING
            """;
        command.Parameters.AddWithValue("$target", targetId);
        command.Parameters.AddWithValue("$product", product.ProductId);
        command.Parameters.AddWithValue("$picture", product.Picture);
        command.Parameters.AddWithValue("$name", product.Name);
        command.Parameters.AddWithValue("$status", product.Status);
        command.Parameters.AddWithValue("$order", product.Order);
        if (command.ExecuteNonQuery() == 1) return ProductAddOutcome.Added;
        return ExhibitorExists(connection, targetId) ? ProductAddOutcome.DuplicateProduct : ProductAddOutcome.NoSuchExhibitor;
    }

    public bool RemoveProduct(string targetId, string productId)
    {
        using var connection = Connect();
        using var command = connection.CreateCommand();
        command.CommandText = """
            DELETE FROM products
            WHERE product_id = $product AND exhibitor_id = (SELECT id FROM exhibitors WHERE target_id = $target)
            """;
        command.Parameters.AddWithValue("$target", targetId);
        command.Parameters.AddWithValue("$product", productId);
        return command.ExecuteNonQuery() == 1;
    }

    /// <summary>The next free gallery place of an exhibitor (one past the last).</summary>
    public int NextProductOrder(string targetId)
    {
        using var connection = Connect();
        using var command = connection.CreateCommand();
        command.CommandText = """
            SELECT COALESCE(MAX(p.sort_order) + 1, 0) FROM products p
            JOIN exhibitors e ON e.id = p.exhibitor_id WHERE e.target_id = $target
            """;
        command.Parameters.AddWithValue("$target", targetId);
        return Convert.ToInt32(command.ExecuteScalar());
    }

    /// <summary>Every picture file name that an exhibitor or product still names.</summary>
    public IReadOnlySet<string> PicturesInUse()
    {
        using var connection = Connect();
        using var command = connection.CreateCommand();
        command.CommandText = """
            SELECT stand_picture FROM exhibitors UNION SELECT logo FROM exhibitors UNION SELECT picture FROM products
            """;
        using var reader = command.ExecuteReader();
        var names = new HashSet<string>(StringComparer.Ordinal);
        while (reader.Read())
            if (reader.GetString(0) is { Length: > 0 } name) names.Add(name);
        return names;
    }

    // Post links

    /// <summary>
    /// Records, under each of the client's keys, that it posted the target; false (and nothing recorded)
    /// when no exhibitor has that target.
    /// </summary>
    public bool RecordPost(IReadOnlyList<string> clientKeys, string targetId, string targetName, DateTimeOffset postedAt) =>
        RecordPosts([new PostRecord(clientKeys, targetId, targetName, postedAt)])[0];

    /// <summary>
    /// Records several posts in one transaction, in order; for each, whether its target is known. Runs on
    /// one kept connection, one batch at a time, which is far cheaper than a transaction per post.
    /// </summary>
    public IReadOnlyList<bool> RecordPosts(IReadOnlyList<PostRecord> posts)
    {
        lock (_postLock)
        {
            var command = PostCommand();
            using var transaction = command.Connection!.BeginTransaction();
            command.Transaction = transaction;
            _countScan!.Transaction = transaction;
            var known = new bool[posts.Count];
            for (var i = 0; i < posts.Count; i++)
            {
                var post = posts[i];
                command.Parameters["$target"].Value = post.TargetId;
                command.Parameters["$name"].Value = post.TargetName;
                command.Parameters["$at"].Value = post.PostedAt.ToUnixTimeSeconds();
                // The insert takes its target from the exhibitors table: for an unknown target it inserts nothing.
                known[i] = true;
                foreach (var key in post.ClientKeys)
                {
                    command.Parameters["$key"].Value = key;
                    if (command.ExecuteNonQuery() != 1)
                    {
                        known[i] = false;
                        break;
                    }
                }
                if (!known[i]) continue;
                _countScan!.Parameters["$target"].Value = post.TargetId;
                _countScan.Parameters["$hour"].Value = post.PostedAt.ToUnixTimeSeconds() / 3600 * 3600;
                _countScan.ExecuteNonQuery();
            }
            transaction.Commit();
            command.Transaction = null;
            _countScan.Transaction = null;
            return known;
        }
    }

    /// <summary>The stand of the target that the client posted last, or null when it posted none (or the exhibitor is gone).</summary>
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

    /// <summary>
    /// Copies what the write-ahead log holds into the database file, without waiting for readers or
    /// writers; the service calls it every second or so, off the path of any request.
    /// </summary>
    public void Checkpoint()
    {
        using var connection = Connect();
        using var command = connection.CreateCommand();
        command.CommandText = "PRAGMA wal_checkpoint(PASSIVE)";
        command.ExecuteNonQuery();
    }

    /// <summary>Forgets links posted before <paramref name="before"/>; returns how many went.</summary>
    public int PurgePostLinks(DateTimeOffset before)
    {
        using var connection = Connect();
        using var command = connection.CreateCommand();
        command.CommandText = "DELETE FROM post_links WHERE posted_at < $before";
        command.Parameters.AddWithValue("$before", before.ToUnixTimeSeconds());
        return command.ExecuteNonQuery();
    }

    // Settings

    public string? GetSetting(string key)
    {
        using var connection = Connect();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT value FROM settings WHERE key = $key";
        command.Parameters.AddWithValue("$key", key);
        return command.ExecuteScalar() as string;
    }

    public void SetSetting(string key, string value)
    {
        using var connection = Connect();
        using var command = connection.CreateCommand();
        command.CommandText = "INSERT INTO settings (key, value) VALUES ($key, $value) ON CONFLICT (key) DO UPDATE SET value = excluded.value";
        command.Parameters.AddWithValue("$key", key);
        command.Parameters.AddWithValue("$value", value);
        command.ExecuteNonQuery();
    }

    public void Dispose()
    {
        Volatile.Write(ref _disposed, true);
        while (_readers.TryTake(out var reader)) reader.Dispose();
        lock (_postLock)
        {
            _recordPost?.Dispose();
            _recordPost = null;
            _countScan?.Dispose();
            _countScan = null;
            if (_postConnection is not null)
            {
                SqliteConnection.ClearPool(_postConnection);
                _postConnection.Dispose();
                _postConnection = null;
            }
        }
        // Pooled connections keep the file open; let go of them so the data folder can be moved or deleted.
        using var last = new SqliteConnection(_connectionString);
        SqliteConnection.ClearPool(last);
    }

    private SqliteConnection Connect()
    {
        var connection = new SqliteConnection(_connectionString);
        connection.Open();
        using var pragma = connection.CreateCommand();
        // SQLite's own busy wait retries within a millisecond; left to the driver, a busy database waits far longer.
        pragma.CommandText = "PRAGMA busy_timeout = 30000";
        pragma.ExecuteNonQuery();
        return connection;
    }

    private SqliteCommand PostCommand()
    {
        if (_recordPost is not null) return _recordPost;
        _postConnection = Connect();
        using (var pragma = _postConnection.CreateCommand())
        {
            // With write-ahead logging, NORMAL syncs at checkpoints only: a crash may lose the last links, never corrupt the file.
            // The posting connection leaves checkpoints (and their syncs) to Checkpoint(), so no post waits for the disk.
            pragma.CommandText = "PRAGMA synchronous = NORMAL; PRAGMA wal_autocheckpoint = 0";
            pragma.ExecuteNonQuery();
        }
        _recordPost = _postConnection.CreateCommand();
        _recordPost.CommandText = """
            INSERT INTO post_links (client_key, target_id, target_name, posted_at)
            SELECT $key, target_id, $name, $at FROM exhibitors WHERE target_id = $target
            ON CONFLICT (client_key) DO UPDATE SET
                target_id = excluded.target_id, target_name = excluded.target_name, posted_at = excluded.posted_at
            """;
        _recordPost.Parameters.Add("$key", SqliteType.Text);
        _recordPost.Parameters.Add("$name", SqliteType.Text);
        _recordPost.Parameters.Add("$at", SqliteType.Integer);
        _recordPost.Parameters.Add("$target", SqliteType.Text);
        _recordPost.Prepare();
        // Every recorded post is one lookup of its target, counted in the hour it came.
        _countScan = _postConnection.CreateCommand();
        _countScan.CommandText = """
            INSERT INTO scan_counts (target_id, hour, lookups) VALUES ($target, $hour, 1)
            ON CONFLICT (target_id, hour) DO UPDATE SET lookups = lookups + 1
            """;
        _countScan.Parameters.Add("$target", SqliteType.Text);
        _countScan.Parameters.Add("$hour", SqliteType.Integer);
        _countScan.Prepare();
        return _recordPost;
    }

    private static bool ExhibitorExists(SqliteConnection connection, string targetId)
    {
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT 1 FROM exhibitors WHERE target_id = $target";
        command.Parameters.AddWithValue("$target", targetId);
        return command.ExecuteScalar() is not null;
    }

    private static StandContent? ReadStand(SqliteConnection connection, SqliteCommand exhibitorQuery)
    {
        long rowId;
        Exhibitor exhibitor;
        using (var reader = exhibitorQuery.ExecuteReader())
        {
            if (!reader.Read()) return null;
            rowId = reader.GetInt64(0);
            exhibitor = ReadExhibitor(reader, 1);
        }
        using var products = connection.CreateCommand();
        products.CommandText = """
            SELECT product_id, picture, name, status, sort_order FROM products
            WHERE exhibitor_id = $exhibitor ORDER BY sort_order, id
            """;
        products.Parameters.AddWithValue("$exhibitor", rowId);
        using var productReader = products.ExecuteReader();
        var list = new List<Product>();
        while (productReader.Read())
            list.Add(new Product(productReader.GetString(0), productReader.GetString(1), productReader.GetString(2),
                productReader.GetInt32(3), productReader.GetInt32(4)));
        return new StandContent(exhibitor, list);
    }

    // Reads the exhibitor columns (in the order of ExhibitorColumns) starting at column `first`.
    private static Exhibitor ReadExhibitor(SqliteDataReader reader, int first) => new(
        TargetId: reader.GetString(first),
        Name: reader.GetString(first + 1),
        Metadata: reader.IsDBNull(first + 2) ? null : reader.GetString(first + 2),
        StandPicture: reader.GetString(first + 3),
        Logo: reader.GetString(first + 4),
        UrlMap: reader.GetString(first + 5),
        UrlTwitter: reader.GetString(first + 6),
        UrlFacebook: reader.GetString(first + 7),
        UrlVideo: reader.GetString(first + 8),
        UrlYouTube: reader.GetString(first + 9),
        UrlWeb: reader.GetString(first + 10),
        Email: reader.GetString(first + 11),
        Phone: reader.GetString(first + 12));

    private void Migrate()
    {
        using var connection = Connect();
        using (var wal = connection.CreateCommand())
        {
            wal.CommandText = "PRAGMA journal_mode = WAL";
            wal.ExecuteNonQuery();
        }
        using var transaction = connection.BeginTransaction(deferred: false);
        using (var create = connection.CreateCommand())
        {
            create.Transaction = transaction;
            create.CommandText = "CREATE TABLE IF NOT EXISTS schema_version (version INTEGER NOT NULL)";
            create.ExecuteNonQuery();
        }
        var version = CurrentVersion(connection, transaction);
        if (version > Migrations.Length)
            throw new InvalidOperationException(
                $"The database has schema version {version}, newer than this program's {Migrations.Length}; use a newer feria-server.");
        for (var next = version; next < Migrations.Length; next++)
        {
            using var step = connection.CreateCommand();
            step.Transaction = transaction;
            step.CommandText = Migrations[next];
            step.ExecuteNonQuery();
        }
        if (version != Migrations.Length)
        {
            using var record = connection.CreateCommand();
            record.Transaction = transaction;
            record.CommandText = "DELETE FROM schema_version; INSERT INTO schema_version (version) VALUES ($version)";
            record.Parameters.AddWithValue("$version", Migrations.Length);
            record.ExecuteNonQuery();
        }
        transaction.Commit();
    }

    private static int CurrentVersion(SqliteConnection connection, SqliteTransaction? transaction)
    {
        using var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = "SELECT COALESCE(MAX(version), 0) FROM schema_version";
        return Convert.ToInt32(command.ExecuteScalar());
    }

    /// <summary>One open connection with the posted-stand query prepared on it; used by one request at a time.</summary>
    private sealed class PostedStandReader : IDisposable
    {
        private readonly SqliteConnection _connection;
        private readonly SqliteCommand _query;

        public PostedStandReader(SqliteConnection connection)
        {
            _connection = connection;
            _query = connection.CreateCommand();
            _query.CommandText = $"""
                SELECT {ExhibitorColumns}, p.product_id, p.picture, p.name, p.status, p.sort_order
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
            if (!reader.Read()) return null;
            var exhibitor = ReadExhibitor(reader, 0);
            var products = new List<Product>();
            do
            {
                if (reader.IsDBNull(13)) continue;
                products.Add(new Product(reader.GetString(13), reader.GetString(14), reader.GetString(15), reader.GetInt32(16), reader.GetInt32(17)));
            } while (reader.Read());
            return new StandContent(exhibitor, products);
        }

        public void Dispose()
        {
            _query.Dispose();
            _connection.Dispose();
        }
    }
}
