/*
 * Checks QrUrlTest.IsUrlFormat, a loose test for whether a scanned text contains something like a
 * web address; passing says nothing about whether the address can be opened.
 */
using Feria.App.Platform;

namespace Feria.App.Tests.Platform;

public sealed class QrUrlTestTests
{
    /// <summary>
    /// A dot needs an accepted character directly on both sides: "feria." and ".com" fail, and so
    /// does "feria .com" because of the space. The mail address passes on its part "feria.example".
    /// </summary>
    [Theory]
    [InlineData("feria.example.com", true)]
    [InlineData("http://feria.example.com/stand/7?x=1&y=2", true)]
    [InlineData("https://feria.example.com", true)]
    [InlineData("Visita sitio-feria.mx hoy", true)]
    [InlineData("1.2", true)]
    [InlineData("ventas@feria.example", true)]
    // The expression as it stands: any dotted name anywhere passes, whatever comes before it or what it is made of.
    [InlineData("ftp://archivos.feria.example", true)]
    [InlineData("ñandú.mx", true)]
    [InlineData("stand_7.b", true)]
    [InlineData("-.-", true)]
    [InlineData("feria .com", false)]
    [InlineData("feria,com", false)]
    [InlineData("hola mundo", false)]
    [InlineData("feria.", false)]
    [InlineData(".com", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("", false)]
    [InlineData("   ", false)]
    [InlineData(null, false)]
    public void A_text_passes_when_some_part_of_it_looks_like_a_web_address(string? text, bool passes) =>
        Assert.Equal(passes, QrUrlTest.IsUrlFormat(text));

    [Fact]
    public void The_longest_text_a_qr_code_holds_is_tested_without_trouble()
    {
        // With no dot the whole text is searched in vain, the costly case for a pattern; below,
        // the match sits at the very end.
        Assert.False(QrUrlTest.IsUrlFormat(new string('a', 7089)));
        Assert.True(QrUrlTest.IsUrlFormat(new string('a', 7000) + ".b"));
    }
}
