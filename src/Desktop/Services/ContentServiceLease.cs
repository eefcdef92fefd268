namespace Feria.Desktop.Services;

/// <summary>
/// The content service a run talks to: its base address and, for an embedded one, what stops it. An embedded service
/// may still be starting (see <see cref="EmbeddedContentService.Open"/>): its address is known, <see cref="Ready"/> tells
/// when it answers.
/// </summary>
public sealed class ContentServiceLease : IAsyncDisposable
{
    private readonly Task<IAsyncDisposable?> _embedded;

    public ContentServiceLease(string baseAddress, IAsyncDisposable? embedded = null)
        : this(baseAddress, Task.FromResult(embedded), embedded is not null)
    {
    }

    /// <summary>A lease of a service that <paramref name="starting"/> gives once it has started, or faults with why it could not.</summary>
    public ContentServiceLease(string baseAddress, Task<IAsyncDisposable?> starting, bool embedded = true)
    {
        BaseAddress = baseAddress;
        _embedded = starting;
        IsEmbedded = embedded;
    }

    public string BaseAddress { get; }

    /// <summary>True when the program started the service itself.</summary>
    public bool IsEmbedded { get; }

    /// <summary>Completes once the service has started; faults with a <see cref="Settings.StartFailure"/> when it could not.</summary>
    public Task Ready => _embedded;

    /// <summary>Why the service may not be there (it did not answer at start), or null.</summary>
    public string? Warning { get; init; }

    /// <summary>Where an embedded service logs, to be attached to the app's log once the app runs; null for another service.</summary>
    public EngineLogBridge? Log { get; init; }

    /// <summary>The lease for a synchronous scope.</summary>
    public LeaseScope AsDisposable() => new(this);

    /// <summary>Called first when the lease is let go of: a start still waiting to begin need not begin.</summary>
    public Action? Abandon { get; init; }

    /// <summary>Stops an embedded service, once its start is over; one that could not start has nothing to stop.</summary>
    public async ValueTask DisposeAsync()
    {
        Abandon?.Invoke();
        IAsyncDisposable? embedded;
        try
        {
            embedded = await _embedded;
        }
        catch (Settings.StartFailure)
        {
            return;
        }
        if (embedded is not null) await embedded.DisposeAsync();
    }
}
