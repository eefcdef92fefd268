using Feria.Server.Storage;
using Feria.Server.Tests.Support;

namespace Feria.Server.Tests.Storage;

public sealed class StoreBehaviourOnSqliteTests : StoreBehaviourTests
{
    private readonly TempFolder _folder = new();

    protected override IContentStore OpenStore() => SqliteContentStore.Open(_folder.File("feria.db"));

    public override void Dispose()
    {
        base.Dispose();
        _folder.Dispose();
    }
}

public sealed class StoreBehaviourOnPostgresTests : StoreBehaviourTests
{
    private readonly string _database = PostgresCluster.Instance.NewDatabase();

    protected override IContentStore OpenStore() => PostgresContentStore.Open(_database);
}
