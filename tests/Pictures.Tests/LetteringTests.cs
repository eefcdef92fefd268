namespace Feria.Pictures.Tests;

public sealed class LetteringTests
{
    private const int Scale = 2;
    private const int MarkRows = 3 * Scale;
    private static readonly Rgba Ink = Rgba.Black;

    private static Raster Lettered(string text)
    {
        var raster = new Raster(BitmapFont.CellWidth * Scale * Math.Max(1, text.Length), BitmapFont.CellHeight * Scale);
        raster.DrawText(text, 0, 0, Scale, Ink);
        return raster;
    }

    // The inked pixels in the rows from top (included) to bottom (excluded).
    private static HashSet<(int X, int Y)> Inked(Raster raster, int top, int bottom)
    {
        var inked = new HashSet<(int, int)>();
        for (var y = top; y < bottom; y++)
            for (var x = 0; x < raster.Width; x++)
                if (raster.GetPixel(x, y) == Ink) inked.Add((x, y));
        return inked;
    }

    [Theory]
    [InlineData("Á", "A")]
    [InlineData("é", "E")]
    [InlineData("Í", "I")]
    [InlineData("ó", "O")]
    [InlineData("Ú", "U")]
    [InlineData("ñ", "N")]
    [InlineData("Ü", "U")]
    [InlineData("à", "A")]
    public void An_accented_letter_is_its_capital_with_a_mark_above(string accented, string plain)
    {
        var withMark = Lettered(accented);
        var without = Lettered(plain);
        var height = withMark.Height;
        Assert.Equal(Inked(without, MarkRows, height), Inked(withMark, MarkRows, height));
        Assert.Empty(Inked(without, 0, MarkRows));
        Assert.NotEmpty(Inked(withMark, 0, MarkRows));
    }

    [Fact]
    public void The_four_marks_differ_and_lean_the_way_they_should()
    {
        var marks = new[] { "É", "È", "Ñ", "Ü" }.Select(letter => Inked(Lettered(letter), 0, MarkRows)).ToList();
        for (var i = 0; i < marks.Count; i++)
            for (var j = i + 1; j < marks.Count; j++)
                Assert.False(marks[i].SetEquals(marks[j]), $"marks {i} and {j} look the same");

        // The acute mark rises to the right, the grave to the left: the top row's ink is right (left) of the lower row's.
        static double Lean(HashSet<(int X, int Y)> mark) =>
            mark.Where(p => p.Y < Scale).Average(p => p.X) - mark.Where(p => p.Y >= Scale).Average(p => p.X);
        Assert.True(Lean(marks[0]) > 0);
        Assert.True(Lean(marks[1]) < 0);
    }

    [Fact]
    public void Spanish_texts_are_drawn_letter_by_letter_without_unknown_boxes()
    {
        // The hollow box stands for a character the font lacks; no letter of these texts may come out as one.
        var box = Inked(Lettered("€"), 0, BitmapFont.CellHeight * Scale);
        foreach (var letter in "¿CÓMO ESTÁS? ¡AÑO ÚNICO! PINGÜINO, CAFÉ: 100% & 2+2")
        {
            var drawn = Inked(Lettered(letter.ToString()), 0, BitmapFont.CellHeight * Scale);
            Assert.False(drawn.SetEquals(box), $"'{letter}' is drawn as an unknown character");
        }
        Assert.Equal(Inked(Lettered("pingüino"), 0, 20), Inked(Lettered("PINGÜINO"), 0, 20));
    }

    [Fact]
    public void Centred_text_sits_evenly_about_the_centre()
    {
        var raster = new Raster(200, 20);
        raster.DrawTextCentred("ÁRBOL", 100, 0, Scale, Ink);
        var inked = Inked(raster, 0, 20);
        var left = inked.Min(p => p.X);
        var right = inked.Max(p => p.X);
        Assert.Equal(BitmapFont.MeasureWidth("ÁRBOL", Scale), right - left + 1);
        Assert.InRange(left + right + 1 - 200, -Scale, Scale);
    }
}
