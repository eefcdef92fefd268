using SkiaSharp;

namespace Feria.Pictures;

/// <summary>
/// Real type for the drawing: DejaVu Sans and DejaVu Sans Bold, the fonts shipped in assets/fonts (built into this
/// library, so lettering never depends on the machine's fonts), antialiased, with every Spanish accent.
/// </summary>
public static class Lettering
{
    private static readonly Lazy<SKTypeface> RegularFace = new(() => Load("DejaVuSans.ttf"));
    private static readonly Lazy<SKTypeface> BoldFace = new(() => Load("DejaVuSans-Bold.ttf"));

    /// <summary>How wide <paramref name="text"/> is in pixels at <paramref name="size"/> pixels (the font's em).</summary>
    public static double Measure(string text, double size, bool bold = false)
    {
        using var font = Font(size, bold);
        return font.MeasureText(text);
    }

    /// <summary>The largest size up to <paramref name="size"/> at which <paramref name="text"/> is at most <paramref name="width"/> pixels wide.</summary>
    public static double Fit(string text, double size, double width, bool bold = false)
    {
        var measured = Measure(text, size, bold);
        return measured <= width ? size : size * width / measured;
    }

    /// <summary>The typeface itself, for drawing into documents (the posters' PDF) rather than pictures.</summary>
    public static SKTypeface Face(bool bold = false) => bold ? BoldFace.Value : RegularFace.Value;

    /// <summary>Whether the font has a glyph for every character of <paramref name="text"/>.</summary>
    public static bool Covers(string text, bool bold = false)
    {
        using var font = Font(12, bold);
        return font.ContainsGlyphs(text.Replace(" ", ""));
    }

    /// <summary>
    /// The coverage (0 to 255) of <paramref name="text"/> drawn with its baseline's left end at (x, baseline): a
    /// mask of <paramref name="width"/> x <paramref name="height"/> whose top-left pixel lies at (left, top).
    /// </summary>
    internal static (byte[] Coverage, int Left, int Top, int Width, int Height) Mask(string text, double x, double baseline, double size, bool bold)
    {
        using var font = Font(size, bold);
        font.MeasureText(text, out var bounds);
        var left = (int)Math.Floor(x + bounds.Left) - 1;
        var top = (int)Math.Floor(baseline + bounds.Top) - 1;
        var width = (int)Math.Ceiling(x + bounds.Right) + 1 - left;
        var height = (int)Math.Ceiling(baseline + bounds.Bottom) + 1 - top;
        if (text.Length == 0 || width <= 0 || height <= 0) return ([], left, top, 0, 0);
        using var mask = new SKBitmap(new SKImageInfo(width, height, SKColorType.Alpha8, SKAlphaType.Premul));
        mask.Erase(SKColors.Transparent);
        using (var canvas = new SKCanvas(mask))
        using (var ink = new SKPaint { Color = SKColors.White, IsAntialias = true })
            canvas.DrawText(text, (float)(x - left), (float)(baseline - top), SKTextAlign.Left, font, ink);
        return (mask.Bytes, left, top, width, height);
    }

    private static SKFont Font(double size, bool bold) => new(bold ? BoldFace.Value : RegularFace.Value, (float)size)
    {
        Edging = SKFontEdging.Antialias,
        Subpixel = true,
        Hinting = SKFontHinting.Slight,
    };

    private static SKTypeface Load(string file)
    {
        var name = "Feria.Pictures.Fonts." + file;
        using var stream = typeof(Lettering).Assembly.GetManifestResourceStream(name)
            ?? throw new InvalidOperationException($"The font {file} is not built into {typeof(Lettering).Assembly.GetName().Name}.");
        using var data = SKData.Create(stream);
        return SKTypeface.FromData(data) ?? throw new InvalidOperationException($"The font {file} could not be read.");
    }
}
