using System.Data;
using System.Data.Common;

namespace Feria.Server.Storage;

/// <summary>
/// What the SQLite and PostgreSQL stores do in the same SQL: the catalogue's reads and changes, pictures, settings and
/// the schema's version table, on a connection the store opens. Each store keeps what differs: its connections, its
/// schema versions, how a catalogue change takes its turn, the post links, and the few statements of its own dialect.
/// Its public members are the stores' <see cref="IContentStore"/> members of that kind. All SQL with parameters only.
/// </summary>
public abstract partial class SqlContentStore
{
    /// <summary>The stand of a target (<c>@target</c>): the exhibitor joined (outer) with its products in gallery order.</summary>
    private protected const string StandQuery = $"""
        SELECT {ExhibitorColumns.Select}, {ProductColumns.Select}
        FROM exhibitors e LEFT JOIN products p ON p.exhibitor_id = e.id
        WHERE e.target_id = @target
        ORDER BY p.sort_order, p.id
        """;

    /// <summary>The stand of the target a client posted last (<c>@key</c>), as <see cref="StandQuery"/> reads it.</summary>
    private protected const string PostedStandQuery = $"""
        SELECT {ExhibitorColumns.Select}, {ProductColumns.Select}
        FROM post_links l
        JOIN exhibitors e ON e.target_id = l.target_id
        LEFT JOIN products p ON p.exhibitor_id = e.id
        WHERE l.client_key = @key
        ORDER BY p.sort_order, p.id
        """;

    /// <summary>A stored picture's bytes by its name (<c>@name</c>).</summary>
    private protected const string PictureQuery = "SELECT bytes FROM pictures WHERE name = @name";

    /// <summary>
    /// The three selected columns must hold no NULL: a single one would keep NOT IN from being true
    /// for any row, and no picture would be deleted. A new column that names pictures has to be
    /// added here and in PicturesInUse, or its pictures would be deleted as unused.
    /// </summary>
    private const string UnusedPictures = """
        DELETE FROM pictures WHERE name NOT IN (
            SELECT stand_picture FROM exhibitors UNION SELECT logo FROM exhibitors UNION SELECT picture FROM products)
        """;

    // A thumbnail goes with its picture.
    private const string UnusedThumbnails = "DELETE FROM thumbnails WHERE picture NOT IN (SELECT name FROM pictures)";

    /// <summary>
    /// Private protected, so that only classes of this assembly can derive from the store.
    /// </summary>
    private protected SqlContentStore()
    {
    }

    /// <summary>The collation that orders text byte by byte, as both stores order what they list.</summary>
    private protected abstract string ByteOrder { get; }

    /// <summary>
    /// What a query adds to hold the row it reads until the transaction ends; empty where a catalogue change already
    /// holds the store's one write lock.
    /// </summary>
    private protected abstract string HoldRow { get; }

    /// <summary>
    /// Gives 0 when the version table is empty, but fails when the table does not exist, since
    /// creating it is left to BringSchemaUpToDate.
    /// </summary>
    public int ReadSchemaVersion()
    {
        using var connection = Connect();
        return CurrentVersion(connection, null);
    }

    /// <summary>
    /// The number grows by one with each call of CountCatalogueChange, so two equal readings mean
    /// that no counted change was committed in between.
    /// </summary>
    public long ReadCatalogueVersion()
    {
        using var connection = Connect();
        using var command = Sql(connection, null, "SELECT version FROM catalogue_version");
        return Convert.ToInt64(command.ExecuteScalar());
    }

    /// <summary>
    /// Reports by exception: it returns normally when a connection opens and answers a trivial
    /// query, and lets the provider's error through otherwise.
    /// </summary>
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
            INSERT INTO exhibitors (target_id, name, name_key, metadata, stand_picture, logo, url_map, url_twitter, url_facebook,
                                    url_video, url_youtube, url_web, email, phone)
            VALUES (@target, @name, @nameKey, @metadata, @stand, @logo, @map, @twitter, @facebook, @video, @youtube, @web, @email, @phone)
            ON CONFLICT (target_id) DO NOTHING
            """, ExhibitorParameters(exhibitor));
        if (command.ExecuteNonQuery() != 1) return false;
        Audit(connection, transaction, AuditKinds.ExhibitorAdded, exhibitor.TargetId, null, AuditChanges.Of(null, exhibitor));
        return true;
    }).Result;

    public bool UpdateExhibitor(Exhibitor exhibitor, IReadOnlyList<StoredPicture> pictures) => ChangeCatalogue((connection, transaction) =>
    {
        if (ReadExhibitor(connection, transaction, exhibitor.TargetId) is not { } before) return false;
        SavePictures(connection, transaction, pictures);
        using var command = Sql(connection, transaction, """
            UPDATE exhibitors SET name = @name, name_key = @nameKey, metadata = @metadata, stand_picture = @stand, logo = @logo, url_map = @map,
                url_twitter = @twitter, url_facebook = @facebook, url_video = @video, url_youtube = @youtube, url_web = @web,
                email = @email, phone = @phone
            WHERE target_id = @target
            """, ExhibitorParameters(exhibitor));
        if (command.ExecuteNonQuery() != 1) return false;
        AuditEdit(connection, transaction, before, exhibitor);
        return true;
    }).Result;

    public int? RemoveExhibitor(string targetId)
    {
        var (removed, pictures) = ChangeCatalogue((connection, transaction) =>
        {
            if (ReadExhibitor(connection, transaction, targetId) is not { } before) return false;
            // What goes with it is said in its entry: its products and the accounts of its exhibitor.
            var accounts = new List<string>();
            using (var read = Sql(connection, transaction, $"SELECT email FROM accounts WHERE target_id = @target ORDER BY email COLLATE {ByteOrder}",
                ("@target", targetId)))
            using (var reader = read.ExecuteReader())
                while (reader.Read()) accounts.Add(reader.GetString(0));
            using var counted = Sql(connection, transaction,
                "SELECT COUNT(*) FROM products p JOIN exhibitors e ON e.id = p.exhibitor_id WHERE e.target_id = @target", ("@target", targetId));
            var products = Convert.ToInt32(counted.ExecuteScalar());
            using var command = Sql(connection, transaction, "DELETE FROM exhibitors WHERE target_id = @target", ("@target", targetId));
            if (command.ExecuteNonQuery() != 1) return false;
            List<AuditChange> changes = [.. AuditChanges.Of(before, null), AuditChange.Of("products", products.ToString(System.Globalization.CultureInfo.InvariantCulture), null)];
            if (accounts.Count > 0) changes.Add(AuditChange.Of("accounts", string.Join(", ", accounts), null));
            Audit(connection, transaction, AuditKinds.ExhibitorRemoved, targetId, null, changes);
            return true;
        });
        return removed ? pictures : null;
    }

    public IReadOnlyList<ExhibitorSummary> ListExhibitors()
    {
        using var connection = Connect();
        // COUNT(*) is a bigint in PostgreSQL; the cast makes it the integer that GetInt32 reads.
        // Exhibitors of the same name are ordered by target, so the list keeps a stable order.
        using var command = Sql(connection, null, $"""
            SELECT e.target_id, e.name, CAST((SELECT COUNT(*) FROM products p WHERE p.exhibitor_id = e.id) AS INTEGER) AS product_count
            FROM exhibitors e ORDER BY e.name COLLATE {ByteOrder}, e.target_id COLLATE {ByteOrder}
            """);
        using var reader = command.ExecuteReader();
        var (target, name, count) = (reader.GetOrdinal("target_id"), reader.GetOrdinal("name"), reader.GetOrdinal("product_count"));
        var list = new List<ExhibitorSummary>();
        while (reader.Read())
            list.Add(new ExhibitorSummary(reader.GetString(target), reader.GetString(name), reader.GetInt32(count)));
        return list;
    }

    /// <summary>
    /// The outer join gives one row per product, with the exhibitor's columns repeated, and a
    /// single row with null product columns for a stand that has none. An unknown target gives no
    /// rows at all.
    /// </summary>
    public StandContent? FindStand(string targetId)
    {
        using var connection = Connect();
        using var command = Sql(connection, null, StandQuery, ("@target", targetId));
        using var reader = command.ExecuteReader();
        return StandRows.ReadOne(reader, new ExhibitorColumns(reader), new ProductColumns(reader));
    }

    /// <summary>
    /// The inner join leaves out exhibitors without a logo and those whose logo name has no stored
    /// picture, so the list can be shorter than ListExhibitors.
    /// </summary>
    public IReadOnlyList<ExhibitorLogo> ListLogos()
    {
        using var connection = Connect();
        using var command = Sql(connection, null, $"""
            SELECT {ExhibitorColumns.Select}, pic.bytes AS logo_bytes
            FROM exhibitors e JOIN pictures pic ON pic.name = e.logo
            ORDER BY e.target_id COLLATE {ByteOrder}
            """);
        using var reader = command.ExecuteReader();
        var columns = new ExhibitorColumns(reader);
        var bytes = reader.GetOrdinal("logo_bytes");
        var list = new List<ExhibitorLogo>();
        while (reader.Read()) list.Add(new ExhibitorLogo(columns.Read(reader), reader.GetFieldValue<byte[]>(bytes)));
        return list;
    }

    // Products

    public ProductAddOutcome AddProduct(string targetId, Product product, StoredPicture? picture) => ChangeCatalogue((connection, transaction) =>
    {
        // The exhibitor's row is held for the rest of the transaction, so that adds at once are counted one after
        // another; the count is a statement of its own, so that it sees what an add that held the row before committed.
        using var held = Sql(connection, transaction, $"SELECT id FROM exhibitors WHERE target_id = @target{HoldRow}", ("@target", targetId));
        if (held.ExecuteScalar() is not { } exhibitorId) return ProductAddOutcome.NoSuchExhibitor;
        using var counted = Sql(connection, transaction, "SELECT COUNT(*) FROM products WHERE exhibitor_id = @id", ("@id", exhibitorId));
        if (Catalogue.CatalogueRules.AnotherProduct(Convert.ToInt32(counted.ExecuteScalar())) is not null) return ProductAddOutcome.TooManyProducts;
        if (picture is not null) SavePictures(connection, transaction, [picture]);
        using var command = Sql(connection, transaction, """
            INSERT INTO products (exhibitor_id, product_id, picture, name, status, sort_order)
            SELECT id, @product, @picture, @name, @status, @order FROM exhibitors WHERE target_id = @target
            ON CONFLICT (exhibitor_id, product_id) DO NOTHING
            """,
            ("@target", targetId), ("@product", product.ProductId), ("@picture", product.Picture), ("@name", product.Name),
            ("@status", product.Status), ("@order", product.Order));
        if (command.ExecuteNonQuery() != 1) return ProductAddOutcome.DuplicateProduct;
        Audit(connection, transaction, AuditKinds.ProductAdded, targetId, product.ProductId, AuditChanges.Of(null, product));
        return ProductAddOutcome.Added;
    }).Result;

    public bool RemoveProduct(string targetId, string productId) => ChangeCatalogue((connection, transaction) =>
    {
        if (ReadProduct(connection, transaction, targetId, productId) is not { } before) return false;
        using var command = Sql(connection, transaction, """
            DELETE FROM products
            WHERE product_id = @product AND exhibitor_id = (SELECT id FROM exhibitors WHERE target_id = @target)
            """, ("@target", targetId), ("@product", productId));
        if (command.ExecuteNonQuery() != 1) return false;
        Audit(connection, transaction, AuditKinds.ProductRemoved, targetId, productId, AuditChanges.Of(before, null));
        return true;
    }).Result;

    /// <summary>
    /// One more than the highest place in use: 0, 1, 4 gives 5, not the free 2. An empty gallery
    /// gives 0, and so does an unknown target. The place is read, not reserved, and the stand
    /// queries order products that share one by row id.
    /// </summary>
    public int NextProductOrder(string targetId)
    {
        using var connection = Connect();
        using var command = Sql(connection, null, """
            SELECT COALESCE(MAX(p.sort_order) + 1, 0) FROM products p
            JOIN exhibitors e ON e.id = p.exhibitor_id WHERE e.target_id = @target
            """, ("@target", targetId));
        return Convert.ToInt32(command.ExecuteScalar());
    }

    // Pictures

    public StoredPicture? FindPicture(string name)
    {
        using var connection = Connect();
        using var command = Sql(connection, null, PictureQuery, ("@name", name));
        // ExecuteScalar gives null when no row has the name, which fails the type test and so
        // returns null.
        return command.ExecuteScalar() is byte[] bytes ? new StoredPicture(name, bytes) : null;
    }

    /// <summary>
    /// Names reads its column as "name", hence the alias on the first SELECT, which names the
    /// column of the whole UNION.
    /// </summary>
    public IReadOnlySet<string> PicturesInUse() => Names("""
        SELECT stand_picture AS name FROM exhibitors UNION SELECT logo FROM exhibitors UNION SELECT picture FROM products
        """);

    public IReadOnlySet<string> StoredPictureNames() => Names("SELECT name FROM pictures");

    // Settings

    public string? GetSetting(string key)
    {
        using var connection = Connect();
        using var command = Sql(connection, null, "SELECT value FROM settings WHERE key = @key", ("@key", key));
        // A missing key gives null here, and so would an SQL NULL, because DBNull is not a string.
        return command.ExecuteScalar() as string;
    }

    public void SetSetting(string key, string value)
    {
        using var connection = Connect();
        using var command = Sql(connection, null,
            "INSERT INTO settings (key, value) VALUES (@key, @value) ON CONFLICT (key) DO UPDATE SET value = excluded.value",
            ("@key", key), ("@value", value));
        command.ExecuteNonQuery();
    }

    /// <summary>An open connection to the store's database.</summary>
    private protected abstract DbConnection Connect();

    /// <summary>
    /// Runs one catalogue change in one transaction with <see cref="DeleteUnusedPictures"/> and
    /// <see cref="CountCatalogueChange"/>, committed together or not at all; each store takes its turn its own way.
    /// </summary>
    private protected abstract (T Result, int PicturesDeleted) ChangeCatalogue<T>(Func<DbConnection, DbTransaction, T> change);

    /// <summary>Deletes the pictures that no exhibitor or product names; returns how many went.</summary>
    private protected static int DeleteUnusedPictures(DbConnection connection, DbTransaction transaction)
    {
        using var command = Sql(connection, transaction, UnusedPictures);
        var deleted = command.ExecuteNonQuery();
        if (deleted > 0)
        {
            using var thumbnails = Sql(connection, transaction, UnusedThumbnails);
            thumbnails.ExecuteNonQuery();
        }
        return deleted;
    }

    /// <summary>
    /// Must run in the transaction of the change it counts. Outside it, a reader could see the new
    /// number before the new content, or a number for a change that was rolled back.
    /// </summary>
    private protected static void CountCatalogueChange(DbConnection connection, DbTransaction transaction)
    {
        using var command = Sql(connection, transaction, "UPDATE catalogue_version SET version = version + 1");
        command.ExecuteNonQuery();
    }

    private protected static void SavePictures(DbConnection connection, DbTransaction transaction, IReadOnlyList<StoredPicture> pictures)
    {
        foreach (var picture in pictures)
        {
            // A name is a digest of the bytes: a picture already stored under it is this same picture.
            using var command = Sql(connection, transaction,
                "INSERT INTO pictures (name, bytes) VALUES (@name, @bytes) ON CONFLICT (name) DO NOTHING",
                ("@name", picture.Name), ("@bytes", picture.Bytes));
            command.ExecuteNonQuery();
        }
    }

    /// <summary>
    /// Creates the version table when missing and runs the <paramref name="migrations"/> the database lacks, in the
    /// store's transaction, which holds the store's lock on the schema.
    /// </summary>
    private protected static void BringSchemaUpToDate(DbConnection connection, DbTransaction transaction, string[] migrations, bool migrate = true)
    {
        using (var create = Sql(connection, transaction, "CREATE TABLE IF NOT EXISTS schema_version (version INTEGER NOT NULL)"))
            create.ExecuteNonQuery();
        var version = CurrentVersion(connection, transaction);
        if (version > migrations.Length) throw new NewerSchemaException(version, migrations.Length);
        if (!migrate && version < migrations.Length) throw new OlderSchemaException(version, migrations.Length);
        for (var next = version; next < migrations.Length; next++)
        {
            using var step = Sql(connection, transaction, migrations[next]);
            step.ExecuteNonQuery();
        }
        if (version != migrations.Length)
        {
            FillNameKeys(connection, transaction);
            using var clear = Sql(connection, transaction, "DELETE FROM schema_version");
            clear.ExecuteNonQuery();
            using var record = Sql(connection, transaction, "INSERT INTO schema_version (version) VALUES (@version)", ("@version", migrations.Length));
            record.ExecuteNonQuery();
        }
    }

    /// <summary>A command on the connection, in the transaction when one is given, with the parameters by name.</summary>
    private protected static DbCommand Sql(DbConnection connection, DbTransaction? transaction, string text, params (string Name, object? Value)[] parameters)
    {
        // The caller owns the command and disposes it. The text is used as given, so values belong
        // in the parameters, under names that match the text, with their @ sign.
        var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = text;
        foreach (var (name, value) in parameters)
        {
            var parameter = command.CreateParameter();
            parameter.ParameterName = name;
            // The only nulls these queries pass are texts; PostgreSQL must be told a null's type.
            if (value is null) parameter.DbType = DbType.String;
            // ADO.NET passes an SQL NULL as DBNull.Value, not as a null reference.
            parameter.Value = value ?? DBNull.Value;
            command.Parameters.Add(parameter);
        }
        return command;
    }

    private static (string, object?)[] ExhibitorParameters(Exhibitor exhibitor) =>
    [
        ("@target", exhibitor.TargetId), ("@name", exhibitor.Name), ("@nameKey", NameKey.Of(exhibitor.Name)), ("@metadata", exhibitor.Metadata), ("@stand", exhibitor.StandPicture),
        ("@logo", exhibitor.Logo), ("@map", exhibitor.UrlMap), ("@twitter", exhibitor.UrlTwitter), ("@facebook", exhibitor.UrlFacebook),
        ("@video", exhibitor.UrlVideo), ("@youtube", exhibitor.UrlYouTube), ("@web", exhibitor.UrlWeb), ("@email", exhibitor.Email),
        ("@phone", exhibitor.Phone),
    ];

    private static bool ExhibitorExists(DbConnection connection, DbTransaction transaction, string targetId)
    {
        using var command = Sql(connection, transaction, "SELECT 1 FROM exhibitors WHERE target_id = @target", ("@target", targetId));
        // The query selects a constant, so a null result can only mean that no row matched.
        return command.ExecuteScalar() is not null;
    }

    /// <summary>An exhibitor's edit in the trail, when it changed anything.</summary>
    private protected static void AuditEdit(DbConnection connection, DbTransaction transaction, Exhibitor before, Exhibitor after)
    {
        var changes = AuditChanges.Of(before, after);
        if (changes.Count > 0) Audit(connection, transaction, AuditKinds.ExhibitorEdited, before.TargetId, null, changes);
    }

    // Exhibitors stored before names had their search key get it once, here: the key is made in code, not in SQL.
    private static void FillNameKeys(DbConnection connection, DbTransaction transaction)
    {
        var names = new List<(long Id, string Name)>();
        using (var read = Sql(connection, transaction, "SELECT id, name FROM exhibitors WHERE name_key = ''"))
        using (var reader = read.ExecuteReader())
            while (reader.Read()) names.Add((reader.GetInt64(0), reader.GetString(1)));
        foreach (var (id, name) in names)
        {
            using var write = Sql(connection, transaction, "UPDATE exhibitors SET name_key = @key WHERE id = @id", ("@key", NameKey.Of(name)), ("@id", id));
            write.ExecuteNonQuery();
        }
    }

    private static int CurrentVersion(DbConnection connection, DbTransaction? transaction)
    {
        // MAX over an empty table yields one row holding NULL, which COALESCE turns into 0.
        using var command = Sql(connection, transaction, "SELECT COALESCE(MAX(version), 0) FROM schema_version");
        return Convert.ToInt32(command.ExecuteScalar());
    }

    /// <summary>
    /// Runs a query that must return a column called name and collects it without duplicates,
    /// compared case by case. Empty names are dropped, because an exhibitor without a logo holds ""
    /// there and that is no picture.
    /// </summary>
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
}
