using Feria.Server.Storage;

namespace Feria.Server.Tests.Storage;

/// <summary>The base of the suites that run alike on each kind of store: the stores a test opens are closed after it.</summary>
public abstract class OnEachStore(StoreKind kind) : IDisposable
{
    private readonly List<IContentStore> _opened = [];

    /// <summary>A second store object on the same database each time it is called.</summary>
    protected IContentStore Store()
    {
        var store = kind.Open();
        _opened.Add(store);
        return store;
    }

    /// <summary>Runs SQL on the database directly, beside the stores the test opened.</summary>
    protected void Execute(string sql) => kind.Execute(sql);

    public void Dispose()
    {
        foreach (var store in _opened) store.Dispose();
        kind.Dispose();
        GC.SuppressFinalize(this);
    }
}
