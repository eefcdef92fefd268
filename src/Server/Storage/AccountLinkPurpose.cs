namespace Feria.Server.Storage;

/// <summary>What a one-time account link is for: choosing the password of a new account, or a new password for an existing one.</summary>
public enum AccountLinkPurpose
{
    Invitation,
    Reset,
}
