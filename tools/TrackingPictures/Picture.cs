using StbImageWriteSharp;

namespace Feria.Tools.TrackingPictures;

/// <summary>
/// An RGBA picture drawn by shapes: each shape is a test of whether a point lies inside, sampled 4 x 4 times per
/// pixel for smooth edges, and painted over what is there.
/// </summary>
public sealed class Picture(int width, int height)
{
    private const int Samples = 4;

    public int Width { get; } = width;

    public int Height { get; } = height;

    public byte[] Pixels { get; } = new byte[width * height * 4];

    /// <summary>Paints the points inside <paramref name="shape"/> (coordinates in pixels, y down) in the colour.</summary>
    public Picture Fill(Func<double, double, bool> shape, byte r, byte g, byte b, byte a = 255)
    {
        for (var y = 0; y < Height; y++)
        {
            for (var x = 0; x < Width; x++)
            {
                var inside = 0;
                for (var sy = 0; sy < Samples; sy++)
                    for (var sx = 0; sx < Samples; sx++)
                        if (shape(x + (sx + 0.5) / Samples, y + (sy + 0.5) / Samples)) inside++;
                if (inside > 0) Blend(x, y, r, g, b, a * inside / (double)(Samples * Samples) / 255);
            }
        }
        return this;
    }

    /// <summary>Paints every pixel with an alpha given by <paramref name="alpha"/> (0 to 1) of its centre.</summary>
    public Picture Shade(Func<double, double, double> alpha, byte r, byte g, byte b)
    {
        for (var y = 0; y < Height; y++)
            for (var x = 0; x < Width; x++)
                Blend(x, y, r, g, b, Math.Clamp(alpha(x + 0.5, y + 0.5), 0, 1));
        return this;
    }

    private void Blend(int x, int y, byte r, byte g, byte b, double alpha)
    {
        var i = (y * Width + x) * 4;
        var under = Pixels[i + 3] / 255.0;
        var outAlpha = alpha + under * (1 - alpha);
        if (outAlpha <= 0) return;
        Pixels[i] = Mix(r, Pixels[i]);
        Pixels[i + 1] = Mix(g, Pixels[i + 1]);
        Pixels[i + 2] = Mix(b, Pixels[i + 2]);
        Pixels[i + 3] = (byte)Math.Round(outAlpha * 255);

        byte Mix(byte over, byte old) => (byte)Math.Round((over * alpha + old * under * (1 - alpha)) / outAlpha);
    }

    public byte[] Png()
    {
        using var stream = new MemoryStream();
        new ImageWriter().WritePng(Pixels, Width, Height, ColorComponents.RedGreenBlueAlpha, stream);
        return stream.ToArray();
    }
}
