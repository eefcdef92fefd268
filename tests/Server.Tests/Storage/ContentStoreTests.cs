/*
 * Checks what opening the SQLite content store does to a database file: a new file gets the
 * schema, a current one is left alone, a version 1 file is migrated, and one with a higher version
 * is refused. The tests prepare or inspect the file over connections of their own, and open the
 * store in between. xUnit builds a new instance of the class for each test, so the folder and the
 * database in it are not shared between tests.
 */
using Feria.Server.Storage;
using Feria.Server.Tests.Support;
using Microsoft.Data.Sqlite;

namespace Feria.Server.Tests.Storage;

public sealed class ContentStoreTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private string DatabasePath => _folder.File("feria.db");

    public void Dispose() => _folder.Dispose();

    private static Exhibitor Sample(string targetId, string name = "Muestra") =>
        new(targetId, name, null, "", "", "", "", "", "", "", "", "", "");

    /// <summary>
    /// Reads one number over a connection separate from the store's, so the answer comes from the
    /// database file and not from the store's own methods. With pooling off, disposing the
    /// connection really closes the file; a pooled one would keep a handle open and could block
    /// deleting the folder on Windows.
    /// </summary>
    private int CountRows(string sql)
    {
        using var connection = new SqliteConnection($"Data Source={DatabasePath};Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        return Convert.ToInt32(command.ExecuteScalar());
    }

    /// <summary>
    /// SQLite creates the file when it is absent, so this can build an old database before any
    /// store has opened it. One call may hold several statements, which is how a whole schema and
    /// its rows go in together.
    /// </summary>
    private void Execute(string sql)
    {
        using var connection = new SqliteConnection($"Data Source={DatabasePath};Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    [Fact]
    public void A_new_database_gets_the_whole_schema_and_its_version()
    {
        using (var store = SqliteContentStore.Open(DatabasePath))
            Assert.Equal(SqliteContentStore.SchemaVersion, store.ReadSchemaVersion());
        // The version is a single row that is read as a whole, so a second row would make it
        // ambiguous.
        Assert.Equal(1, CountRows("SELECT COUNT(*) FROM schema_version"));
        foreach (var table in new[] { "exhibitors", "products", "post_links", "settings" })
            Assert.Equal(1, CountRows($"SELECT COUNT(*) FROM sqlite_master WHERE type = 'table' AND name = '{table}'"));
    }

    [Fact]
    public void Reopening_keeps_the_data_and_migrates_nothing_twice()
    {
        using (var store = SqliteContentStore.Open(DatabasePath))
            Assert.True(store.AddExhibitor(Sample("t1")));
        using (var store = SqliteContentStore.Open(DatabasePath))
        {
            Assert.Equal("t1", Assert.Single(store.ListExhibitors()).TargetId);
            Assert.Equal(SqliteContentStore.SchemaVersion, store.ReadSchemaVersion());
        }
        // A reopen that inserted its version again would leave 2 rows here.
        Assert.Equal(1, CountRows("SELECT COUNT(*) FROM schema_version"));
    }

    // The first schema, as the first release wrote it.
    private const string FirstReleaseSchema = """
            CREATE TABLE schema_version (version INTEGER NOT NULL);
            INSERT INTO schema_version VALUES (1);
            CREATE TABLE exhibitors (id INTEGER PRIMARY KEY, target_id TEXT NOT NULL UNIQUE, name TEXT NOT NULL, metadata TEXT NULL,
                stand_picture TEXT NOT NULL DEFAULT '', logo TEXT NOT NULL DEFAULT '', url_map TEXT NOT NULL DEFAULT '',
                url_twitter TEXT NOT NULL DEFAULT '', url_facebook TEXT NOT NULL DEFAULT '', url_video TEXT NOT NULL DEFAULT '',
                url_youtube TEXT NOT NULL DEFAULT '', url_web TEXT NOT NULL DEFAULT '', email TEXT NOT NULL DEFAULT '',
                phone TEXT NOT NULL DEFAULT '');
            CREATE TABLE products (id INTEGER PRIMARY KEY, exhibitor_id INTEGER NOT NULL REFERENCES exhibitors(id) ON DELETE CASCADE,
                product_id TEXT NOT NULL, picture TEXT NOT NULL, name TEXT NOT NULL, status INTEGER NOT NULL,
                sort_order INTEGER NOT NULL, UNIQUE (exhibitor_id, product_id));
            CREATE TABLE post_links (client_key TEXT PRIMARY KEY, target_id TEXT NOT NULL, target_name TEXT NOT NULL, posted_at INTEGER NOT NULL);
            CREATE INDEX post_links_by_time ON post_links(posted_at);
            CREATE TABLE settings (key TEXT PRIMARY KEY, value TEXT NOT NULL);
        """;

    [Fact]
    public void A_first_version_database_is_migrated_keeping_its_links()
    {
        // One exhibitor and one client link in the first release's database.
        Execute(FirstReleaseSchema + """
            INSERT INTO exhibitors (target_id, name) VALUES ('t1', 'Uno');
            INSERT INTO post_links VALUES ('session:abc', 't1', 'Uno', 1700000000);
            """);
        // The file says version 1, so opening it has to run the migration before the store is
        // handed back.
        using var store = SqliteContentStore.Open(DatabasePath);
        Assert.Equal(SqliteContentStore.SchemaVersion, store.ReadSchemaVersion());
        Assert.Equal("t1", store.FindPostedStand("session:abc")!.Exhibitor.TargetId);
        // The version 1 schema creates this index, so a count of 0 shows that the migration's
        // changes to the tables were made and not just the version number.
        Assert.Equal(0, CountRows("SELECT COUNT(*) FROM sqlite_master WHERE name = 'post_links_by_time'"));
        // Writes a post for the same client key that the old row holds, to show that the migrated
        // table accepts writes as well as reads.
        Assert.True(store.RecordPost(["session:abc"], "t1", "Uno", DateTimeOffset.UtcNow));
        store.Checkpoint();
    }

    [Fact]
    public void An_older_data_folder_brings_the_pictures_its_catalogue_names_into_the_store()
    {
        // The product refers to exhibitor 1 because the first row of an empty table with an
        // integer primary key gets id 1. The rows name three pictures, and stand-gone.jpg has no
        // file on disk.
        Execute(FirstReleaseSchema + """
            INSERT INTO exhibitors (target_id, name, logo, stand_picture) VALUES ('t1', 'Uno', 'logo-aaaa.png', 'stand-gone.jpg');
            INSERT INTO products (exhibitor_id, product_id, picture, name, status, sort_order) VALUES (1, 'p', 'product-bbbb.jpg', 'P', 1, 0);
            """);
        var media = Directory.CreateDirectory(_folder.File("media")).FullName;
        File.WriteAllBytes(Path.Combine(media, "logo-aaaa.png"), [1, 2, 3]);
        File.WriteAllBytes(Path.Combine(media, "product-bbbb.jpg"), [4, 5]);
        File.WriteAllBytes(Path.Combine(media, "logo-unused.png"), [6]);

        using (var store = ContentStores.Open(null, new DataFolder(_folder.Path)))
        {
            Assert.Equal([1, 2, 3], store.FindPicture("logo-aaaa.png")!.Bytes);
            Assert.Equal([4, 5], store.FindPicture("product-bbbb.jpg")!.Bytes);
            // The file is in the folder, but no row names it, so it is not taken in. The next
            // check is the reverse case: a name without a file gives no picture and does not stop
            // the opening.
            Assert.Null(store.FindPicture("logo-unused.png"));
            Assert.Null(store.FindPicture("stand-gone.jpg"));
        }
        // Taken once: later opens leave the store as it is, and the files stay where they were.
        File.WriteAllBytes(Path.Combine(media, "logo-aaaa.png"), [9]);
        using (var again = ContentStores.Open(null, new DataFolder(_folder.Path)))
            Assert.Equal([1, 2, 3], again.FindPicture("logo-aaaa.png")!.Bytes);
        Assert.True(File.Exists(Path.Combine(media, "product-bbbb.jpg")));
    }

    [Fact]
    public void A_database_from_a_newer_program_is_refused()
    {
        // Opening and closing at once leaves a complete current database, so the changed version
        // number is the only reason left for the refusal.
        using (SqliteContentStore.Open(DatabasePath)) { }
        Execute("UPDATE schema_version SET version = 999");
        var failure = Assert.Throws<NewerSchemaException>(() => SqliteContentStore.Open(DatabasePath));
        Assert.Contains("999", failure.Message);
    }
}
