namespace Feria.Server.Storage;

/// <summary>What changing a stand's target identifier came to.</summary>
public enum TargetRenameOutcome
{
    Renamed,

    /// <summary>No exhibitor has the old identifier.</summary>
    NoSuchTarget,

    /// <summary>Another exhibitor has the new identifier already.</summary>
    Taken,
}
