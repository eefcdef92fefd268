using System.Globalization;

namespace Feria.Engine.Window.Text;

/// <summary>
/// Breaks a text into lines that fit a width: at spaces where it can, inside a word only when the word alone is
/// wider than the line. Line breaks in the text are kept, blank lines included.
/// </summary>
public static class TextWrapper
{
    public static List<string> Wrap(string text, float maxWidth, Func<string, float> measure)
    {
        var lines = new List<string>();
        foreach (var paragraph in text.Replace("\r\n", "\n").Split('\n'))
        {
            if (!(maxWidth > 0) || float.IsPositiveInfinity(maxWidth) || measure(paragraph) <= maxWidth)
            {
                lines.Add(paragraph);
                continue;
            }
            var line = "";
            foreach (var word in paragraph.Split(' '))
            {
                var candidate = line.Length == 0 ? word : line + " " + word;
                if (measure(candidate) <= maxWidth)
                {
                    line = candidate;
                    continue;
                }
                if (line.Length > 0) lines.Add(line);
                line = word;
                if (measure(word) > maxWidth)
                {
                    var pieces = BreakWord(word, maxWidth, measure);
                    lines.AddRange(pieces.Take(pieces.Count - 1));
                    line = pieces[^1];
                }
            }
            lines.Add(line);
        }
        return lines;
    }

    /// <summary>A word too wide for a line, cut into pieces that fit, each at least one character long.</summary>
    private static List<string> BreakWord(string word, float maxWidth, Func<string, float> measure)
    {
        var pieces = new List<string>();
        var piece = "";
        var characters = StringInfo.GetTextElementEnumerator(word);
        while (characters.MoveNext())
        {
            var character = characters.GetTextElement();
            if (piece.Length > 0 && measure(piece + character) > maxWidth)
            {
                pieces.Add(piece);
                piece = "";
            }
            piece += character;
        }
        pieces.Add(piece);
        return pieces;
    }
}
