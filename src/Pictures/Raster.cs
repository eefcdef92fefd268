namespace Feria.Pictures;

/// <summary>
/// A picture in memory (8-bit RGBA, rows top to bottom) and the drawing done on it. The Fill and Draw
/// operations (filled shapes, thick lines, pasted pictures, noise) have hard edges on purpose: sharp
/// corners are what image features latch on to. <see cref="Paint"/> draws a <see cref="Shape"/> with
/// smooth edges, for interface pictures; <see cref="DrawText"/> letters with real, antialiased type.
/// </summary>
public sealed class Raster
{
    public Raster(int width, int height)
    {
        if (width <= 0 || height <= 0)
            throw new ArgumentOutOfRangeException(nameof(width), $"A picture needs a positive size, not {width} x {height}.");
        Width = width;
        Height = height;
        Pixels = new byte[width * height * 4];
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>RGBA bytes, four per pixel, row after row.</summary>
    public byte[] Pixels { get; }

    public Rgba GetPixel(int x, int y)
    {
        var i = (y * Width + x) * 4;
        return new Rgba(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    /// <summary>Lays <paramref name="colour"/> over the pixel by its opacity; pixels outside are ignored.</summary>
    public void Plot(int x, int y, Rgba colour)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height || colour.A == 0) return;
        var i = (y * Width + x) * 4;
        if (colour.A == 255)
        {
            Pixels[i] = colour.R;
            Pixels[i + 1] = colour.G;
            Pixels[i + 2] = colour.B;
            Pixels[i + 3] = 255;
            return;
        }
        Blend(i, colour, colour.A / 255.0);
    }

    /// <summary>
    /// Paints <paramref name="shape"/> over what is there, each pixel covered by as much of the colour as
    /// lies inside the shape's edge: smooth edges, for interface pictures.
    /// </summary>
    public Raster Paint(Shape shape, Rgba colour)
    {
        for (var y = 0; y < Height; y++)
            for (var x = 0; x < Width; x++)
            {
                var coverage = Math.Clamp(0.5 - shape(x + 0.5, y + 0.5), 0, 1);
                if (coverage > 0) Blend((y * Width + x) * 4, colour, colour.A / 255.0 * coverage);
            }
        return this;
    }

    /// <summary>Lays <paramref name="colour"/> over every pixel with the opacity (0 to 1) that <paramref name="opacity"/> gives at its centre.</summary>
    public Raster Shade(Func<double, double, double> opacity, Rgba colour)
    {
        for (var y = 0; y < Height; y++)
            for (var x = 0; x < Width; x++)
                Blend((y * Width + x) * 4, colour, colour.A / 255.0 * Math.Clamp(opacity(x + 0.5, y + 0.5), 0, 1));
        return this;
    }

    // Straight-alpha "over": the colour with opacity a (0 to 1) over the pixel at byte index i.
    private void Blend(int i, Rgba colour, double a)
    {
        if (a <= 0) return;
        var under = Pixels[i + 3] / 255.0;
        var outA = a + under * (1 - a);
        Pixels[i] = (byte)Math.Round((colour.R * a + Pixels[i] * under * (1 - a)) / outA);
        Pixels[i + 1] = (byte)Math.Round((colour.G * a + Pixels[i + 1] * under * (1 - a)) / outA);
        Pixels[i + 2] = (byte)Math.Round((colour.B * a + Pixels[i + 2] * under * (1 - a)) / outA);
        Pixels[i + 3] = (byte)Math.Round(outA * 255);
    }

    public void Fill(Rgba colour) => FillRect(0, 0, Width, Height, colour);

    public void FillRect(int x, int y, int width, int height, Rgba colour)
    {
        var x0 = Math.Max(0, x);
        var y0 = Math.Max(0, y);
        var x1 = Math.Min(Width, x + width);
        var y1 = Math.Min(Height, y + height);
        for (var py = y0; py < y1; py++)
            for (var px = x0; px < x1; px++)
                Plot(px, py, colour);
    }

    /// <summary>A top-to-bottom blend from <paramref name="top"/> to <paramref name="bottom"/> over the given rows.</summary>
    public void FillVerticalGradient(int y, int height, Rgba top, Rgba bottom)
    {
        for (var row = 0; row < height; row++)
        {
            var colour = top.Mix(bottom, height == 1 ? 0 : row / (double)(height - 1));
            FillRect(0, y + row, Width, 1, colour);
        }
    }

    public void FillCircle(double cx, double cy, double radius, Rgba colour) => FillEllipse(cx, cy, radius, radius, colour);

    public void FillEllipse(double cx, double cy, double rx, double ry, Rgba colour)
    {
        if (rx <= 0 || ry <= 0) return;
        var y0 = (int)Math.Floor(cy - ry);
        var y1 = (int)Math.Ceiling(cy + ry);
        for (var py = y0; py <= y1; py++)
        {
            var dy = (py + 0.5 - cy) / ry;
            if (dy * dy > 1) continue;
            var half = rx * Math.Sqrt(1 - dy * dy);
            var x0 = (int)Math.Ceiling(cx - half - 0.5);
            var x1 = (int)Math.Floor(cx + half - 0.5);
            for (var px = x0; px <= x1; px++)
                Plot(px, py, colour);
        }
    }

    /// <summary>The band between two circles around the same centre.</summary>
    public void FillRing(double cx, double cy, double outerRadius, double innerRadius, Rgba colour)
    {
        var y0 = (int)Math.Floor(cy - outerRadius);
        var y1 = (int)Math.Ceiling(cy + outerRadius);
        var x0 = (int)Math.Floor(cx - outerRadius);
        var x1 = (int)Math.Ceiling(cx + outerRadius);
        for (var py = y0; py <= y1; py++)
            for (var px = x0; px <= x1; px++)
            {
                var dx = px + 0.5 - cx;
                var dy = py + 0.5 - cy;
                var d2 = dx * dx + dy * dy;
                if (d2 <= outerRadius * outerRadius && d2 >= innerRadius * innerRadius)
                    Plot(px, py, colour);
            }
    }

    /// <summary>Fills a polygon by the even-odd rule, testing pixel centres.</summary>
    public void FillPolygon(IReadOnlyList<PointD> points, Rgba colour)
    {
        if (points.Count < 3) return;
        var minY = (int)Math.Floor(points.Min(p => p.Y));
        var maxY = (int)Math.Ceiling(points.Max(p => p.Y));
        var crossings = new List<double>();
        for (var py = Math.Max(0, minY); py <= Math.Min(Height - 1, maxY); py++)
        {
            var sy = py + 0.5;
            crossings.Clear();
            for (var i = 0; i < points.Count; i++)
            {
                var a = points[i];
                var b = points[(i + 1) % points.Count];
                if ((a.Y <= sy && b.Y > sy) || (b.Y <= sy && a.Y > sy))
                    crossings.Add(a.X + (sy - a.Y) / (b.Y - a.Y) * (b.X - a.X));
            }
            crossings.Sort();
            for (var i = 0; i + 1 < crossings.Count; i += 2)
            {
                var x0 = (int)Math.Ceiling(crossings[i] - 0.5);
                var x1 = (int)Math.Floor(crossings[i + 1] - 0.5);
                for (var px = x0; px <= x1; px++)
                    Plot(px, py, colour);
            }
        }
    }

    /// <summary>A regular polygon (a hexagon for 6 sides) around a centre, first corner at <paramref name="rotation"/> radians.</summary>
    public void FillRegularPolygon(double cx, double cy, double radius, int sides, double rotation, Rgba colour) =>
        FillPolygon(Polygons.RegularPolygon(cx, cy, radius, sides, rotation), colour);

    /// <summary>A star with <paramref name="points"/> tips.</summary>
    public void FillStar(double cx, double cy, double outerRadius, double innerRadius, int points, double rotation, Rgba colour) =>
        FillPolygon(Polygons.Star(cx, cy, outerRadius, innerRadius, points, rotation), colour);

    /// <summary>A straight line of the given thickness with square ends.</summary>
    public void DrawLine(double x0, double y0, double x1, double y1, double thickness, Rgba colour)
    {
        var dx = x1 - x0;
        var dy = y1 - y0;
        var length = Math.Sqrt(dx * dx + dy * dy);
        if (length == 0)
        {
            FillCircle(x0, y0, thickness / 2, colour);
            return;
        }
        var nx = -dy / length * thickness / 2;
        var ny = dx / length * thickness / 2;
        FillPolygon([new(x0 + nx, y0 + ny), new(x1 + nx, y1 + ny), new(x1 - nx, y1 - ny), new(x0 - nx, y0 - ny)], colour);
    }

    /// <summary>The outline of a rectangle, drawn inside its bounds.</summary>
    public void DrawRect(int x, int y, int width, int height, int thickness, Rgba colour)
    {
        FillRect(x, y, width, thickness, colour);
        FillRect(x, y + height - thickness, width, thickness, colour);
        FillRect(x, y + thickness, thickness, height - 2 * thickness, colour);
        FillRect(x + width - thickness, y + thickness, thickness, height - 2 * thickness, colour);
    }

    /// <summary>
    /// Antialiased lettering in DejaVu Sans (or Bold), <paramref name="size"/> pixels to the em, the left end of its
    /// baseline at (<paramref name="x"/>, <paramref name="baseline"/>).
    /// </summary>
    public Raster DrawText(string text, double x, double baseline, double size, Rgba colour, bool bold = false)
    {
        var (coverage, left, top, width, height) = Lettering.Mask(text, x, baseline, size, bold);
        for (var row = 0; row < height; row++)
        {
            var py = top + row;
            if ((uint)py >= (uint)Height) continue;
            for (var column = 0; column < width; column++)
            {
                var px = left + column;
                var ink = coverage[row * width + column];
                if (ink == 0 || (uint)px >= (uint)Width) continue;
                Blend((py * Width + px) * 4, colour, colour.A / 255.0 * ink / 255.0);
            }
        }
        return this;
    }

    /// <summary>Lettering centred on <paramref name="centreX"/>, at most <paramref name="maxWidth"/> wide (smaller type when it would be wider).</summary>
    public Raster DrawTextCentred(string text, double centreX, double baseline, double size, Rgba colour, bool bold = false, double maxWidth = double.MaxValue)
    {
        var fitted = Lettering.Fit(text, size, maxWidth, bold);
        return DrawText(text, centreX - Lettering.Measure(text, fitted, bold) / 2, baseline, fitted, colour, bold);
    }

    /// <summary>Pastes <paramref name="source"/> scaled (nearest pixel) into the given rectangle, by its opacity.</summary>
    public void DrawPicture(Raster source, int x, int y, int width, int height)
    {
        for (var py = 0; py < height; py++)
        {
            var sy = Math.Min(source.Height - 1, py * source.Height / height);
            for (var px = 0; px < width; px++)
            {
                var sx = Math.Min(source.Width - 1, px * source.Width / width);
                Plot(x + px, y + py, source.GetPixel(sx, sy));
            }
        }
    }

    /// <summary>Moves every colour channel by a random amount of up to ±<paramref name="strength"/>: a grain that gives flat areas texture.</summary>
    public void AddNoise(ulong seed, int strength)
    {
        var random = new SeededRandom(seed);
        for (var i = 0; i < Pixels.Length; i += 4)
        {
            var shift = random.Next(-strength, strength + 1);
            for (var c = 0; c < 3; c++)
                Pixels[i + c] = (byte)Math.Clamp(Pixels[i + c] + shift, 0, 255);
        }
    }

    /// <summary>Scatters small dots of the given colour: a coarse texture of many little corners.</summary>
    public void AddSpeckles(ulong seed, int count, double minRadius, double maxRadius, Rgba colour)
    {
        var random = new SeededRandom(seed);
        for (var i = 0; i < count; i++)
        {
            var x = random.NextDouble() * Width;
            var y = random.NextDouble() * Height;
            var r = minRadius + random.NextDouble() * (maxRadius - minRadius);
            FillCircle(x, y, r, colour);
        }
    }
}
