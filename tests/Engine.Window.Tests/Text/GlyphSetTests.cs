/*
 * Checks which characters a GlyphSet holds from the start and how AddFrom extends it, reporting
 * whether anything was new.
 */
using Feria.Engine.Window.Text;

namespace Feria.Engine.Window.Tests.Text;

public sealed class GlyphSetTests
{
    [Theory]
    [InlineData("¿Dónde está? ¡Aquí! Ñandú, pingüino")]
    [InlineData("«Feria» – 20 € … “ok” • ★★★☆☆ ✓ ▶ ← →")]
    [InlineData("Esta empresa aún no cuenta con stand virtual.")]
    public void The_interface_characters_are_there_from_the_start(string text)
    {
        Assert.True(new GlyphSet().Covers(text));
    }

    [Fact]
    public void A_text_with_new_characters_adds_them_once_and_line_breaks_are_not_characters()
    {
        var glyphs = new GlyphSet();
        var before = glyphs.Count;

        Assert.False(glyphs.Covers("Ω 😀"));
        Assert.True(glyphs.AddFrom("Ω 😀\n"));
        Assert.False(glyphs.AddFrom("😀Ω"));

        // Only Ω and 😀 are added; the space and the line break add nothing. 😀 is one entry,
        // 0x1F600, although a C# string stores it as two chars.
        Assert.Equal(before + 2, glyphs.Count);
        Assert.Contains(0x1F600, glyphs.ToArray());
        Assert.DoesNotContain('\n', glyphs.ToArray());
        Assert.True(glyphs.Covers("Ω\n😀"));
    }
}
