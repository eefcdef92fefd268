using System.Buffers;
using System.Net;
using System.Security.Cryptography;

namespace Feria.Server.Apis;

/// <summary>
/// Who a request comes from, for linking a document request to the target posted before it: the
/// session cookie the service hands out on the first post, or the client's address when the client
/// sends no cookie. Keys live in the database, so every instance of the service sees the same links.
/// </summary>
internal static class ClientIdentity
{
    public const string CookieName = "feria_sesion";
    private const int SessionLength = 32;
    private static readonly SearchValues<char> SessionCharacters = SearchValues.Create("0123456789abcdef");

    /// <summary>
    /// The link key of the session in the request's cookie ("session:" and the session), or null when it has none, or
    /// one this service cannot have made. The first "feria_sesion" cookie counts, as in the framework's cookie
    /// collection; only that one cookie is read, so a request's other cookies cost nothing here.
    /// </summary>
    public static string? SessionKeyOf(HttpRequest request)
    {
        foreach (var header in request.Headers.Cookie)
        {
            var rest = header.AsSpan();
            while (!rest.IsEmpty)
            {
                var end = rest.IndexOfAny(';', ',');
                var pair = (end < 0 ? rest : rest[..end]).Trim(' ');
                rest = end < 0 ? [] : rest[(end + 1)..];
                if (!pair.StartsWith(CookieName, StringComparison.Ordinal) || pair.Length == CookieName.Length || pair[CookieName.Length] != '=')
                    continue;
                var value = pair[(CookieName.Length + 1)..].Trim(' ');
                if (value is ['"', .. var quoted, '"']) value = quoted;
                return IsSession(value) ? SessionKey(value) : null;
            }
        }
        return null;
    }

    public static string NewSession() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(SessionLength / 2));

    public static string SessionKey(ReadOnlySpan<char> session) => string.Concat("session:", session);

    public static string AddressKey(HttpContext context)
    {
        var address = context.Connection.RemoteIpAddress;
        if (address is { IsIPv4MappedToIPv6: true }) address = address.MapToIPv4();
        return "address:" + (address ?? IPAddress.None);
    }

    public static void GiveSession(HttpContext context, string session) =>
        context.Response.Cookies.Append(CookieName, session, new CookieOptions
        {
            HttpOnly = true,
            SameSite = SameSiteMode.Lax,
            Secure = context.Request.IsHttps,
            Path = "/",
        });

    private static bool IsSession(ReadOnlySpan<char> value) =>
        value.Length == SessionLength && !value.ContainsAnyExcept(SessionCharacters);
}
