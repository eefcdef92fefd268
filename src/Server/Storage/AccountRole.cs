namespace Feria.Server.Storage;

/// <summary>What a portal account may do: an organiser manages every stand and account; an exhibitor edits only their own stand.</summary>
public enum AccountRole
{
    Organiser,
    Exhibitor,
}
