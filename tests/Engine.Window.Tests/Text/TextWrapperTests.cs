/*
 * Checks where TextWrapper.Wrap breaks lines, with simple measuring functions in place of a font
 * so that each expected break can be counted by hand.
 */
using Feria.Engine.Window.Text;

namespace Feria.Engine.Window.Tests.Text;

public sealed class TextWrapperTests
{
    /// <summary>Every character 10 wide.</summary>
    private static float Measure(string text) => text.Length * 10;

    /// <summary>
    /// "uno dos" measures 70, so it fits a width of 70 but not 69. Empty text still gives one empty
    /// line, and a width of 0 turns wrapping off.
    /// </summary>
    [Theory]
    [InlineData("uno dos tres", 1000, new[] { "uno dos tres" })]
    [InlineData("uno dos tres", 70, new[] { "uno dos", "tres" })]
    [InlineData("uno dos tres", 69, new[] { "uno", "dos", "tres" })]
    [InlineData("uno\ndos tres", 1000, new[] { "uno", "dos tres" })]
    [InlineData("uno\r\n\r\ndos", 1000, new[] { "uno", "", "dos" })]
    [InlineData("abcdefghij xy", 40, new[] { "abcd", "efgh", "ij", "xy" })]
    [InlineData("ab abcdefgh", 40, new[] { "ab", "abcd", "efgh" })]
    [InlineData("", 40, new[] { "" })]
    [InlineData("uno dos", 0, new[] { "uno dos" })]
    public void Lines_break_at_spaces_and_inside_words_only_when_a_word_is_wider_than_the_line(string text, float width, string[] lines)
    {
        Assert.Equal(lines, TextWrapper.Wrap(text, width, Measure));
    }

    [Fact]
    public void Accented_letters_made_of_two_characters_stay_whole()
    {
        var decomposed = "n\u0303n\u0303n\u0303"; // three "ñ" written as n + combining tilde
        // Measures 10 per visible letter: two letters (20) fit in 25, three (30) do not.
        var lines = TextWrapper.Wrap(decomposed, 25, t => new System.Globalization.StringInfo(t).LengthInTextElements * 10);

        Assert.Equal(["n\u0303n\u0303", "n\u0303"], lines);
    }
}
