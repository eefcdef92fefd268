using System.Globalization;
using System.Text;

namespace Feria.Server.Storage;

/// <summary>
/// A name as the portal searches and sorts it: lower case, without accents, spaces made one. Kept beside the name
/// in the store, so that both stores find and order the same stands whatever their own collations do.
/// </summary>
public static class NameKey
{
    public static string Of(string text)
    {
        var folded = new StringBuilder(text.Length);
        foreach (var c in text.Normalize(NormalizationForm.FormD))
        {
            if (CharUnicodeInfo.GetUnicodeCategory(c) == UnicodeCategory.NonSpacingMark) continue;
            if (char.IsWhiteSpace(c))
            {
                if (folded.Length > 0 && folded[^1] != ' ') folded.Append(' ');
                continue;
            }
            folded.Append(char.ToLowerInvariant(c));
        }
        return folded.ToString().Trim().Normalize(NormalizationForm.FormC);
    }

    /// <summary>A LIKE pattern that finds <paramref name="search"/> anywhere, with the pattern's own characters escaped by '!'.</summary>
    public static string Contains(string search) =>
        "%" + Of(search).Replace("!", "!!").Replace("%", "!%").Replace("_", "!_") + "%";
}
