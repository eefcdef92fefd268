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

    /// <summary>The session of the request's cookie, or null when it has none (or one this service cannot have made).</summary>
    public static string? SessionOf(HttpRequest request) =>
        request.Cookies.TryGetValue(CookieName, out var value) && IsSession(value) ? value : null;

    public static string NewSession() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(SessionLength / 2));

    public static string SessionKey(string session) => "session:" + session;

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

    private static bool IsSession(string value) =>
        value.Length == SessionLength && value.All(c => c is >= '0' and <= '9' or >= 'a' and <= 'f');
}
