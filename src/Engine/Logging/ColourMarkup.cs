using System.Text;
using System.Text.RegularExpressions;

namespace Feria.Engine.Logging;

/// <summary>
/// Turns the log's rich-text markup into terminal colours: &lt;color=blue&gt;...&lt;/color&gt; (a colour name or
/// "#RRGGBB", quoted or not), &lt;b&gt;...&lt;/b&gt; and &lt;i&gt;...&lt;/i&gt;. Tags nest; a closing tag without
/// an opening one is left as text.
/// </summary>
public static partial class ColourMarkup
{
    private const string Reset = "\u001b[0m";

    private static readonly Dictionary<string, string> AnsiByName = new(StringComparer.OrdinalIgnoreCase)
    {
        ["black"] = "\u001b[30m", ["red"] = "\u001b[31m", ["green"] = "\u001b[32m", ["yellow"] = "\u001b[33m",
        ["blue"] = "\u001b[34m", ["magenta"] = "\u001b[35m", ["cyan"] = "\u001b[36m", ["white"] = "\u001b[37m",
        ["grey"] = "\u001b[90m", ["gray"] = "\u001b[90m", ["orange"] = "\u001b[38;5;208m", ["purple"] = "\u001b[35m",
        ["brown"] = "\u001b[38;5;130m", ["lime"] = "\u001b[92m", ["aqua"] = "\u001b[96m", ["navy"] = "\u001b[38;5;18m",
        ["teal"] = "\u001b[38;5;30m", ["olive"] = "\u001b[38;5;100m", ["maroon"] = "\u001b[38;5;88m",
        ["silver"] = "\u001b[37m", ["lightblue"] = "\u001b[94m", ["darkblue"] = "\u001b[38;5;18m",
    };

    [GeneratedRegex("""<color=("?)(#?[A-Za-z0-9]+)\1>|</color>|<b>|</b>|<i>|</i>""")]
    private static partial Regex Tag();

    /// <summary>The text with its markup replaced by terminal escape sequences.</summary>
    public static string ToTerminal(string text) => Rewrite(text, colours: true);

    /// <summary>The text with its markup removed.</summary>
    public static string Strip(string text) => Rewrite(text, colours: false);

    private static string Rewrite(string text, bool colours)
    {
        if (!text.Contains('<')) return text;
        // The styles open at each point, outermost first: a closing tag goes back to the style around it.
        var open = new List<(string Tag, string Ansi)>();
        var result = Tag().Replace(text, m =>
        {
            var value = m.Value;
            if (value.StartsWith("</", StringComparison.Ordinal))
            {
                var name = value[2..^1];
                var at = open.FindLastIndex(o => o.Tag == name);
                if (at < 0) return value;
                open.RemoveRange(at, open.Count - at);
                return colours ? Reset + string.Concat(open.Select(o => o.Ansi)) : "";
            }
            var (tag, ansi) = value switch
            {
                "<b>" => ("b", "\u001b[1m"),
                "<i>" => ("i", "\u001b[3m"),
                _ => ("color", AnsiFor(m.Groups[2].Value)),
            };
            open.Add((tag, ansi));
            return colours ? ansi : "";
        });
        return colours && open.Count > 0 ? result + Reset : result;
    }

    private static string AnsiFor(string colour)
    {
        if (AnsiByName.TryGetValue(colour, out var ansi)) return ansi;
        if (colour.StartsWith('#') && colour.Length is 7 or 9
            && int.TryParse(colour.AsSpan(1, 6), System.Globalization.NumberStyles.HexNumber, null, out var rgb))
        {
            return new StringBuilder("\u001b[38;2;")
                .Append((rgb >> 16) & 255).Append(';').Append((rgb >> 8) & 255).Append(';').Append(rgb & 255)
                .Append('m').ToString();
        }
        return "";
    }
}
