/*
 * Holds an immutable colour as floats, built from hex text or copied with another alpha.
 */
namespace Feria.PictureMaker;

/// <summary>A colour with components from 0 to 1.</summary>
public readonly record struct Rgba(float R, float G, float B, float A = 1)
{
    public static readonly Rgba White = new(1, 1, 1);

    /// <summary>Reads "#RRGGBB".</summary>
    public static Rgba Hex(string hex)
    {
        // TrimStart makes the '#' optional: "#FF8000" and "FF8000" both give R 1, G 128/255 and B
        // 0.
        var v = Convert.ToInt32(hex.TrimStart('#'), 16);
        return new Rgba(((v >> 16) & 255) / 255f, ((v >> 8) & 255) / 255f, (v & 255) / 255f);
    }

    public Rgba WithAlpha(float alpha) => this with { A = alpha };
}
