namespace Feria.Desktop.Services;

/// <summary>Holds a content service lease for a synchronous scope and stops an embedded service at its end.</summary>
public sealed class LeaseScope(ContentServiceLease lease) : IDisposable
{
    public ContentServiceLease Lease { get; } = lease;

    public void Dispose() => Lease.DisposeAsync().AsTask().GetAwaiter().GetResult();
}
