using System.Net;
using System.Security.Cryptography;
using System.Text;
using Feria.Server.Hosting;
using Feria.Server.Storage;
using Microsoft.AspNetCore.Identity;

namespace Feria.Server.Portal;

/// <summary>
/// Checks an e-mail address and password against the accounts, throttled per client address and per e-mail address
/// (see <see cref="SignInThrottle"/>). An unknown address gets the same answers, in the same time, as a known one:
/// its wrong passwords are counted the same way and a password is hashed for it too.
/// </summary>
public sealed class PortalSignIn(IContentStore store, IPasswordHasher<Account> hasher, TimeProvider clock, SignInThrottle throttle)
{
    public const int MinPasswordLength = 10;
    public const int MaxPasswordLength = 256;
    public const string WrongPassword = "Correo o contraseña incorrectos.";
    private const string EmailKeyPrefix = "correo:";

    // Hashing a password for an unknown address too keeps the answer's timing from telling which addresses have accounts.
    private readonly Lazy<string> _decoyHash = new(() => hasher.HashPassword(DecoyAccount, Guid.NewGuid().ToString()));
    private static readonly Account DecoyAccount = new(0, "", "", AccountRole.Organiser, null, "", DateTimeOffset.UnixEpoch, null);

    /// <summary>The account when the password is right and no wait is running; otherwise null and the Spanish reason.</summary>
    public (Account? Account, string? Problem) Check(string email, string password, IPAddress? client)
    {
        if (email.Length is 0 or > 254 || password.Length is 0 or > MaxPasswordLength)
            return (null, "Escribe tu correo y tu contraseña.");
        var now = clock.GetUtcNow();
        var emailKey = EmailKey(email);
        var addressKey = AddressKey(client);
        if (WaitUntil(emailKey, addressKey) is { } until && until > now) return (null, Wait(until - now));
        var account = store.FindAccount(email);
        var verdict = account is null
            ? Decoy(password)
            : hasher.VerifyHashedPassword(account, account.PasswordHash, password);
        if (account is null || verdict == PasswordVerificationResult.Failed)
        {
            var forget = now - throttle.ForgetAfter;
            store.RecordSignInFailure(emailKey, now, forget);
            if (addressKey is not null) store.RecordSignInFailure(addressKey, now, forget);
            return (null, WrongPassword);
        }
        store.ClearSignInFailures(emailKey);
        store.RecordSignIn(account.Id, now, verdict == PasswordVerificationResult.SuccessRehashNeeded ? hasher.HashPassword(account, password) : null);
        return (account, null);
    }

    /// <summary>Until when sign-in with this e-mail address waits because of its own wrong passwords; null when it does not.</summary>
    public DateTimeOffset? ThrottledUntil(string email) =>
        store.FindSignInFailure(EmailKey(email)) is { } f && throttle.DelayAfter(f.Failures, throttle.MaxAccountDelay) is { } d && d > TimeSpan.Zero
            ? f.LastFailure + d
            : null;

    /// <summary>The e-mail addresses among <paramref name="emails"/> that wait at <paramref name="now"/>, read in one query.</summary>
    public IReadOnlySet<string> Throttled(IEnumerable<string> emails, DateTimeOffset now)
    {
        var counts = store.ListSignInFailures(EmailKeyPrefix);
        return emails.Where(email => counts.TryGetValue(EmailKey(email), out var f) && f.LastFailure + throttle.DelayAfter(f.Failures, throttle.MaxAccountDelay) > now)
            .ToHashSet(StringComparer.Ordinal);
    }

    /// <summary>Forgets the wrong passwords counted for an e-mail address: its wait, if any, is over.</summary>
    public bool Unthrottle(string email) => store.UnlockAccount(email, EmailKey(email));

    /// <summary>Whether <paramref name="password"/> is the account's (no throttling: for a signed-in user confirming who they are).</summary>
    public bool Verify(Account account, string password) =>
        password.Length is > 0 and <= MaxPasswordLength
        && hasher.VerifyHashedPassword(account, account.PasswordHash, password) != PasswordVerificationResult.Failed;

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

    /// <summary>The Spanish answer while a wait runs.</summary>
    public static string Wait(TimeSpan left)
    {
        var seconds = Math.Max(1, (int)Math.Ceiling(left.TotalSeconds));
        var span = seconds < 120 ? $"{seconds} segundo{(seconds == 1 ? "" : "s")}" : $"{(int)Math.Ceiling(seconds / 60.0)} minutos";
        return $"Demasiados intentos fallidos. Espera {span} y vuelve a intentarlo.";
    }

    // The count for an e-mail address is kept under a digest: the store holds no list of the addresses people typed.
    public static string EmailKey(string email) =>
        EmailKeyPrefix + Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(Account.NormalEmail(email))));

    // Clients on this machine are not told apart by address (the app's embedded service, or a local proxy whose
    // forwarded addresses are not trusted): counting them as one would let one of them make every other wait.
    private static string? AddressKey(IPAddress? client) =>
        client is not null && IPAddress.IsLoopback(client.IsIPv4MappedToIPv6 ? client.MapToIPv4() : client) ? null : "red:" + ClientNetwork.Of(client);

    private DateTimeOffset? WaitUntil(string emailKey, string? addressKey)
    {
        DateTimeOffset? until = null;
        foreach (var (key, cap) in new (string?, TimeSpan)[] { (emailKey, throttle.MaxAccountDelay), (addressKey, throttle.MaxAddressDelay) })
        {
            if (key is null || store.FindSignInFailure(key) is not { } failure) continue;
            var delay = throttle.DelayAfter(failure.Failures, cap);
            if (delay > TimeSpan.Zero && (until is null || failure.LastFailure + delay > until)) until = failure.LastFailure + delay;
        }
        return until;
    }

    private PasswordVerificationResult Decoy(string password)
    {
        hasher.VerifyHashedPassword(DecoyAccount, _decoyHash.Value, password);
        return PasswordVerificationResult.Failed;
    }
}
