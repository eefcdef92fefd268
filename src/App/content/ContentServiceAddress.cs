using System.Net;
using System.Runtime.CompilerServices;
using Feria.Engine.Hosting;

namespace Feria.App.Content;

/// <summary>
/// The content service's base address, a setting kept per runtime. A remote service must be reached over HTTPS;
/// plain HTTP is accepted only for this machine (127.0.0.0/8, ::1, localhost).
/// </summary>
public static class ContentServiceAddress
{
    private static readonly ConditionalWeakTable<Runtime, string> ByRuntime = new();

    /// <summary>
    /// The address in the form the endpoints' paths are appended to (no trailing "/"). Throws
    /// <see cref="ArgumentException"/> with a message for the person who gave it when it is not acceptable.
    /// </summary>
    public static string Check(string? address)
    {
        if (string.IsNullOrWhiteSpace(address)) throw new ArgumentException("The content service address is empty.");
        var text = address.Trim();
        if (!Uri.TryCreate(text, UriKind.Absolute, out var uri) || uri.IsFile || uri.IsUnc || string.IsNullOrEmpty(uri.Host))
            throw new ArgumentException($"The content service address '{text}' is not an absolute web address such as https://feria.example.");
        if (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp)
            throw new ArgumentException($"The content service address '{text}' must start with https:// (or http:// for this machine).");
        if (uri.Scheme == Uri.UriSchemeHttp && !IsLoopback(uri))
            throw new ArgumentException($"The content service address '{text}' uses plain HTTP to another machine; a remote service must use https://.");
        if (!string.IsNullOrEmpty(uri.UserInfo))
            throw new ArgumentException($"The content service address must not carry a user name or password.");
        if (!string.IsNullOrEmpty(uri.Query) || !string.IsNullOrEmpty(uri.Fragment))
            throw new ArgumentException($"The content service address '{text}' must not have a query or fragment: the paths /envio.php and /kardex.php are appended to it.");
        return uri.GetLeftPart(UriPartial.Path).TrimEnd('/');
    }

    /// <summary>127.0.0.0/8, ::1 and the name localhost.</summary>
    public static bool IsLoopback(Uri uri)
    {
        if (string.Equals(uri.Host, "localhost", StringComparison.OrdinalIgnoreCase)) return true;
        return IPAddress.TryParse(uri.IdnHost.Trim('[', ']'), out var ip) && IPAddress.IsLoopback(ip);
    }

    /// <summary>Checks <paramref name="address"/> and makes it the runtime's content service address.</summary>
    public static void Set(Runtime runtime, string address) => ByRuntime.AddOrUpdate(runtime, Check(address));

    /// <summary>The runtime's content service address; fails clearly when the host set none.</summary>
    public static string Of(Runtime runtime) =>
        ByRuntime.TryGetValue(runtime, out var address) ? address
            : throw new InvalidOperationException("The content service address is not set: the host gives it at start (setting ContentBase).");
}
