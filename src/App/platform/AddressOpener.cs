using Feria.Engine.Hosting;

namespace Feria.App.Platform;

/// <summary>
/// Opens addresses with the system's handler, but only web (http, https), mail (mailto) and phone (tel) addresses.
/// Anything else (a file path, file:, javascript:, another scheme, plain words) could make the system run or open
/// something local, so it is logged and not handed over.
/// </summary>
public static class AddressOpener
{
    private static readonly string[] OpenableSchemes = ["http", "https", "mailto", "tel"];

    /// <summary>Whether <paramref name="address"/> may go to the system's handler; when not, <paramref name="reason"/> says why.</summary>
    public static bool IsOpenable(string? address, out string reason)
    {
        if (string.IsNullOrWhiteSpace(address))
        {
            reason = "it is empty";
            return false;
        }
        if (address.Any(char.IsControl))
        {
            reason = "it holds control characters";
            return false;
        }
        // Phone numbers and mail addresses go over as given, spaces and brackets included, which the parser of web
        // addresses refuses: for them the scheme alone decides.
        if (HasScheme(address, "tel") || HasScheme(address, "mailto"))
        {
            reason = "";
            return true;
        }
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri) || uri.IsFile || uri.IsUnc)
        {
            reason = "it is not a web, mail or phone address";
            return false;
        }
        if (!OpenableSchemes.Contains(uri.Scheme, StringComparer.OrdinalIgnoreCase))
        {
            reason = $"its scheme '{uri.Scheme}' is not http, https, mailto or tel";
            return false;
        }
        reason = "";
        return true;
    }

    private static bool HasScheme(string address, string scheme) =>
        address.Length > scheme.Length + 1 && address.StartsWith(scheme + ":", StringComparison.OrdinalIgnoreCase);

    /// <summary>Hands <paramref name="address"/> to the runtime's system handler, or logs why it does not.</summary>
    public static void Open(Runtime runtime, string? address)
    {
        if (IsOpenable(address, out var reason)) runtime.SystemHandler.Open(address!);
        else runtime.Log.Warning($"Not opening '{address}': {reason}; only web, mail and phone addresses go to the system handler.");
    }
}
