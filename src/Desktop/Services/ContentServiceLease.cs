namespace Feria.Desktop.Services;

/// <summary>The content service a run talks to: its base address and, for an embedded one, what stops it.</summary>
public sealed class ContentServiceLease(string baseAddress, IAsyncDisposable? embedded = null) : IAsyncDisposable
{
    public string BaseAddress { get; } = baseAddress;

    /// <summary>True when the program started the service itself.</summary>
    public bool IsEmbedded => embedded is not null;

    /// <summary>Why the service may not be there (it did not answer at start), or null.</summary>
    public string? Warning { get; init; }

    /// <summary>Where an embedded service logs, to be attached to the app's log once the app runs; null for another service.</summary>
    public EngineLogBridge? Log { get; init; }

    /// <summary>The lease for a synchronous scope.</summary>
    public LeaseScope AsDisposable() => new(this);

    public ValueTask DisposeAsync() => embedded?.DisposeAsync() ?? ValueTask.CompletedTask;
}
