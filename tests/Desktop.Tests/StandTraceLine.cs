/*
 * Reads back the trace that the app's window writes about the drawn stand, so that tests can
 * compare sizes and corners. Read takes the finished lines of a file that may still be growing,
 * Parse splits each into named fields, and Corners turns a field's numbers into points.
 */
using System.Globalization;
using System.Numerics;

namespace Feria.Desktop.Tests;

/// <summary>One line of the visitor's window's stand trace: the frame, the window's size, and the corners drawn.</summary>
public sealed record StandTraceLine(int Width, int Height, bool NewPicture, string Status, Vector2[]? Picture, Vector2[]? Logo, Vector2[]? Poster)
{
    /// <summary>
    /// Every field read below must be present, or the lookup throws.
    /// </summary>
    public static StandTraceLine Parse(string line)
    {
        var fields = new Dictionary<string, string>();
        string? name = null;
        foreach (var word in line.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            if (word.Split('=', 2) is [var key, var value])
            {
                name = key;
                fields[key] = value;
            }
            else if (name is not null)
            {
                // A word without "=" continues the field before it, so "logo=1 2 3" is stored as
                // "1 2 3".
                fields[name] += " " + word;
            }
        }
        var size = fields["size"].Split('x');
        return new StandTraceLine(int.Parse(size[0], CultureInfo.InvariantCulture), int.Parse(size[1], CultureInfo.InvariantCulture),
            fields["newpicture"] == "1", fields["status"], Corners(fields["picture"]), Corners(fields["logo"]), Corners(fields["poster"]));
    }

    /// <summary>The lines written so far (the last may be half written and is left out).</summary>
    public static List<StandTraceLine> Read(string path)
    {
        if (!File.Exists(path)) return [];
        // Sharing for writing lets the program keep the file open while it is read.
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        var text = new StreamReader(stream).ReadToEnd();
        var lines = text.Split('\n');
        return [.. lines.Take(lines.Length - 1).Where(l => l.Length > 0).Select(Parse)];
    }

    /// <summary>
    /// Eight numbers, x before y, make four corners; "-" means nothing was drawn and gives null.
    /// </summary>
    private static Vector2[]? Corners(string text)
    {
        if (text == "-") return null;
        var numbers = text.Split(' ').Select(n => float.Parse(n, CultureInfo.InvariantCulture)).ToArray();
        return [.. Enumerable.Range(0, 4).Select(i => new Vector2(numbers[2 * i], numbers[2 * i + 1]))];
    }
}
