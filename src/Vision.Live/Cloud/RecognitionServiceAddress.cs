using System.Net;

namespace Feria.Vision.Live.Cloud;

/// <summary>The recognition service's base address: HTTPS, or plain HTTP only for this machine, since frames of the visitor's camera travel to it.</summary>
public static class RecognitionServiceAddress
{
    /// <summary>The address as a base (ending in "/"), or why it cannot be used.</summary>
    public static Uri Check(string address)
    {
        if (!Uri.TryCreate(address?.Trim(), UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https") || uri.Host.Length == 0)
            throw new ArgumentException($"'{address}' is not an http:// or https:// address.", nameof(address));
        if (uri.Scheme == "http" && !IsLoopback(uri))
            throw new ArgumentException($"The recognition service at '{address}' must be reached over https://; plain http:// is only for this machine.", nameof(address));
        if (!string.IsNullOrEmpty(uri.Query) || !string.IsNullOrEmpty(uri.Fragment))
            throw new ArgumentException($"The recognition service address '{address}' must not have a query or fragment.", nameof(address));
        return uri.AbsolutePath.EndsWith('/') ? uri : new Uri(uri.AbsoluteUri + "/");
    }

    private static bool IsLoopback(Uri uri) =>
        uri.IsLoopback || (IPAddress.TryParse(uri.Host.Trim('[', ']'), out var ip) && IPAddress.IsLoopback(ip));
}
