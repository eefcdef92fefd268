/*
 * Builds one catalogue picture in a single pass over a fresh raster: backdrop gradient, shadow,
 * the product's shape, its name, then noise. Later steps paint over earlier ones, so their order
 * is part of the picture. The exhibitor supplies the colours and the noise seed, the product its
 * shape and name, and the index varies products that share a shape. The class holds no state
 * between calls, and it borrows the line breaking of the name from StandPainter.
 */
using Feria.Pictures;

namespace Feria.Server.Catalogue;

/// <summary>Draws a demo product picture (512 x 512): the product on a plinth in the exhibitor's colours, with its name.</summary>
public static class ProductPainter
{
    /// <summary>
    /// The shapes below use fixed coordinates centred on x = 256, so changing this resizes the
    /// canvas without scaling them.
    /// </summary>
    public const int Size = 512;

    /// <summary>
    /// The index alters the drawing itself only for Cloth, Plate and Book; for the other shapes it
    /// reaches just the noise seed.
    /// </summary>
    public static Raster Paint(DemoExhibitor e, DemoProduct product, int index)
    {
        var r = new Raster(Size, Size);
        r.FillVerticalGradient(0, Size, e.Secondary.Mix(Rgba.White, 0.5), e.Secondary.Mix(e.Primary, 0.3));
        // Spans y 340 to 400 and comes before the shape, whose lower edge near y 360 covers part
        // of it and so seems to stand on it.
        r.FillEllipse(256, 370, 170, 30, Rgba.Black.WithAlpha(60));
        var main = e.Primary;
        var trim = e.Accent;
        switch (product.Shape)
        {
            case ProductShape.Bag:
                r.FillPolygon([new(156, 360), new(176, 150), new(336, 150), new(356, 360)], main);
                r.FillRect(176, 140, 160, 24, trim);
                r.FillRect(196, 230, 120, 70, Rgba.White);
                r.DrawRect(196, 230, 120, 70, 4, trim);
                break;
            case ProductShape.Cup:
                r.FillRing(352, 250, 58, 34, main);
                r.FillPolygon([new(170, 170), new(342, 170), new(322, 360), new(190, 360)], main);
                r.FillRect(170, 170, 172, 18, trim);
                r.FillEllipse(256, 176, 86, 14, main.Mix(Rgba.Black, 0.5));
                break;
            case ProductShape.Jar:
                r.FillRect(176, 180, 160, 180, main.Mix(Rgba.White, 0.2));
                r.FillRect(186, 140, 140, 46, trim);
                r.FillRect(196, 236, 120, 80, Rgba.White);
                r.FillStar(256, 276, 32, 14, 6, 0, trim);
                break;
            case ProductShape.Cloth:
                r.FillPolygon([new(120, 150), new(392, 150), new(372, 360), new(140, 360)], main);
                // Each cloth of an exhibitor gets its own weave.
                for (var y = 176; y < 350; y += 36)
                    for (var x = 150; x < 370; x += 36)
                        switch (index % 4)
                        {
                            case 0: r.FillPolygon([new(x + 14, y), new(x + 28, y + 14), new(x + 14, y + 28), new(x, y + 14)], trim); break;
                            // The band is as wide as the 36-pixel column step, so neighbours join
                            // into unbroken horizontal stripes; the default case does the same
                            // vertically.
                            case 1: r.FillRect(x - 6, y + 8, 36, 10, trim); r.FillRect(x + 10, y - 4, 6, 6, Rgba.White); break;
                            case 2: r.FillCircle(x + 14, y + 14, 10, trim); r.FillCircle(x + 14, y + 14, 4, Rgba.White); break;
                            default: r.FillRect(x + 8, y - 4, 10, 36, trim); r.FillRect(x - 6, y + 12, 8, 8, Rgba.White); break;
                        }
                // Fringe: 15 strands from x = 140 to 364, hanging from the cloth's lower edge at y
                // = 360.
                for (var x = 140; x <= 372; x += 16) r.FillRect(x, 360, 6, 26, main);
                break;
            case ProductShape.Plate:
                r.FillCircle(256, 250, 130, Rgba.White);
                r.FillRing(256, 250, 130, 112, main);
                r.FillStar(256, 250, 90, 40, 12, index * 0.3, main);
                r.FillCircle(256, 250, 26, trim);
                break;
            case ProductShape.Tile:
                r.FillRect(146, 140, 220, 220, Rgba.White);
                r.DrawRect(146, 140, 220, 220, 10, main);
                r.FillPolygon([new(256, 160), new(346, 250), new(256, 340), new(166, 250)], trim);
                r.FillCircle(256, 250, 36, main);
                break;
            case ProductShape.Book:
                r.FillRect(166, 130, 190, 240, main);
                r.FillRect(166, 130, 22, 240, main.Mix(Rgba.Black, 0.35));
                r.FillRect(346, 140, 14, 222, Rgba.White);
                r.DrawRect(206, 170, 120, 60, 5, trim);
                // The radius tells books apart: 26 at index 0, 38 at index 4. It stays below the
                // title frame, which ends at y = 230, up to index 14 (radius 68, top at y = 232).
                r.FillCircle(266, 300, 26 + index * 3, trim);
                break;
            case ProductShape.Bottle:
                r.FillRect(206, 200, 100, 160, main);
                r.FillPolygon([new(206, 200), new(236, 150), new(276, 150), new(306, 200)], main);
                r.FillRect(236, 110, 40, 44, trim);
                r.FillRect(216, 250, 80, 60, Rgba.White);
                break;
            case ProductShape.Candle:
                r.FillRect(206, 190, 100, 170, trim.Mix(Rgba.White, 0.3));
                for (var y = 200; y < 360; y += 24) r.FillRect(206, y, 100, 6, main);
                r.FillRect(253, 160, 6, 30, Rgba.Black);
                r.FillEllipse(256, 140, 14, 26, Rgba.FromHex("#ff9f1c"));
                break;
            default:
                // A new ProductShape member needs its own case above, or painting such a product
                // throws here.
                throw new ArgumentOutOfRangeException(nameof(product), product.Shape, "No such product shape.");
        }
        var lines = StandPainter.Wrap(product.Name, 16);
        for (var i = 0; i < lines.Count; i++)
            r.DrawTextCentred(lines[i], 256, 440 + i * 48, 38, e.Primary.Mix(Rgba.Black, 0.4), bold: true, maxWidth: 480);
        // The multiplication binds before the XOR. Adding 1 keeps index 0 from leaving the
        // exhibitor's seed unchanged: index 0 mixes in 0x9E37, index 1 0x13C6E.
        r.AddNoise(e.Seed ^ (ulong)(index + 1) * 0x9E37, 3);
        return r;
    }
}
