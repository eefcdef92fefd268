namespace Feria.Pictures;

/// <summary>A colour with 8-bit red, green, blue and opacity.</summary>
public readonly record struct Rgba(byte R, byte G, byte B, byte A = 255)
{
    public static readonly Rgba White = new(255, 255, 255);
    public static readonly Rgba Black = new(0, 0, 0);

    /// <summary>Reads "#rrggbb" or "#rrggbbaa".</summary>
    public static Rgba FromHex(string hex)
    {
        var digits = hex.StartsWith('#') ? hex[1..] : hex;
        if (digits.Length is not (6 or 8))
            throw new FormatException($"Colour '{hex}' is not #rrggbb or #rrggbbaa.");
        var value = Convert.ToUInt32(digits, 16);
        return digits.Length == 6
            ? new Rgba((byte)(value >> 16), (byte)(value >> 8), (byte)value)
            : new Rgba((byte)(value >> 24), (byte)(value >> 16), (byte)(value >> 8), (byte)value);
    }

    public Rgba WithAlpha(byte alpha) => this with { A = alpha };

    /// <summary>The colour with an opacity from 0 (clear) to 1 (solid).</summary>
    public Rgba WithOpacity(double opacity) => this with { A = (byte)Math.Round(Math.Clamp(opacity, 0, 1) * 255) };

    /// <summary>The colour moved towards <paramref name="other"/> by <paramref name="amount"/> (0 to 1).</summary>
    public Rgba Mix(Rgba other, double amount)
    {
        static byte Lerp(byte a, byte b, double t) => (byte)Math.Round(a + (b - a) * t);
        var t = Math.Clamp(amount, 0, 1);
        return new Rgba(Lerp(R, other.R, t), Lerp(G, other.G, t), Lerp(B, other.B, t), Lerp(A, other.A, t));
    }
}
