using System.Text;
using System.Text.RegularExpressions;

namespace Feria.Engine.Logging;

/// <summary>Turns the log's rich-text colour markup (&lt;color=blue&gt;...&lt;/color&gt;) into terminal colours.</summary>
public static partial class ColourMarkup
{
    private const string Reset = "\u001b[0m";

    private static readonly Dictionary<string, string> AnsiByName = new(StringComparer.OrdinalIgnoreCase)
    {
        ["black"] = "\u001b[30m", ["red"] = "\u001b[31m", ["green"] = "\u001b[32m", ["yellow"] = "\u001b[33m",
        ["blue"] = "\u001b[34m", ["magenta"] = "\u001b[35m", ["cyan"] = "\u001b[36m", ["white"] = "\u001b[37m",
        ["grey"] = "\u001b[90m", ["gray"] = "\u001b[90m", ["orange"] = "\u001b[38;5;208m", ["purple"] = "\u001b[35m",
    };

    [GeneratedRegex("<color=(#?[A-Za-z0-9]+)>|</color>")]
    private static partial Regex Tag();

    /// <summary>The text with colour tags replaced by terminal escape sequences.</summary>
    public static string ToTerminal(string text) => Rewrite(text, colours: true);

    /// <summary>The text with colour tags removed.</summary>
    public static string Strip(string text) => Rewrite(text, colours: false);

    private static string Rewrite(string text, bool colours)
    {
        if (!text.Contains("color", StringComparison.Ordinal)) return text;
        var open = 0;
        var result = Tag().Replace(text, m =>
        {
            if (m.Value == "</color>")
            {
                if (open == 0) return m.Value;
                open--;
                return colours ? Reset : "";
            }
            open++;
            return colours ? AnsiFor(m.Groups[1].Value) : "";
        });
        return colours && open > 0 ? result + Reset : result;
    }

    private static string AnsiFor(string colour)
    {
        if (AnsiByName.TryGetValue(colour, out var ansi)) return ansi;
        if (colour.StartsWith('#') && colour.Length >= 7
            && int.TryParse(colour.AsSpan(1, 6), System.Globalization.NumberStyles.HexNumber, null, out var rgb))
        {
            return new StringBuilder("\u001b[38;2;")
                .Append((rgb >> 16) & 255).Append(';').Append((rgb >> 8) & 255).Append(';').Append(rgb & 255)
                .Append('m').ToString();
        }
        return "";
    }
}
