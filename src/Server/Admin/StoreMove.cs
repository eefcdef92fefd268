/*
 * Copies the catalogue from a folder's SQLite file into PostgreSQL, then carries over the portal's
 * keys. The move works on two levels: content stores for the emptiness check and the keys, and raw
 * connections for the rows, whose table and column lists are read from both schemas at run time.
 * Deleting, copying and setting sequences share one PostgreSQL transaction. The keys follow after
 * its commit, because each must be opened with one secret and sealed with another instead of being
 * copied as a row.
 */
using System.Data.Common;
using System.Xml.Linq;
using Feria.Server.Hosting;
using Feria.Server.Portal;
using Feria.Server.Storage;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging.Abstractions;
using Npgsql;

namespace Feria.Server.Admin;

/// <summary>
/// Moves a data folder's store into an empty PostgreSQL database in one transaction: every table both schemas have,
/// row for row, the id sequences set past the ids carried over, and the portal's keys sealed again under the key secret
/// the PostgreSQL instances will have, so that sign-ins made on the folder's service hold on them.
/// </summary>
internal static class StoreMove
{
    // Tables others refer to go first.
    private static readonly string[] First = ["pictures", "exhibitors"];
    /// <summary>
    /// Left out of both the deletion and the copy: the target keeps its own schema_version rows,
    /// and portal_keys is filled key by key at the end of Move.
    /// </summary>
    private static readonly HashSet<string> NotCopied = ["schema_version", "portal_keys"];

    public static (int Tables, long Rows, int Keys) Move(string folder, string database, string keySecret)
    {
        var data = new DataFolder(folder);
        if (!File.Exists(data.DatabasePath)) throw new UsageException($"there is no catalogue in '{Path.GetFullPath(folder)}' (no feria.db); check --data.");
        using var source = ContentStores.Open(null, data);
        using var target = PostgresContentStore.Open(database);
        if (target.ListExhibitors().Count > 0 || target.ListAccounts().Count > 0)
            throw new StartRefusedException("the database already holds a catalogue or accounts; move into an empty database (createdb)");
        // Read-only, so nothing can be written to the folder's database through this connection;
        // without pooling, disposing it really closes the file.
        using var from = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = data.DatabasePath, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
        from.Open();
        using var to = new NpgsqlConnection(database);
        to.Open();
        using var transaction = to.BeginTransaction();
        var sourceTables = Lines(from, "SELECT name FROM sqlite_master WHERE type = 'table'").ToHashSet(StringComparer.Ordinal);
        // Sort keys are 0 for pictures, 1 for exhibitors and 2 for the rest, which then go by
        // ordinal name. IndexOf gives -1 for an unlisted table, which would otherwise sort it
        // first.
        var tables = Lines(to, "SELECT table_name FROM information_schema.tables WHERE table_schema = 'public' AND table_type = 'BASE TABLE'")
            .Where(t => sourceTables.Contains(t) && !NotCopied.Contains(t))
            .OrderBy(t => Array.IndexOf(First, t) is var i && i >= 0 ? i : First.Length).ThenBy(t => t, StringComparer.Ordinal).ToList();
        // Reverse order, so that referring rows go before the rows they refer to. The check above
        // looks only at exhibitors and accounts; rows in other shared tables are cleared here.
        foreach (var table in Enumerable.Reverse(tables)) Execute(to, transaction, $"DELETE FROM {Quote(table)}");
        long rows = 0;
        foreach (var table in tables) rows += Copy(from, to, transaction, table);
        // Rows inserted with their own ids do not advance the sequence. With a highest id of 41
        // this sets (41, true) and the next id is 42; an empty table gets (1, false) and starts at
        // 1.
        foreach (var table in tables)
            if (Lines(to, $"SELECT column_name FROM information_schema.columns WHERE table_schema = 'public' AND table_name = '{table}' AND is_identity = 'YES'", transaction).Contains("id"))
                Execute(to, transaction, $"SELECT setval(pg_get_serial_sequence('{table}', 'id'), GREATEST(COALESCE(MAX(id), 0), 1), COALESCE(MAX(id), 0) > 0) FROM {Quote(table)}");
        // An exception before this point disposes the transaction uncommitted, which rolls back
        // the deletions and the copied rows.
        transaction.Commit();

        // The keys: opened with the folder's secret, sealed again under the fair's.
        var folderSecret = PortalKeySecret.Resolve(null, data);
        var fairSecret = PortalKeySecret.FromSetting(keySecret);
        var keys = 0;
        // Only keys that AddPortalKey reports as added are counted.
        foreach (var key in new StoreKeyRing(source, folderSecret, NullLogger<StoreKeyRing>.Instance).ReadableKeys())
            if (target.AddPortalKey($"key-{(string?)key.Attribute("id")}@{fairSecret.Fingerprint}", StoreKeyRing.SealedUnder(key, folderSecret, fairSecret).ToString(SaveOptions.DisableFormatting)))
                keys++;
        return (tables.Count, rows, keys);
    }

    /// <summary>
    /// Copies the columns both sides have: one found only in the source is dropped, one found only
    /// in the target gets its default.
    /// </summary>
    private static long Copy(SqliteConnection from, NpgsqlConnection to, NpgsqlTransaction transaction, string table)
    {
        var targetColumns = Lines(to, $"SELECT column_name FROM information_schema.columns WHERE table_schema = 'public' AND table_name = '{table}'", transaction).ToHashSet(StringComparer.Ordinal);
        using var read = from.CreateCommand();
        read.CommandText = $"SELECT * FROM {Quote(table)}";
        using var reader = read.ExecuteReader();
        // Index stays the reader's position after filtering, while placeholders count the kept
        // columns: if the second of three is dropped, indexes 0 and 2 feed $1 and $2.
        var columns = Enumerable.Range(0, reader.FieldCount).Select(i => (Index: i, Name: reader.GetName(i))).Where(c => targetColumns.Contains(c.Name)).ToList();
        using var insert = new NpgsqlCommand(
            $"INSERT INTO {Quote(table)} ({string.Join(", ", columns.Select(c => Quote(c.Name)))}) VALUES ({string.Join(", ", columns.Select((_, i) => "$" + (i + 1)))})",
            to, transaction);
        long rows = 0;
        while (reader.Read())
        {
            // Parameters are positional, so the previous row's values must go before this row's
            // are added in column order.
            insert.Parameters.Clear();
            foreach (var (index, _) in columns) insert.Parameters.Add(new NpgsqlParameter { Value = reader.IsDBNull(index) ? DBNull.Value : reader.GetValue(index) });
            insert.ExecuteNonQuery();
            rows++;
        }
        return rows;
    }

    // Table and column names come from the databases' own catalogues; quoted as identifiers all the same.
    private static string Quote(string name) => "\"" + name.Replace("\"", "\"\"") + "\"";

    private static void Execute(NpgsqlConnection connection, NpgsqlTransaction transaction, string sql)
    {
        using var command = new NpgsqlCommand(sql, connection, transaction);
        command.ExecuteNonQuery();
    }

    /// <summary>
    /// Reads the first column of every row into a list, so the reader is closed before the
    /// connection runs its next command.
    /// </summary>
    private static List<string> Lines(DbConnection connection, string sql, DbTransaction? transaction = null)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.Transaction = transaction;
        using var reader = command.ExecuteReader();
        var lines = new List<string>();
        while (reader.Read()) lines.Add(reader.GetString(0));
        return lines;
    }
}
