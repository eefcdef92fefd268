using StbImageWriteSharp;

namespace Feria.Tools.ShellPictures;

/// <summary>A picture being drawn: shapes are painted over one another with anti-aliased edges, then written as PNG.</summary>
public sealed class Raster
{
    private readonly float[] _pixels;

    public Raster(int width, int height)
    {
        Width = width;
        Height = height;
        _pixels = new float[width * height * 4];
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>Paints <paramref name="shape"/> in <paramref name="colour"/> over what is there.</summary>
    public Raster Paint(Shape shape, Rgba colour)
    {
        for (var y = 0; y < Height; y++)
        {
            for (var x = 0; x < Width; x++)
            {
                var coverage = Math.Clamp(0.5f - shape(x + 0.5f, y + 0.5f), 0, 1);
                if (coverage > 0) Blend(x, y, colour, colour.A * coverage);
            }
        }
        return this;
    }

    /// <summary>Paints the whole picture with a colour that runs from <paramref name="top"/> to <paramref name="bottom"/>.</summary>
    public Raster Gradient(Rgba top, Rgba bottom)
    {
        for (var y = 0; y < Height; y++)
        {
            var f = Height == 1 ? 0 : y / (float)(Height - 1);
            var colour = new Rgba(Lerp(top.R, bottom.R, f), Lerp(top.G, bottom.G, f), Lerp(top.B, bottom.B, f), Lerp(top.A, bottom.A, f));
            for (var x = 0; x < Width; x++) Blend(x, y, colour, colour.A);
        }
        return this;
    }

    public byte[] ToRgba()
    {
        var bytes = new byte[_pixels.Length];
        for (var i = 0; i < bytes.Length; i++) bytes[i] = (byte)Math.Clamp(MathF.Round(_pixels[i] * 255), 0, 255);
        return bytes;
    }

    public void SavePng(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        using var stream = File.Create(path);
        new ImageWriter().WritePng(ToRgba(), Width, Height, ColorComponents.RedGreenBlueAlpha, stream);
    }

    // Straight-alpha "over": the new colour with opacity a over what is there.
    private void Blend(int x, int y, Rgba colour, float a)
    {
        var i = (y * Width + x) * 4;
        var below = _pixels[i + 3];
        var outA = a + below * (1 - a);
        if (outA <= 0) return;
        _pixels[i] = (colour.R * a + _pixels[i] * below * (1 - a)) / outA;
        _pixels[i + 1] = (colour.G * a + _pixels[i + 1] * below * (1 - a)) / outA;
        _pixels[i + 2] = (colour.B * a + _pixels[i + 2] * below * (1 - a)) / outA;
        _pixels[i + 3] = outA;
    }

    private static float Lerp(float a, float b, float f) => a + (b - a) * f;
}
