using Feria.Server.Storage;
using Npgsql;
using Feria.Server.Tests.Support;

namespace Feria.Server.Tests.Storage;

/// <summary>A new database on the tests' PostgreSQL cluster, ordering text by an ICU locale's rules when one is given.</summary>
public sealed class PostgresStoreKind(string? icuLocale = null) : StoreKind
{
    private readonly string _database = PostgresCluster.Instance.NewDatabase(icuLocale);

    public override IContentStore Open() => PostgresContentStore.Open(_database);

    public override void Execute(string sql)
    {
        using var connection = new NpgsqlConnection(_database);
        connection.Open();
        using var command = new NpgsqlCommand(sql, connection);
        command.ExecuteNonQuery();
    }
}
