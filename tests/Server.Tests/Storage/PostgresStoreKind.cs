using Feria.Server.Storage;
using Feria.Server.Tests.Support;

namespace Feria.Server.Tests.Storage;

/// <summary>A new database on the tests' PostgreSQL cluster.</summary>
public sealed class PostgresStoreKind : StoreKind
{
    private readonly string _database = PostgresCluster.Instance.NewDatabase();

    public override IContentStore Open() => PostgresContentStore.Open(_database);
}
