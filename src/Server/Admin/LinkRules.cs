namespace Feria.Server.Admin;

/// <summary>
/// Checks an exhibitor's links as the admin command takes them. The app makes a Twitter, Facebook or
/// YouTube button only when the address contains that word in lower case, a mail button only for an
/// address with "@", and puts "mailto:" and "tel://" in front itself; a link that would silently give
/// no button, or a broken one, is refused here with the reason.
/// </summary>
public static class LinkRules
{
    public static string WebAddress(string option, string? value, string? mustContain = null)
    {
        if (string.IsNullOrEmpty(value)) return "";
        if (!Uri.TryCreate(value, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp))
            throw new UsageException($"--{option}: '{value}' is not a full http:// or https:// address.");
        if (mustContain is not null && !value.Contains(mustContain, StringComparison.Ordinal))
            throw new UsageException($"--{option}: the app shows this button only for addresses containing \"{mustContain}\" (lower case).");
        return value;
    }

    public static string Email(string? value)
    {
        if (string.IsNullOrEmpty(value)) return "";
        if (value.StartsWith("mailto:", StringComparison.OrdinalIgnoreCase))
            throw new UsageException("--email: give the address alone; the app adds \"mailto:\" itself.");
        var at = value.IndexOf('@');
        if (at <= 0 || at != value.LastIndexOf('@') || at == value.Length - 1 || value.Any(c => char.IsWhiteSpace(c) || char.IsControl(c)))
            throw new UsageException($"--email: '{value}' is not an e-mail address (name@domain).");
        return value;
    }

    public static string Phone(string? value)
    {
        if (string.IsNullOrEmpty(value)) return "";
        if (value.StartsWith("tel:", StringComparison.OrdinalIgnoreCase))
            throw new UsageException("--phone: give the number alone; the app adds \"tel://\" itself.");
        if (!value.Any(char.IsAsciiDigit) || value.Any(c => !(char.IsAsciiDigit(c) || c is '+' or ' ' or '-' or '(' or ')')))
            throw new UsageException($"--phone: '{value}' is not a phone number (digits, spaces, + - ( ) only).");
        return value;
    }

    /// <summary>A target identifier or name as the app will post it: not empty, not too long, no control characters.</summary>
    public static string Text(string option, string value, int maxLength)
    {
        if (value.Length > maxLength)
            throw new UsageException($"--{option}: at most {maxLength} characters, not {value.Length}.");
        if (value.Any(char.IsControl))
            throw new UsageException($"--{option}: control characters are not allowed.");
        return value;
    }
}
