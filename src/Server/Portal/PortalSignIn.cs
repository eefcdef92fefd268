using Feria.Server.Storage;
using Microsoft.AspNetCore.Identity;

namespace Feria.Server.Portal;

/// <summary>
/// Checks an e-mail address and password against the accounts: ten wrong passwords in a row lock the account for
/// fifteen minutes, during which even the right password is refused.
/// </summary>
public sealed class PortalSignIn(IContentStore store, IPasswordHasher<Account> hasher, TimeProvider clock)
{
    public const int MaxFailures = 10;
    public static readonly TimeSpan LockoutLength = TimeSpan.FromMinutes(15);
    public const int MinPasswordLength = 10;
    public const int MaxPasswordLength = 256;

    // Hashing a password for an unknown address too keeps the answer's timing from telling which addresses have accounts.
    private readonly Lazy<string> _decoyHash = new(() => hasher.HashPassword(DecoyAccount, Guid.NewGuid().ToString()));
    private static readonly Account DecoyAccount = new(0, "", "", AccountRole.Organiser, null, 0, null);

    /// <summary>The account when the password is right and the account not locked; otherwise null and the Spanish reason.</summary>
    public (Account? Account, string? Problem) Check(string email, string password)
    {
        if (email.Length is 0 or > 254 || password.Length is 0 or > MaxPasswordLength)
            return (null, "Escribe tu correo y tu contraseña.");
        var account = store.FindAccount(email);
        var now = clock.GetUtcNow();
        if (account is null)
        {
            hasher.VerifyHashedPassword(DecoyAccount, _decoyHash.Value, password);
            return (null, WrongPassword);
        }
        if (account.LockedUntil is { } until && until > now) return (null, Locked(until, now));
        var verdict = hasher.VerifyHashedPassword(account, account.PasswordHash, password);
        if (verdict == PasswordVerificationResult.Failed)
        {
            var failure = store.RecordSignInFailure(account.Id, MaxFailures, now + LockoutLength);
            return (null, failure.LockedUntil is { } locked && locked > now ? Locked(locked, now) : WrongPassword);
        }
        store.RecordSignInSuccess(account.Id, verdict == PasswordVerificationResult.SuccessRehashNeeded ? hasher.HashPassword(account, password) : null);
        return (account, null);
    }

    /// <summary>The hash to keep for a new password, or the Spanish reason why the password is refused.</summary>
    public (string? Hash, string? Problem) HashNew(string password)
    {
        if (PasswordProblem(password) is { } problem) return (null, problem);
        return (hasher.HashPassword(DecoyAccount, password), null);
    }

    public static string? PasswordProblem(string password)
    {
        if (password.Length < MinPasswordLength) return $"La contraseña debe tener al menos {MinPasswordLength} caracteres.";
        if (password.Length > MaxPasswordLength) return $"La contraseña puede tener como máximo {MaxPasswordLength} caracteres.";
        if (password.Any(char.IsControl)) return "La contraseña no puede tener caracteres de control.";
        return null;
    }

    private const string WrongPassword = "Correo o contraseña incorrectos.";

    private static string Locked(DateTimeOffset until, DateTimeOffset now)
    {
        var minutes = Math.Max(1, (int)Math.Ceiling((until - now).TotalMinutes));
        return $"Esta cuenta está bloqueada por demasiados intentos fallidos. Vuelve a intentarlo dentro de {minutes} minuto{(minutes == 1 ? "" : "s")}.";
    }
}
