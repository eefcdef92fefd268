namespace Feria.Server.Storage;

/// <summary>
/// One sign-in to the portal: the e-mail address it signs in with (kept in lower case), the password's hash
/// (never the password), its role, the exhibitor's target for an exhibitor's account, and its lockout state.
/// </summary>
public sealed record Account(
    long Id,
    string Email,
    string PasswordHash,
    AccountRole Role,
    string? TargetId,
    int FailedAttempts,
    DateTimeOffset? LockedUntil);
