namespace Feria.Server.Storage;

/// <summary>What following a one-time account link did.</summary>
public enum AccountLinkOutcome
{
    /// <summary>The password is set (and for an invitation the account made); the link is used up.</summary>
    Done,

    /// <summary>No such link, or it was used already or has expired: nothing changed.</summary>
    Refused,

    /// <summary>An invitation whose address has an account by now, or whose stand is gone: nothing changed.</summary>
    AddressTaken,

    /// <summary>A reset whose account is gone: nothing changed.</summary>
    NoAccount,
}
