namespace Feria.Server.Storage;

/// <summary>What an audit entry changed, in plain English, as the command and the CSV say it: pictures and secrets as added, replaced or removed.</summary>
public static class AuditText
{
    /// <summary>Every change of an entry, separated by "; ".</summary>
    public static string Changes(IReadOnlyList<AuditChange> changes) => string.Join("; ", changes.Select(Said));

    /// <summary>One change: a field with its old and new values quoted, or what became of a picture.</summary>
    public static string Said(AuditChange change)
    {
        if (AuditChanges.SaidWithoutValues(change.Field))
            return change switch
            {
                { Old: null } => $"{change.Field} added",
                { New: null } => $"{change.Field} removed",
                _ => $"{change.Field} replaced",
            };
        return change switch
        {
            { Old: null, New: null } => change.Field,
            { Old: null } => $"{change.Field}: '{change.New}'",
            { New: null } => $"{change.Field}: was '{change.Old}'",
            _ => $"{change.Field}: '{change.Old}' -> '{change.New}'",
        };
    }
}
