namespace Feria.Server.Storage;

/// <summary>The database's schema is older than this program's, and the program was told not to bring it up to date itself.</summary>
public sealed class OlderSchemaException(int found, int known)
    : InvalidOperationException($"the database has schema version {found}, older than this program's {known}, and this instance does not migrate (setting Feria:Migrate=false): run 'feria-server migrate' first")
{
    public int Found { get; } = found;
    public int Known { get; } = known;
}
