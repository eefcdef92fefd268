namespace Feria.Server.Storage;

/// <summary>
/// Many changes recorded as one audit entry (an import of 2,000 exhibitors is one entry, not 2,000): the first change
/// writes the entry, each later one counts itself into it, in its own transaction, so the counts are always those of
/// what is stored. <see cref="Fixed"/> holds what the entry says besides the counts.
/// </summary>
public sealed class AuditBatch(string kind, IReadOnlyList<AuditChange> @fixed)
{
    public string Kind { get; } = kind;

    public IReadOnlyList<AuditChange> Fixed { get; } = @fixed;

    /// <summary>The batch's entry once a change has written it (it may not have been committed yet).</summary>
    public long? EntryId { get; internal set; }

    /// <summary>The field a change of <paramref name="kind"/> is counted under in the batch's entry.</summary>
    public static string CountField(string kind) => kind switch
    {
        AuditKinds.ExhibitorAdded => "exhibitors",
        AuditKinds.ProductAdded => "products",
        _ => kind,
    };
}
