using StbImageWriteSharp;

namespace Feria.PictureMaker;

/// <summary>
/// A square RGBA picture drawn with shapes given as point tests in unit coordinates (0 to 1, y down), each pixel
/// sampled on a grid so that edges are smooth.
/// </summary>
public sealed class Canvas(int size)
{
    private const int Samples = 4;

    private readonly float[] _rgba = new float[size * size * 4];

    public int Size { get; } = size;

    /// <summary>Paints <paramref name="colour"/> over every part of the picture inside <paramref name="shape"/>.</summary>
    public Canvas Fill(Shape shape, Rgba colour)
    {
        for (var y = 0; y < Size; y++)
        {
            for (var x = 0; x < Size; x++)
            {
                var covered = 0;
                for (var sy = 0; sy < Samples; sy++)
                    for (var sx = 0; sx < Samples; sx++)
                        if (shape((x + (sx + 0.5f) / Samples) / Size, (y + (sy + 0.5f) / Samples) / Size)) covered++;
                if (covered > 0) Blend(x, y, colour, colour.A * covered / (float)(Samples * Samples));
            }
        }
        return this;
    }

    private void Blend(int x, int y, Rgba colour, float alpha)
    {
        var i = (y * Size + x) * 4;
        var below = _rgba[i + 3];
        var outAlpha = alpha + below * (1 - alpha);
        if (outAlpha <= 0) return;
        _rgba[i] = (colour.R * alpha + _rgba[i] * below * (1 - alpha)) / outAlpha;
        _rgba[i + 1] = (colour.G * alpha + _rgba[i + 1] * below * (1 - alpha)) / outAlpha;
        _rgba[i + 2] = (colour.B * alpha + _rgba[i + 2] * below * (1 - alpha)) / outAlpha;
        _rgba[i + 3] = outAlpha;
    }

    /// <summary>The picture as PNG bytes.</summary>
    public byte[] ToPng()
    {
        var bytes = new byte[_rgba.Length];
        for (var i = 0; i < bytes.Length; i++) bytes[i] = (byte)Math.Clamp(MathF.Round(_rgba[i] * 255f), 0, 255);
        using var stream = new MemoryStream();
        new ImageWriter().WritePng(bytes, Size, Size, ColorComponents.RedGreenBlueAlpha, stream);
        return stream.ToArray();
    }
}
