using Microsoft.Data.Sqlite;

namespace Feria.Server.Tests.Support;

/// <summary>The service's database as SQLite itself sees it: its integrity check and what its tables hold.</summary>
public static class DatabaseCheck
{
    /// <summary>The lines of PRAGMA integrity_check and of PRAGMA foreign_key_check; a sound database gives just "ok".</summary>
    public static List<string> Problems(string databasePath)
    {
        using var connection = Open(databasePath);
        var lines = Lines(connection, "PRAGMA integrity_check");
        lines.AddRange(Lines(connection, "PRAGMA foreign_key_check").Select(l => "foreign key: " + l));
        return lines;
    }

    /// <summary>Every table's name with its row count, and the exhibitors' and products' rows as text, for comparing before and after.</summary>
    public static SortedDictionary<string, string> Contents(string databasePath)
    {
        using var connection = Open(databasePath);
        var contents = new SortedDictionary<string, string>(StringComparer.Ordinal);
        foreach (var table in Lines(connection, "SELECT name FROM sqlite_master WHERE type = 'table' ORDER BY name"))
        {
            // Table names come from the database's own catalogue, quoted as identifiers.
            var quoted = "\"" + table.Replace("\"", "\"\"") + "\"";
            contents[table + " rows"] = Lines(connection, $"SELECT count(*) FROM {quoted}").Single();
            if (table is "exhibitors" or "products")
                contents[table] = string.Join("\n", Lines(connection, $"SELECT * FROM {quoted} ORDER BY 1, 2"));
        }
        return contents;
    }

    private static SqliteConnection Open(string databasePath)
    {
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = databasePath, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
        connection.Open();
        return connection;
    }

    private static List<string> Lines(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        using var reader = command.ExecuteReader();
        var lines = new List<string>();
        while (reader.Read())
            lines.Add(string.Join("|", Enumerable.Range(0, reader.FieldCount).Select(i => reader.IsDBNull(i) ? "NULL" : Convert.ToString(reader.GetValue(i), System.Globalization.CultureInfo.InvariantCulture))));
        return lines;
    }
}
