using System.Globalization;
using System.Text;

namespace Feria.Server.Catalogue;

/// <summary>
/// Target identifiers a person can read and type, made from the exhibitor's name: "Café Montaña Azul" is
/// "cafe-montana-azul", and the next free one of "cafe-montana-azul-2", "-3" ... when that is taken.
/// </summary>
public static class TargetIdentifiers
{
    /// <summary>Tries the candidates in order until <paramref name="tryAdd"/> takes one; so two adds at once never share one.</summary>
    public static string? AddUnder(string name, Func<string, bool> tryAdd, int attempts = 1000)
    {
        var stem = FromName(name);
        for (var n = 1; n <= attempts; n++)
        {
            var candidate = n == 1 ? stem : WithNumber(stem, n);
            if (tryAdd(candidate)) return candidate;
        }
        return null;
    }

    /// <summary>The name in lower-case letters and digits without accents, words joined by '-'; "expositor" when nothing is left.</summary>
    public static string FromName(string name)
    {
        var text = new StringBuilder();
        foreach (var c in name.Normalize(NormalizationForm.FormD))
        {
            if (CharUnicodeInfo.GetUnicodeCategory(c) == UnicodeCategory.NonSpacingMark) continue;
            var lower = char.ToLowerInvariant(c);
            if (lower is >= 'a' and <= 'z' or >= '0' and <= '9') text.Append(lower);
            else if (c == 'ß') text.Append("ss");
            else if (c is 'æ' or 'Æ') text.Append("ae");
            else if (c is 'ø' or 'Ø') text.Append('o');
            else if (text.Length > 0 && text[^1] != '-') text.Append('-');
        }
        var stem = text.ToString().Trim('-');
        // Room for a number at the end within the identifier's bound.
        if (stem.Length > CatalogueRules.MaxTargetIdLength - 6) stem = stem[..(CatalogueRules.MaxTargetIdLength - 6)].TrimEnd('-');
        return stem.Length == 0 ? "expositor" : stem;
    }

    private static string WithNumber(string stem, int n) => $"{stem}-{n.ToString(CultureInfo.InvariantCulture)}";
}
