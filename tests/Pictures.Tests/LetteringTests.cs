/*
 * Checks drawn text by its pixels instead of comparing it with stored pictures. Lettered draws a
 * text on a clear raster made to its measure, and Inked lists the pixels the ink touched, from
 * which the tests take tops, widths, centres and amounts of ink. Measure, Fit and Covers are
 * checked beside the drawing, as the drawn width has to agree with the measured one.
 */
namespace Feria.Pictures.Tests;

public sealed class LetteringTests
{
    private static readonly Rgba Ink = Rgba.Black;

    // Text drawn on a clear picture: the opacity of each pixel is the ink's coverage there.
    private static Raster Lettered(string text, double size = 40, bool bold = false)
    {
        // At size 40 the raster is 64 high with the text placed at y = 48, which leaves room for
        // accents above and tails below. The 20 extra columns are 10 on each side.
        var raster = new Raster((int)Math.Ceiling(Lettering.Measure(text, size, bold)) + 20, (int)(size * 1.6));
        raster.DrawText(text, 10, size * 1.2, size, Ink, bold);
        return raster;
    }

    private static IEnumerable<(int X, int Y, byte Coverage)> Inked(Raster raster)
    {
        // Goes row by row and yields lazily, so a caller that needs the pixels more than once
        // keeps them in a list.
        for (var y = 0; y < raster.Height; y++)
            for (var x = 0; x < raster.Width; x++)
                if (raster.GetPixel(x, y).A > 0) yield return (x, y, raster.GetPixel(x, y).A);
    }

    [Theory]
    [InlineData("É", "E")]
    [InlineData("Á", "A")]
    [InlineData("Í", "I")]
    [InlineData("Ó", "O")]
    [InlineData("Ú", "U")]
    [InlineData("Ñ", "N")]
    [InlineData("Ü", "U")]
    public void An_accented_capital_is_its_letter_with_a_mark_above(string accented, string plain)
    {
        var withMark = Lettered(accented, bold: true);
        var without = Lettered(plain, bold: true);
        var letterTop = Inked(without).Min(p => p.Y);
        // The ink of both pictures is searched, so a pixel that only the plain letter has counts
        // as a difference too.
        var differing = Inked(withMark).Concat(Inked(without))
            .Where(p => withMark.GetPixel(p.X, p.Y) != without.GetPixel(p.X, p.Y)).ToList();
        Assert.NotEmpty(differing);
        Assert.All(differing, p => Assert.True(p.Y < letterTop + 2, $"the mark of {accented} changed row {p.Y}, inside the letter (top {letterTop})"));
    }

    [Fact]
    public void Lettering_is_antialiased_and_bold_carries_more_ink()
    {
        var regular = Inked(Lettered("Feria de Sevilla")).ToList();
        Assert.Contains(regular, p => p.Coverage is > 40 and < 215);
        Assert.Contains(regular, p => p.Coverage == 255);
        var bold = Inked(Lettered("Feria de Sevilla", bold: true)).ToList();
        Assert.True(bold.Sum(p => p.Coverage) > regular.Sum(p => p.Coverage) * 1.2);
    }

    [Fact]
    public void The_shipped_fonts_have_every_character_of_Spanish_texts()
    {
        Assert.True(Lettering.Covers("¿Cómo estás? ¡AÑO ÚNICO! Pingüino, café: 100 % & 2+2 «€»", bold: false));
        Assert.True(Lettering.Covers("CAFÉ MONTAÑA AZUL · XÓCHITL · LIBRERÍA · ROBÓTICA", bold: true));
        Assert.False(Lettering.Covers("咖啡", bold: false));
    }

    [Fact]
    public void Centred_text_sits_evenly_about_the_centre_and_shrinks_to_fit()
    {
        var raster = new Raster(400, 80);
        raster.DrawTextCentred("ÁRBOL", 200, 60, 40, Ink, bold: true);
        var inked = Inked(raster).ToList();
        var (left, right) = (inked.Min(p => p.X), inked.Max(p => p.X));
        // Ink from column 150 to 249 is perfectly centred on 200: 150 + 249 + 1 - 400 = 0.
        Assert.InRange(left + right + 1 - 400, -4, 4);
        Assert.InRange(right - left + 1, Lettering.Measure("ÁRBOL", 40, true) - 8, Lettering.Measure("ÁRBOL", 40, true) + 2);

        var narrow = new Raster(400, 80);
        narrow.DrawTextCentred("TALAVERA DEL SOL", 200, 60, 40, Ink, bold: true, maxWidth: 120);
        var fitted = Inked(narrow).ToList();
        Assert.InRange(fitted.Max(p => p.X) - fitted.Min(p => p.X) + 1, 100, 122);
        // Fit returns a size, not a width, so the text is measured again at that size and must
        // come within 1 of 120.
        Assert.Equal(120, Lettering.Measure("TALAVERA DEL SOL", Lettering.Fit("TALAVERA DEL SOL", 40, 120, true), true), 1.0);
    }

    [Fact]
    public void Text_past_the_edges_is_clipped_and_the_same_text_draws_the_same_pixels()
    {
        var edge = new Raster(30, 30);
        // The first text starts left of the raster and runs across it; the second is placed below
        // it and runs past its right side.
        edge.DrawText("MONTAÑA", -40, 25, 30, Ink, bold: true);
        edge.DrawText("MONTAÑA", 20, 60, 30, Ink, bold: true);
        Assert.NotEmpty(Inked(edge));
        Assert.Equal(Lettered("Miel La Colmena").Pixels, Lettered("Miel La Colmena").Pixels);
    }
}
