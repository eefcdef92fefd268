namespace Feria.Server.Storage;

/// <summary>
/// One sign-in to the portal: the e-mail address it signs in with (kept in lower case), the password's hash
/// (never the password), its role, the exhibitor's target for an exhibitor's account, the stamp that every sign-in
/// cookie of the account carries (a new stamp ends them all), when it was made and when it last signed in.
/// </summary>
public sealed record Account(
    long Id,
    string Email,
    string PasswordHash,
    AccountRole Role,
    string? TargetId,
    string SessionStamp,
    DateTimeOffset CreatedAt,
    DateTimeOffset? LastSignIn)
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

    /// <summary>A new, unguessable session stamp.</summary>
    public static string NewSessionStamp() => Convert.ToHexStringLower(System.Security.Cryptography.RandomNumberGenerator.GetBytes(16));
}
