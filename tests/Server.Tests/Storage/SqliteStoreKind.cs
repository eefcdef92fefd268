using Feria.Server.Storage;
using Feria.Server.Tests.Support;

namespace Feria.Server.Tests.Storage;

/// <summary>A SQLite database in a temporary folder, removed with it.</summary>
public sealed class SqliteStoreKind : StoreKind
{
    private readonly TempFolder _folder = new();

    public override IContentStore Open() => SqliteContentStore.Open(_folder.File("feria.db"));

    public override void Dispose() => _folder.Dispose();
}
