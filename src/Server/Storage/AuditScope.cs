namespace Feria.Server.Storage;

/// <summary>
/// Who makes the changes of the work running now (a portal request, an admin command, an import), as the stores write
/// it into each audit entry; it flows with the work into what it awaits and starts. With <see cref="Batch"/>, the
/// changes are counted into the batch's one entry rather than each given an entry of its own.
/// </summary>
public sealed class AuditScope : IDisposable
{
    private static readonly AsyncLocal<AuditScope?> CurrentScope = new();
    private readonly AuditScope? _outer;

    private AuditScope(string actor, AuditBatch? batch)
    {
        Actor = AuditChange.Cut(actor, 254)!;
        Batch = batch;
        _outer = CurrentScope.Value;
        CurrentScope.Value = this;
    }

    public static AuditScope? Current => CurrentScope.Value;

    /// <summary>The actor changes are recorded under here: the scope's, else the service's.</summary>
    public static string CurrentActor => Current?.Actor ?? AuditActor.Service;

    public string Actor { get; }

    public AuditBatch? Batch { get; }

    /// <summary>Changes made from here on, until disposed, are <paramref name="actor"/>'s.</summary>
    public static AuditScope Begin(string actor) => new(actor, null);

    /// <summary>Changes made from here on, until disposed, are counted into <paramref name="batch"/>'s one entry, under the actor of now.</summary>
    public static AuditScope BeginBatch(AuditBatch batch) => new(CurrentActor, batch);

    public void Dispose() => CurrentScope.Value = _outer;
}
