namespace Feria.Server.Storage;

/// <summary>The database was brought to a schema version that this program does not know: a newer program did it.</summary>
public sealed class NewerSchemaException(int found, int known)
    : InvalidOperationException($"the database has schema version {found}, newer than this program's {known}; run the feria-server that migrated it, or a newer one")
{
    public int Found { get; } = found;
    public int Known { get; } = known;
}
