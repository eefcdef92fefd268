using System.Text;

namespace Feria.Engine.Window.Text;

/// <summary>
/// The characters a font is loaded with: Latin letters (the Spanish ones among them), the punctuation and symbols
/// the interface writes (¿ ¡ « » – — “ ” • … € ★ ☆ ✓ ▶ arrows), and every other character met in a text since.
/// </summary>
public sealed class GlyphSet
{
    private static readonly (int First, int Last)[] BasicRanges =
    [
        (0x20, 0x7E),     // ASCII
        (0xA0, 0x17F),    // Latin-1 and Latin Extended-A: á é í ó ú ñ ü ¿ ¡ º ª « » ·
        (0x2010, 0x2027), // dashes, quotation marks, bullet, ellipsis
        (0x2030, 0x203A), // per mille, primes, single guillemets
        (0x20AC, 0x20AC), // euro
        (0x2122, 0x2122), // trade mark
        (0x2190, 0x2193), // arrows
        (0x25B2, 0x25B2), (0x25B6, 0x25B6), (0x25BC, 0x25BC), (0x25C0, 0x25C0), // triangles
        (0x2605, 0x2606), // ★ ☆
        (0x2713, 0x2716), // ✓ ✔ ✕ ✖
        (0xFFFD, 0xFFFD), // replacement character
    ];

    private readonly SortedSet<int> _codepoints = [];

    public GlyphSet()
    {
        foreach (var (first, last) in BasicRanges)
            for (var c = first; c <= last; c++)
                _codepoints.Add(c);
    }

    public int Count => _codepoints.Count;

    public bool Contains(int codepoint) => _codepoints.Contains(codepoint);

    /// <summary>Adds the characters of <paramref name="text"/> that are missing; true when any was added.</summary>
    public bool AddFrom(string text)
    {
        var added = false;
        foreach (var rune in text.EnumerateRunes())
            if (!Rune.IsControl(rune) && _codepoints.Add(rune.Value)) added = true;
        return added;
    }

    /// <summary>Whether every character of <paramref name="text"/> is in the set (line breaks and other controls aside).</summary>
    public bool Covers(string text)
    {
        foreach (var rune in text.EnumerateRunes())
            if (!Rune.IsControl(rune) && !_codepoints.Contains(rune.Value)) return false;
        return true;
    }

    public int[] ToArray() => [.. _codepoints];
}
