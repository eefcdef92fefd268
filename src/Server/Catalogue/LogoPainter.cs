/*
 * Turns an exhibitor's colours, design and seed into a finished raster. Paint makes the canvas and
 * a random generator, then calls the method for the chosen design, which draws straight onto that
 * canvas. Later shapes cover earlier ones, so the designs work from background and texture to
 * figures and lettering, and moving a call changes what stays visible. Nothing is kept between
 * calls, so the same exhibitor repeats the same steps from the same seed. Coordinates are pixels,
 * with y growing downwards.
 */
using Feria.Pictures;

namespace Feria.Server.Catalogue;

/// <summary>
/// Draws the demo logos (512 x 512). Each design mixes large shapes, lettering and fine texture in
/// strong contrast, so that a feature detector finds many distinct corners, and no two look alike.
/// </summary>
public static class LogoPainter
{
    /// <summary>
    /// Side of the square canvas in pixels. Loops and full-width bands follow it, but centres and
    /// figures are written out for 512, such as the middle line at x = 256, so another value would
    /// crop the drawing or leave space around it, not scale it.
    /// </summary>
    public const int Size = 512;

    public static Raster Paint(DemoExhibitor exhibitor)
    {
        var raster = new Raster(Size, Size);
        // A new generator for each call, so no picture depends on which logos were painted before.
        // In the three designs that receive it, the number and order of Next calls are part of the
        // picture: one extra call shifts the choices after it. The other three use the seed only
        // through AddSpeckles.
        var random = new SeededRandom(exhibitor.Seed);
        switch (exhibitor.Logo)
        {
            case LogoDesign.MountainsAndSun: MountainsAndSun(raster, exhibitor); break;
            case LogoDesign.WovenZigzags: WovenZigzags(raster, exhibitor); break;
            case LogoDesign.TiledStar: TiledStar(raster, exhibitor, random); break;
            case LogoDesign.Honeycomb: Honeycomb(raster, exhibitor, random); break;
            case LogoDesign.CircuitGear: CircuitGear(raster, exhibitor, random); break;
            case LogoDesign.Lighthouse: Lighthouse(raster, exhibitor); break;
            // Reached by a LogoDesign value that has no case above. Throwing keeps an undrawn
            // canvas from being returned as a logo.
            default: throw new ArgumentOutOfRangeException(nameof(exhibitor), exhibitor.Logo, "No such logo design.");
        }
        return raster;
    }

    private static void MountainsAndSun(Raster r, DemoExhibitor e)
    {
        var light = e.Secondary;
        var mid = e.Primary.Mix(Rgba.White, 0.45);
        r.Fill(e.Primary);
        r.AddSpeckles(e.Seed, 260, 1.5, 3.5, e.Primary.Mix(Rgba.White, 0.2));
        // The ring is 16 wide, from radius 164 to 180. The sun's disc reaches about 161 from the
        // ring's centre and so just fits inside, while its longest rays cross the ring.
        r.FillRing(256, 200, 180, 164, light);
        // Sun with rays behind the mountains.
        for (var i = 0; i < 12; i++)
        {
            // Twelve steps of 30 degrees make the full turn. Each ray starts at radius 58, a few
            // pixels clear of the disc's 52, and ends in a point at 92.
            var angle = i * Math.PI / 6;
            r.FillPolygon(
            [
                new(340 + 58 * Math.Cos(angle - 0.12), 130 + 58 * Math.Sin(angle - 0.12)),
                new(340 + 92 * Math.Cos(angle), 130 + 92 * Math.Sin(angle)),
                new(340 + 58 * Math.Cos(angle + 0.12), 130 + 58 * Math.Sin(angle + 0.12)),
            ], e.Accent);
        }
        r.FillCircle(340, 130, 52, e.Accent);
        r.FillCircle(340, 130, 30, e.Accent.Mix(Rgba.White, 0.4));
        // Two mountains with jagged snow caps.
        r.FillPolygon([new(96, 330), new(206, 150), new(316, 330)], mid);
        // The cap starts at the peak, and its outer corners lie on the slopes: at y = 206 the
        // mountain reaches from about x = 172 to 240. Moving the mountain means moving these
        // points too.
        r.FillPolygon([new(206, 150), new(240, 206), new(224, 196), new(206, 214), new(190, 192), new(172, 206)], light);
        // Drawn second so that it stands in front: the two mountains overlap between x = 196 and
        // 316 at the foot.
        r.FillPolygon([new(196, 330), new(318, 106), new(440, 330)], e.Primary.Mix(Rgba.White, 0.25));
        r.FillPolygon([new(318, 106), new(358, 180), new(338, 168), new(322, 190), new(300, 164), new(278, 180)], light);
        r.FillRect(76, 330, 360, 12, light);
        // Coffee beans along the foot.
        foreach (var x in new[] { 150.0, 206, 262, 318, 374 })
        {
            // Beans are 44 wide and 56 apart, which leaves 12 between them.
            r.FillEllipse(x, 364, 22, 14, e.Accent.Mix(Rgba.Black, 0.45));
            r.DrawLine(x - 16, 360, x + 16, 368, 3, light);
        }
        r.DrawTextCentred("CAFÉ MONTAÑA", 256, 442, 48, light, bold: true, maxWidth: 460);
        r.DrawTextCentred("AZUL", 256, 498, 50, e.Accent, bold: true, maxWidth: 460);
    }

    private static void WovenZigzags(Raster r, DemoExhibitor e)
    {
        r.Fill(e.Primary);
        r.AddSpeckles(e.Seed, 220, 1.5, 3, e.Primary.Mix(Rgba.White, 0.35));
        Rgba[] bands = [e.Secondary, e.Accent, Rgba.White, e.Secondary.Mix(e.Accent, 0.5)];
        var band = 0;
        // The bands leave room for the name panel: the third reaches down to 138 + 20 + 22 = 180,
        // the panel covers 196 to 332, and the next band starts at 352.
        foreach (var top in new[] { 18, 78, 138, 352, 412, 472 })
        {
            var zig = new List<PointD>();
            // Runs past both sides so that the band's ends stay out of sight. Integer division
            // numbers the steps, and odd ones drop by 22: x = 0 gives top, x = 40 gives top + 22.
            // At x = -40 the remainder is -1, which is also not 0, so the pattern holds there.
            for (var x = -40; x <= Size + 40; x += 40) zig.Add(new(x, top + (x / 40 % 2 == 0 ? 0 : 22)));
            // Goes back from right to left so that the two edges form one closed outline; walking
            // left to right again would make the polygon cross itself.
            for (var x = Size + 40; x >= -40; x -= 40) zig.Add(new(x, top + 20 + (x / 40 % 2 == 0 ? 0 : 22)));
            r.FillPolygon(zig, bands[band++ % bands.Length]);
        }
        // Diamonds beside the name panel.
        foreach (var (x, y) in new[] { (40, 260), (472, 260), (40, 220), (472, 300) })
            r.FillPolygon([new(x, y - 22), new(x + 18, y), new(x, y + 22), new(x - 18, y)], e.Secondary);
        r.FillRect(84, 196, 344, 136, Rgba.White);
        r.DrawRect(84, 196, 344, 136, 8, e.Accent);
        r.FillRect(100, 212, 12, 12, e.Primary);
        r.FillRect(400, 212, 12, 12, e.Primary);
        r.FillRect(100, 304, 12, 12, e.Primary);
        r.FillRect(400, 304, 12, 12, e.Primary);
        // The limit of 276 keeps the text between x = 118 and 394, clear of the corner squares,
        // which end at 112 and start again at 400.
        r.DrawTextCentred("XÓCHITL", 256, 282, 58, e.Primary, bold: true, maxWidth: 276);
        r.DrawTextCentred("TEXTILES", 256, 318, 28, e.Accent.Mix(Rgba.Black, 0.3), bold: true, maxWidth: 276);
    }

    private static void TiledStar(Raster r, DemoExhibitor e, SeededRandom random)
    {
        r.Fill(e.Secondary);
        r.AddSpeckles(e.Seed, 160, 1, 2.5, e.Primary.Mix(Rgba.White, 0.5));
        // Gives 8 x 8 tiles. The motifs below use fixed offsets for a side of 64, such as 32 for
        // the centre, so they must change together with it.
        const int tile = 64;
        for (var ty = 0; ty < Size / tile; ty++)
            for (var tx = 0; tx < Size / tile; tx++)
            {
                var x = tx * tile;
                var y = ty * tile;
                r.DrawRect(x, y, tile, tile, 3, e.Primary);
                switch (random.Next(0, 4))
                {
                    case 0: r.FillPolygon([new(x + 32, y + 8), new(x + 56, y + 32), new(x + 32, y + 56), new(x + 8, y + 32)], e.Primary); break;
                    case 1: r.FillCircle(x + 32, y + 32, 20, e.Primary); r.FillCircle(x + 32, y + 32, 8, e.Secondary); break;
                    case 2: r.FillStar(x + 32, y + 32, 24, 10, 4, Math.PI / 4, e.Primary); break;
                    default:
                        // A circle on each corner leaves a quarter inside this tile and spills the
                        // rest into its neighbours.
                        foreach (var (cx, cy) in new[] { (x, y), (x + tile, y), (x, y + tile), (x + tile, y + tile) })
                            r.FillCircle(cx, cy, 14, e.Primary);
                        break;
                }
            }
        // Clears a round space over the tiles. The shapes that follow go from large to small, each
        // leaving a rim of the one before: the star's inner radius of 100, for example, shows 8
        // around the disc of 92.
        r.FillCircle(256, 200, 168, e.Secondary);
        r.FillStar(256, 200, 160, 100, 16, 0, e.Accent);
        r.FillCircle(256, 200, 92, e.Primary);
        r.FillStar(256, 200, 84, 36, 8, Math.PI / 8, e.Secondary);
        r.FillCircle(256, 200, 30, Rgba.FromHex("#d62828"));
        r.FillRect(0, 408, Size, 80, e.Primary);
        r.FillRect(0, 414, Size, 4, e.Accent);
        r.FillRect(0, 478, Size, 4, e.Accent);
        r.DrawTextCentred("TALAVERA DEL SOL", 256, 464, 44, e.Secondary, bold: true, maxWidth: 460);
    }

    private static void Honeycomb(Raster r, DemoExhibitor e, SeededRandom random)
    {
        r.Fill(e.Secondary);
        const double radius = 34;
        // Spacing for hexagons standing on a point: about 58.9 between columns and 34 * 1.5 = 51
        // between rows, with every other row shifted by half a column. Starting at -1 and running
        // past the far edges fills the borders.
        var width = Math.Sqrt(3) * radius;
        for (var row = -1; row < 12; row++)
            for (var column = -1; column < 11; column++)
            {
                var cx = column * width + (row % 2 == 0 ? 0 : width / 2);
                var cy = row * radius * 1.5;
                var fill = random.Next(0, 5) switch
                {
                    0 => e.Accent,
                    1 => e.Primary.Mix(Rgba.Black, 0.25),
                    _ => e.Primary,
                };
                // Drawn with radius 30 on a grid meant for 34, so lines of the background, about 7
                // wide, remain between the cells.
                r.FillRegularPolygon(cx, cy, radius - 4, 6, Math.PI / 6, fill);
            }
        r.AddSpeckles(e.Seed, 200, 1.5, 3, e.Accent.WithAlpha(180));
        // A bee: striped body, wings, head and sting.
        r.FillEllipse(214, 150, 44, 60, Rgba.White.WithAlpha(215));
        r.FillEllipse(290, 150, 44, 60, Rgba.White.WithAlpha(215));
        // Builds the body from columns one pixel wide, so that the stripes end exactly on the
        // ellipse of half-axes 84 and 50. The wings are already drawn, so the body covers their
        // lower ends.
        for (var x = 172; x <= 340; x++)
        {
            // Measured at the pixel's middle. At x = 172 it is about -0.994 and half becomes 5; at
            // x = 340 it exceeds 1, and the column is skipped before a negative number reaches the
            // square root.
            var dx = (x + 0.5 - 256) / 84.0;
            if (dx * dx > 1) continue;
            var half = (int)(50 * Math.Sqrt(1 - dx * dx));
            // Stripes are 24 wide: x = 172 to 195 is yellow, 196 to 219 dark. Seven fit, so both
            // ends are yellow.
            var stripe = (x - 172) / 24 % 2 == 0 ? Rgba.FromHex("#ffd000") : e.Secondary;
            r.FillRect(x, 230 - half, 1, half * 2, stripe);
        }
        r.FillCircle(166, 222, 34, e.Secondary);
        r.FillCircle(156, 212, 8, Rgba.White);
        r.DrawLine(160, 192, 140, 156, 5, e.Secondary);
        r.DrawLine(176, 190, 178, 150, 5, e.Secondary);
        r.FillPolygon([new(336, 218), new(372, 230), new(336, 242)], e.Secondary);
        r.FillRect(0, 400, Size, 96, e.Secondary);
        r.DrawTextCentred("MIEL", 256, 446, 50, e.Accent, bold: true, maxWidth: 460);
        r.DrawTextCentred("LA COLMENA", 256, 486, 40, e.Primary, bold: true, maxWidth: 460);
    }

    private static void CircuitGear(Raster r, DemoExhibitor e, SeededRandom random)
    {
        r.Fill(e.Primary);
        r.AddSpeckles(e.Seed, 160, 1, 2, e.Secondary.WithAlpha(90));
        var trace = e.Secondary.WithAlpha(200);
        for (var i = 0; i < 46; i++)
        {
            // Starting points and segment lengths are multiples of 16, which keeps the traces on
            // one grid.
            var x = random.Next(0, 32) * 16.0;
            var y = random.Next(0, 25) * 16.0;
            r.FillCircle(x, y, 7, trace);
            // The count is drawn once, before the first segment; each segment then draws its
            // length and its direction, in that order.
            for (var segment = random.Next(2, 6); segment > 0; segment--)
            {
                var length = random.Next(2, 7) * 16;
                // Nothing keeps the walk on the canvas, so the raster must accept coordinates
                // outside it.
                var (nx, ny) = random.Next(0, 4) switch { 0 => (x + length, y), 1 => (x - length, y), 2 => (x, y + length), _ => (x, y - length) };
                r.DrawLine(x, y, nx, ny, 4, trace);
                (x, y) = (nx, ny);
            }
            r.FillCircle(x, y, 8, trace);
            r.FillCircle(x, y, 3, e.Primary);
        }
        r.FillPolygon(Polygons.Gear(256, 200, 116, 150, 12, 0.1), e.Accent);
        // Leaves the gear's rim 32 wide, from 84 to 116, and hides the traces behind the plant.
        r.FillCircle(256, 200, 84, e.Primary);
        // A prickly pear inside the gear.
        r.FillEllipse(256, 222, 30, 48, e.Secondary);
        r.FillEllipse(220, 176, 22, 32, e.Secondary);
        r.FillEllipse(294, 170, 20, 30, e.Secondary);
        foreach (var (sx, sy) in new[] { (248, 204), (266, 232), (250, 250), (216, 170), (296, 160), (262, 212) })
            r.FillRect(sx, sy, 4, 4, e.Primary);
        // Covers the traces that run below y = 404, so the name stands on a plain ground.
        r.FillRect(0, 404, Size, 84, e.Primary.Mix(Rgba.Black, 0.4));
        r.DrawTextCentred("ROBÓTICA", 256, 442, 40, e.Secondary, bold: true, maxWidth: 460);
        r.DrawTextCentred("NOPAL", 256, 482, 40, e.Accent, bold: true, maxWidth: 460);
    }

    private static void Lighthouse(Raster r, DemoExhibitor e)
    {
        r.Fill(e.Primary);
        // Radii shrink by 36 while each ring is 14 wide, leaving gaps of 22. The white share grows
        // inwards from 0.15 to 0.40, like a glow.
        for (var ring = 0; ring < 6; ring++)
            r.FillRing(256, 150, 250 - ring * 36, 236 - ring * 36, e.Primary.Mix(Rgba.White, 0.15 + ring * 0.05));
        r.AddSpeckles(e.Seed, 180, 1, 2.5, e.Secondary);
        var beam = Rgba.FromHex("#ffe066").WithAlpha(190);
        r.FillPolygon([new(256, 120), new(0, 40), new(0, 160)], beam);
        r.FillPolygon([new(256, 120), new(512, 60), new(512, 190)], beam);
        // Tower in red and white bands, narrowing upwards.
        const int baseY = 360, topY = 150;
        for (var band = 0; band < 5; band++)
        {
            // Five bands of 42 fill the 210 between baseY and topY exactly. Each band's upper edge
            // is the next one's lower edge, so no gap shows.
            double y0 = baseY - band * 42, y1 = baseY - (band + 1) * 42;
            // Goes evenly from 50 at the base to 24 at the top; at y = 318 it is 24 + 168 / 210 *
            // 26 = 44.8. Because y is a double, the division keeps its fraction.
            double HalfWidth(double y) => 24 + (y - topY) / (baseY - topY) * 26;
            r.FillPolygon([new(256 - HalfWidth(y0), y0), new(256 + HalfWidth(y0), y0), new(256 + HalfWidth(y1), y1), new(256 - HalfWidth(y1), y1)],
                band % 2 == 0 ? e.Accent : e.Secondary);
        }
        // Drawn after the beams, so it covers the point at (256, 120) where they meet.
        r.FillRect(222, 104, 68, 46, Rgba.FromHex("#ffe066"));
        r.DrawRect(222, 104, 68, 46, 5, e.Secondary);
        r.FillPolygon([new(212, 106), new(256, 66), new(300, 106)], e.Accent);
        // Waves at the foot and a row of books.
        for (var x = 0; x <= Size; x += 32) r.FillCircle(x, 372, 18, Rgba.FromHex("#4ea8de"));
        // Covers the lower halves of the circles. Only their tops remain above y = 372, as crests
        // that overlap because they are 36 wide and 32 apart.
        r.FillRect(0, 372, Size, 36, Rgba.FromHex("#4ea8de"));
        var bookX = 40;
        foreach (var (width, height, colour) in new[] { (18, 46, e.Accent), (22, 38, e.Secondary), (14, 50, Rgba.FromHex("#4ea8de")), (20, 42, e.Accent) })
        {
            r.FillRect(bookX, 372 - height, width, height, colour);
            // The same book again, 360 further right, so one pass makes a row on each side of the
            // tower. The left row runs from x = 40 to 122, the right one from 400 to 482.
            r.FillRect(bookX + 360, 372 - height, width, height, colour);
            bookX += width + 4;
        }
        r.DrawTextCentred("LIBRERÍA", 256, 452, 42, e.Secondary, bold: true, maxWidth: 460);
        r.DrawTextCentred("EL FARO", 256, 498, 42, e.Accent, bold: true, maxWidth: 460);
    }
}
