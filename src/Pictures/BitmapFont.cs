/*
 * Draws a single line of text on a Raster from pixel patterns held as strings, where '#' is an
 * inked font pixel and a space leaves the picture as it was. Letters turns the text into base
 * characters with an optional accent; MeasureWidth counts them and Draw paints them, so both agree
 * on how many cells a text takes. Draw looks up each pattern and passes it to DrawRows, which
 * enlarges every font pixel to a square of scale x scale picture pixels. The tables are only read,
 * so calls share no changing state and need no order.
 */
using System.Globalization;
using System.Text;

namespace Feria.Pictures;

/// <summary>
/// A 5 x 7 pixel capital-letter font with Spanish accents. Each character cell is 6 font pixels wide
/// and 10 high: three rows on top hold an accent mark, seven rows the letter. Lower case is drawn in
/// capitals; characters the font lacks are drawn as a hollow box.
/// </summary>
public static class BitmapFont
{
    /// <summary>
    /// Five glyph columns plus one blank column that separates neighbouring letters.
    /// </summary>
    public const int CellWidth = 6;
    public const int CellHeight = 10;
    /// <summary>
    /// Glyph rows start below the three mark rows, so a cell is 3 + 7 = 10 rows high.
    /// </summary>
    private const int LetterTop = 3;

    /// <summary>
    /// Keys are matched after upper-casing and decomposition, so a lower-case or precomposed
    /// accented key would never be found: Ñ arrives as N plus a tilde from Marks. Keep seven rows
    /// of five characters each, because DrawRows goes by the array lengths and a longer row would
    /// run into the next cell.
    /// </summary>
    private static readonly Dictionary<char, string[]> Glyphs = new()
    {
        ['A'] = [" ### ", "#   #", "#   #", "#####", "#   #", "#   #", "#   #"],
        ['B'] = ["#### ", "#   #", "#   #", "#### ", "#   #", "#   #", "#### "],
        ['C'] = [" ### ", "#   #", "#    ", "#    ", "#    ", "#   #", " ### "],
        ['D'] = ["#### ", "#   #", "#   #", "#   #", "#   #", "#   #", "#### "],
        ['E'] = ["#####", "#    ", "#    ", "#### ", "#    ", "#    ", "#####"],
        ['F'] = ["#####", "#    ", "#    ", "#### ", "#    ", "#    ", "#    "],
        ['G'] = [" ### ", "#   #", "#    ", "# ###", "#   #", "#   #", " ####"],
        ['H'] = ["#   #", "#   #", "#   #", "#####", "#   #", "#   #", "#   #"],
        ['I'] = [" ### ", "  #  ", "  #  ", "  #  ", "  #  ", "  #  ", " ### "],
        ['J'] = ["  ###", "   # ", "   # ", "   # ", "   # ", "#  # ", " ##  "],
        ['K'] = ["#   #", "#  # ", "# #  ", "##   ", "# #  ", "#  # ", "#   #"],
        ['L'] = ["#    ", "#    ", "#    ", "#    ", "#    ", "#    ", "#####"],
        ['M'] = ["#   #", "## ##", "# # #", "# # #", "#   #", "#   #", "#   #"],
        ['N'] = ["#   #", "#   #", "##  #", "# # #", "#  ##", "#   #", "#   #"],
        ['O'] = [" ### ", "#   #", "#   #", "#   #", "#   #", "#   #", " ### "],
        ['P'] = ["#### ", "#   #", "#   #", "#### ", "#    ", "#    ", "#    "],
        ['Q'] = [" ### ", "#   #", "#   #", "#   #", "# # #", "#  # ", " ## #"],
        ['R'] = ["#### ", "#   #", "#   #", "#### ", "# #  ", "#  # ", "#   #"],
        ['S'] = [" ####", "#    ", "#    ", " ### ", "    #", "    #", "#### "],
        ['T'] = ["#####", "  #  ", "  #  ", "  #  ", "  #  ", "  #  ", "  #  "],
        ['U'] = ["#   #", "#   #", "#   #", "#   #", "#   #", "#   #", " ### "],
        ['V'] = ["#   #", "#   #", "#   #", "#   #", "#   #", " # # ", "  #  "],
        ['W'] = ["#   #", "#   #", "#   #", "# # #", "# # #", "# # #", " # # "],
        ['X'] = ["#   #", "#   #", " # # ", "  #  ", " # # ", "#   #", "#   #"],
        ['Y'] = ["#   #", "#   #", " # # ", "  #  ", "  #  ", "  #  ", "  #  "],
        ['Z'] = ["#####", "    #", "   # ", "  #  ", " #   ", "#    ", "#####"],
        ['0'] = [" ### ", "#   #", "#  ##", "# # #", "##  #", "#   #", " ### "],
        ['1'] = ["  #  ", " ##  ", "  #  ", "  #  ", "  #  ", "  #  ", " ### "],
        ['2'] = [" ### ", "#   #", "    #", "   # ", "  #  ", " #   ", "#####"],
        ['3'] = ["#####", "   # ", "  #  ", "   # ", "    #", "#   #", " ### "],
        ['4'] = ["   # ", "  ## ", " # # ", "#  # ", "#####", "   # ", "   # "],
        ['5'] = ["#####", "#    ", "#### ", "    #", "    #", "#   #", " ### "],
        ['6'] = ["  ## ", " #   ", "#    ", "#### ", "#   #", "#   #", " ### "],
        ['7'] = ["#####", "    #", "   # ", "  #  ", " #   ", " #   ", " #   "],
        ['8'] = [" ### ", "#   #", "#   #", " ### ", "#   #", "#   #", " ### "],
        ['9'] = [" ### ", "#   #", "#   #", " ####", "    #", "   # ", " ##  "],
        [' '] = ["     ", "     ", "     ", "     ", "     ", "     ", "     "],
        ['.'] = ["     ", "     ", "     ", "     ", "     ", " ##  ", " ##  "],
        [','] = ["     ", "     ", "     ", "     ", " ##  ", "  #  ", " #   "],
        ['-'] = ["     ", "     ", "     ", "#####", "     ", "     ", "     "],
        [':'] = ["     ", " ##  ", " ##  ", "     ", " ##  ", " ##  ", "     "],
        ['!'] = ["  #  ", "  #  ", "  #  ", "  #  ", "  #  ", "     ", "  #  "],
        ['¡'] = ["  #  ", "     ", "  #  ", "  #  ", "  #  ", "  #  ", "  #  "],
        ['?'] = [" ### ", "#   #", "    #", "   # ", "  #  ", "     ", "  #  "],
        ['¿'] = ["  #  ", "     ", "  #  ", " #   ", "#    ", "#   #", " ### "],
        ['/'] = ["    #", "    #", "   # ", "  #  ", " #   ", "#    ", "#    "],
        ['&'] = [" ##  ", "#  # ", "# #  ", " #   ", "# # #", "#  # ", " ## #"],
        ['\''] = ["  #  ", "  #  ", " #   ", "     ", "     ", "     ", "     "],
        ['%'] = ["##   ", "##  #", "   # ", "  #  ", " #   ", "#  ##", "   ##"],
        ['+'] = ["     ", "  #  ", "  #  ", "#####", "  #  ", "  #  ", "     "],
        ['$'] = ["  #  ", " ####", "# #  ", " ### ", "  # #", "#### ", "  #  "],
    };

    private static readonly string[] MissingGlyph = ["#####", "#   #", "#   #", "#   #", "#   #", "#   #", "#####"];

    // Accent marks by their combining character, three rows above the letter.
    private static readonly Dictionary<char, string[]> Marks = new()
    {
        ['\u0301'] = ["   # ", "  #  ", "     "], // acute
        ['\u0300'] = [" #   ", "  #  ", "     "], // grave
        ['\u0303'] = [" ## #", "#  # ", "     "], // tilde
        ['\u0308'] = [" # # ", "     ", "     "], // diaeresis
    };

    /// <summary>The width in picture pixels that <paramref name="text"/> takes at <paramref name="scale"/> (no spacing after the last letter).</summary>
    public static int MeasureWidth(string text, int scale)
    {
        // Counting the decomposed letters rather than text.Length keeps a separate combining
        // accent from adding a cell.
        var letters = Letters(text).Count();
        // The last cell's blank column is taken off: two letters at scale 3 give (2 * 6 - 1) * 3 =
        // 33. Empty text returns 0 because the formula would give -scale.
        return letters == 0 ? 0 : (letters * CellWidth - 1) * scale;
    }

    /// <summary>
    /// The point (x, y) is the top-left corner of the first cell, accent rows included, so
    /// unaccented letters begin 3 * scale pixels below y. Text is not wrapped: a line break is not
    /// in Glyphs and comes out as a box.
    /// </summary>
    internal static void Draw(Raster raster, string text, int x, int y, int scale, Rgba colour)
    {
        var left = x;
        foreach (var (letter, mark) in Letters(text))
        {
            var glyph = Glyphs.GetValueOrDefault(letter, MissingGlyph);
            DrawRows(raster, glyph, left, y + LetterTop * scale, scale, colour);
            // The mark goes in the same cell above the letter. Its rows and the glyph's do not
            // overlap, so a translucent colour is laid only once on each pixel.
            if (mark is { } m && Marks.TryGetValue(m, out var markRows))
                DrawRows(raster, markRows, left, y, scale, colour);
            // The step is the same for narrow characters and spaces, which is what MeasureWidth
            // relies on.
            left += CellWidth * scale;
        }
    }

    /// <summary>
    /// Parts beyond the picture's edge are cut off by FillRect, so text may start at negative
    /// coordinates. A scale of zero or less draws nothing, as the squares are then empty.
    /// </summary>
    private static void DrawRows(Raster raster, string[] rows, int x, int y, int scale, Rgba colour)
    {
        for (var row = 0; row < rows.Length; row++)
            for (var column = 0; column < rows[row].Length; column++)
                if (rows[row][column] == '#')
                    raster.FillRect(x + column * scale, y + row * scale, scale, scale, colour);
    }

    // Splits text into capital base letters, each with the accent mark that follows it, if any.
    private static IEnumerable<(char Letter, char? Mark)> Letters(string text)
    {
        // FormD splits a precomposed letter into its base and combining marks, so "ñ" becomes 'N'
        // followed by U+0303. Upper-casing comes first so that the base letter matches the capital
        // keys.
        var decomposed = text.ToUpperInvariant().Normalize(NormalizationForm.FormD);
        for (var i = 0; i < decomposed.Length; i++)
        {
            var letter = decomposed[i];
            // Marks take no cell of their own; a drawable one was already handed out with the
            // letter before it.
            if (CharUnicodeInfo.GetUnicodeCategory(letter) == UnicodeCategory.NonSpacingMark) continue;
            // Only the character directly after the letter is considered. Ç therefore yields a
            // plain C, as its cedilla is not in Marks, and a second mark on the same letter is
            // dropped.
            char? mark = i + 1 < decomposed.Length && Marks.ContainsKey(decomposed[i + 1]) ? decomposed[i + 1] : null;
            yield return (letter, mark);
        }
    }
}
