namespace Feria.Server.Storage;

/// <summary>
/// A one-time link to choose a password: an invitation makes the account (its address, role and stand given by the
/// organiser), a reset gives an existing account a new password. The store keeps only a digest of the link's token.
/// </summary>
public sealed record AccountLink(
    AccountLinkPurpose Purpose,
    string Email,
    AccountRole Role,
    string? TargetId,
    DateTimeOffset CreatedAt,
    DateTimeOffset ExpiresAt,
    DateTimeOffset? UsedAt)
{
    /// <summary>The link's number in the store, by which an organiser revokes it (0 before it is stored).</summary>
    public long Id { get; init; }

    /// <summary>Who made the link, as the audit trail names them ("" for links made before this was kept).</summary>
    public string CreatedBy { get; init; } = "";

    public static string PurposeName(AccountLinkPurpose purpose) => purpose == AccountLinkPurpose.Invitation ? "invitation" : "reset";

    /// <summary>Whether the link can still be followed at <paramref name="now"/>: never used and not expired.</summary>
    public bool IsOpenAt(DateTimeOffset now) => UsedAt is null && now < ExpiresAt;
}
