using System.Text.RegularExpressions;

namespace Feria.App.Platform;

/// <summary>The QR decoder's test of whether a decoded text looks like a web address.</summary>
public static class QrUrlTest
{
    public const string Pattern = @"(http://)?([\w-]+\.)+[\w-]+(/[\w- ./?%&=]*)?";

    // Without backtracking the search takes time linear in the text, whatever a QR code holds.
    private static readonly Regex Address = new(Pattern, RegexOptions.NonBacktracking | RegexOptions.CultureInvariant);

    /// <summary>False for a missing, empty or blank text; otherwise whether some part of it matches <see cref="Pattern"/>.</summary>
    public static bool IsUrlFormat(string? text) => !string.IsNullOrWhiteSpace(text) && Address.IsMatch(text);
}
