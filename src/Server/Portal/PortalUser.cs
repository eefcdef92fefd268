using System.Globalization;
using System.Security.Claims;
using Feria.Server.Storage;

namespace Feria.Server.Portal;

/// <summary>Who is signed in to the portal, as the request's cookie says (checked against the accounts on every request).</summary>
public sealed record PortalUser(long Id, string Email, AccountRole Role, string? TargetId, string SessionStamp)
{
    public const string OrganiserRole = "organiser";
    public const string ExhibitorRole = "exhibitor";
    public const string TargetClaim = "feria:target";
    public const string SessionClaim = "feria:session";

    public bool IsOrganiser => Role == AccountRole.Organiser;

    /// <summary>Whether this account may see and edit the stand of <paramref name="targetId"/>: an organiser every stand, an exhibitor their own.</summary>
    public bool MayEdit(string targetId) => IsOrganiser || string.Equals(TargetId, targetId, StringComparison.Ordinal);

    public static PortalUser? From(ClaimsPrincipal? principal)
    {
        if (principal?.Identity?.IsAuthenticated != true) return null;
        if (!long.TryParse(principal.FindFirstValue(ClaimTypes.NameIdentifier), NumberStyles.None, CultureInfo.InvariantCulture, out var id)) return null;
        var email = principal.FindFirstValue(ClaimTypes.Email);
        var role = principal.FindFirstValue(ClaimTypes.Role) switch
        {
            OrganiserRole => AccountRole.Organiser,
            ExhibitorRole => (AccountRole?)AccountRole.Exhibitor,
            _ => null,
        };
        if (email is null || role is null) return null;
        var target = principal.FindFirstValue(TargetClaim);
        if ((role == AccountRole.Exhibitor) != (target is not null)) return null;
        // A cookie without a session stamp comes from before sessions were kept: it is not accepted.
        if (principal.FindFirstValue(SessionClaim) is not { Length: > 0 } stamp) return null;
        return new PortalUser(id, email, role.Value, target, stamp);
    }
}
