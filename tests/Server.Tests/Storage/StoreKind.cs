using Feria.Server.Storage;

namespace Feria.Server.Tests.Storage;

/// <summary>A kind of store for the suites that run on each: a fresh database, opened as often as a test asks.</summary>
public abstract class StoreKind : IDisposable
{
    /// <summary>A new store object on the same database each time: another process, as far as the database can tell.</summary>
    public abstract IContentStore Open();

    /// <summary>Runs SQL on the database directly, as another program would, for tests that change it under a store.</summary>
    public abstract void Execute(string sql);

    public virtual void Dispose()
    {
    }
}
