using Feria.Pictures;

namespace Feria.Server.Catalogue;

/// <summary>Draws a demo exhibitor's stand (1024 x 768): back wall with its logo and name, counter, banners and floor.</summary>
public static class StandPainter
{
    public const int Width = 1024;
    public const int Height = 768;

    public static Raster Paint(DemoExhibitor e, Raster logo)
    {
        var r = new Raster(Width, Height);
        r.FillVerticalGradient(0, 540, e.Primary.Mix(Rgba.White, 0.15), e.Primary.Mix(Rgba.Black, 0.35));
        // Floor in perspective towards a point above the counter.
        r.FillRect(0, 540, Width, Height - 540, e.Secondary.Mix(Rgba.Black, 0.55));
        for (var x = -1024; x <= 2048; x += 128)
            r.DrawLine(512 + (x - 512) * 0.25, 540, x, Height, 3, e.Secondary.Mix(Rgba.Black, 0.35));
        for (var y = 560; y < Height; y += (y - 520) / 2)
            r.FillRect(0, y, Width, 3, e.Secondary.Mix(Rgba.Black, 0.35));

        // Back panel with the logo and the name.
        r.FillRect(152, 50, 720, 400, e.Secondary);
        r.DrawRect(152, 50, 720, 400, 12, e.Accent);
        r.DrawPicture(logo, 182, 90, 300, 300);
        var lines = Wrap(e.Name.ToUpperInvariant(), 10);
        for (var i = 0; i < lines.Count; i++)
            r.DrawTextCentred(lines[i], 677, 146 + i * 70, 48, e.Primary, bold: true, maxWidth: 360);
        r.FillRect(512, 336, 330, 8, e.Accent);
        r.DrawTextCentred("STAND VIRTUAL", 677, 392, 29, e.Primary.Mix(Rgba.Black, 0.2), bold: true, maxWidth: 360);

        // Banners at the sides.
        foreach (var x in new[] { 40, 920 })
        {
            r.FillRect(x, 80, 64, 440, e.Accent);
            for (var y = 100; y < 500; y += 60)
                r.FillPolygon([new(x + 32, y), new(x + 56, y + 24), new(x + 32, y + 48), new(x + 8, y + 24)], e.Secondary);
            r.FillRect(x + 28, 520, 8, 40, e.Secondary.Mix(Rgba.Black, 0.3));
        }

        // Counter in front.
        r.FillRect(262, 480, 500, 170, e.Accent);
        r.FillRect(242, 462, 540, 24, e.Secondary);
        r.DrawTextCentred("BIENVENIDOS", 512, 580, 48, e.Secondary, bold: true, maxWidth: 480);

        // Spotlights from the ceiling.
        foreach (var x in new[] { 260, 512, 764 })
        {
            r.FillRect(x - 10, 0, 20, 30, Rgba.FromHex("#333333"));
            r.FillPolygon([new(x - 12, 30), new(x + 12, 30), new(x + 90, 460), new(x - 90, 460)], Rgba.White.WithAlpha(28));
        }
        r.AddNoise(e.Seed ^ 0x57A4D, 3);
        return r;
    }

    /// <summary>Breaks text into lines of at most <paramref name="width"/> characters at spaces (longer words stay whole).</summary>
    public static IReadOnlyList<string> Wrap(string text, int width)
    {
        var lines = new List<string>();
        var line = "";
        foreach (var word in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            if (line.Length > 0 && line.Length + 1 + word.Length > width)
            {
                lines.Add(line);
                line = word;
            }
            else line = line.Length == 0 ? word : line + " " + word;
        }
        if (line.Length > 0) lines.Add(line);
        return lines;
    }
}
