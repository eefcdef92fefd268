using System.Security.Cryptography;
using System.Text;
using Feria.Server.Hosting;
using Feria.Server.Storage;

namespace Feria.Server.Portal;

/// <summary>
/// One-time links to choose a password: invitations for new accounts and resets for existing ones. The token is
/// 256 random bits in the link only; the store keeps its SHA-256 digest, so that a copy of the store opens no account.
/// </summary>
public sealed class AccountLinks(IContentStore store, ContentServerOptions options, TimeProvider clock)
{
    /// <summary>The route under the portal that a link opens: the page that chooses the password.</summary>
    public const string RoutePrefix = "/portal/clave/";

    public TimeSpan InvitationLifetime => options.InvitationLifetime;

    public TimeSpan ResetLifetime => options.ResetLinkLifetime;

    /// <summary>Makes a new link and returns its token (to put in the address, never to store).</summary>
    public string Create(AccountLinkPurpose purpose, string email, AccountRole role, string? targetId)
    {
        var token = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)).TrimEnd('=').Replace('+', '-').Replace('/', '_');
        var now = clock.GetUtcNow();
        var lifetime = purpose == AccountLinkPurpose.Invitation ? InvitationLifetime : ResetLifetime;
        store.AddAccountLink(Digest(token), new AccountLink(purpose, email, role, targetId, now, now + lifetime, null));
        return token;
    }

    /// <summary>The open link of a token, or null when there is none, it was used or it has expired.</summary>
    public AccountLink? FindOpen(string token) =>
        IsWellFormed(token) && store.FindAccountLink(Digest(token)) is { } link && link.IsOpenAt(clock.GetUtcNow()) ? link : null;

    public (AccountLinkOutcome Outcome, AccountLink? Link) Use(string token, string passwordHash) =>
        IsWellFormed(token) ? store.UseAccountLink(Digest(token), passwordHash, clock.GetUtcNow()) : (AccountLinkOutcome.Refused, null);

    /// <summary>
    /// The full address of a link. It is built from the configured public address, else from the address this
    /// service was reached at (its own listening address, not the request's Host header, which the sender of a
    /// "forgot my password" form chooses and could point at a site of theirs).
    /// </summary>
    public string Address(HttpContext context, string token)
    {
        return AddressFrom(options.PublicBaseAddress ?? LocalBase(context), token);
    }

    /// <summary>The full address of a link under a portal's public address.</summary>
    public static string AddressFrom(string baseAddress, string token) => baseAddress.TrimEnd('/') + RoutePrefix + token;

    public static string Digest(string token) => Convert.ToHexStringLower(SHA256.HashData(Encoding.ASCII.GetBytes(token)));

    private static bool IsWellFormed(string token) =>
        token.Length == 43 && token.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_');

    private static string LocalBase(HttpContext context)
    {
        var local = context.Connection;
        var address = local.LocalIpAddress ?? System.Net.IPAddress.Loopback;
        if (address.IsIPv4MappedToIPv6) address = address.MapToIPv4();
        var host = address.AddressFamily == System.Net.Sockets.AddressFamily.InterNetworkV6 ? $"[{address}]" : address.ToString();
        return $"{context.Request.Scheme}://{host}:{local.LocalPort}";
    }
}
