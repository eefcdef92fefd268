/*
 * Keeps one SQLite file in a temporary folder for each instance; Open and Execute name the same
 * file, so SQL run directly changes what the opened stores read.
 */
using Feria.Server.Storage;
using Microsoft.Data.Sqlite;
using Feria.Server.Tests.Support;

namespace Feria.Server.Tests.Storage;

/// <summary>A SQLite database in a temporary folder, removed with it.</summary>
public sealed class SqliteStoreKind : StoreKind
{
    private readonly TempFolder _folder = new();

    public override IContentStore Open() => SqliteContentStore.Open(_folder.File("feria.db"));

    public override void Execute(string sql)
    {
        // Without pooling, disposing the connection lets go of the file, which could otherwise
        // stay open when the folder is removed.
        using var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = _folder.File("feria.db"), Pooling = false }.ToString());
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    public override void Dispose() => _folder.Dispose();
}
