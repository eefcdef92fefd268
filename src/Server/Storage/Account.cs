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
    DateTimeOffset? LockedUntil)
{
    /// <summary>E-mail addresses are told apart without regard to case or surrounding spaces.</summary>
    public static string NormalEmail(string email) => email.Trim().ToLowerInvariant();

    public static string RoleName(AccountRole role) => role == AccountRole.Organiser ? "organiser" : "exhibitor";

    public static AccountRole? RoleOf(string name) => name switch
    {
        "organiser" => AccountRole.Organiser,
        "exhibitor" => AccountRole.Exhibitor,
        _ => null,
    };
}
