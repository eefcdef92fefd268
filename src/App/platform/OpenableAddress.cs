namespace Feria.App.Platform;

/// <summary>
/// Which addresses may go to the system's handler: web (http, https), mail (mailto) and phone (tel) addresses. Other
/// texts (file paths, file:, javascript:, custom schemes) could open local files or start programs.
/// </summary>
public static class OpenableAddress
{
    private static readonly string[] Schemes = ["http://", "https://", "mailto:", "tel:"];

    public static bool IsOpenable(string? address)
    {
        if (string.IsNullOrEmpty(address)) return false;
        foreach (var c in address)
            if (char.IsControl(c)) return false;
        foreach (var scheme in Schemes)
            if (address.StartsWith(scheme, StringComparison.OrdinalIgnoreCase) && address.Length > scheme.Length) return true;
        return false;
    }
}
