using OpenCvSharp;

namespace Feria.Vision.Pictures;

/// <summary>Random choices the painters share: colours, points and words from one seeded generator.</summary>
internal sealed class PaintRandom(int seed)
{
    private const string Letters = "ABCDEFGHJKLMNPQRSTUVWXYZ0123456789";
    private readonly Random _random = new(seed);

    public int Int(int min, int maxExclusive) => _random.Next(min, maxExclusive);

    public double Double(double min, double max) => min + _random.NextDouble() * (max - min);

    public bool Chance(double p) => _random.NextDouble() < p;

    public T Pick<T>(IReadOnlyList<T> items) => items[_random.Next(items.Count)];

    public Point Point(int width, int height) => new(_random.Next(width), _random.Next(height));

    /// <summary>A colour of random hue, with saturation and brightness in the given ranges (0 to 1).</summary>
    public Scalar Color(double minValue = 0, double maxValue = 1, double minSaturation = 0.3)
    {
        double h = _random.NextDouble() * 6, s = Double(minSaturation, 1), v = Double(minValue, maxValue);
        double c = v * s, x = c * (1 - Math.Abs(h % 2 - 1)), m = v - c;
        (var r, var g, var b) = (int)h switch
        {
            0 => (c, x, 0.0), 1 => (x, c, 0.0), 2 => (0.0, c, x), 3 => (0.0, x, c), 4 => (x, 0.0, c), _ => (c, 0.0, x),
        };
        return new Scalar((b + m) * 255, (g + m) * 255, (r + m) * 255);
    }

    /// <summary>A random colour whose brightness differs from the given one by at least <paramref name="difference"/> (0 to 255).</summary>
    public Scalar ContrastingColor(Scalar other, double difference = 70)
    {
        for (var attempt = 0; ; attempt++)
        {
            var color = Color(0, 1);
            if (Math.Abs(Luminance(color) - Luminance(other)) >= difference || attempt > 50) return color;
        }
    }

    public static double Luminance(Scalar bgr) => 0.114 * bgr.Val0 + 0.587 * bgr.Val1 + 0.299 * bgr.Val2;

    public string Word(int minLength, int maxLength)
    {
        var chars = new char[_random.Next(minLength, maxLength + 1)];
        for (var i = 0; i < chars.Length; i++) chars[i] = Letters[_random.Next(Letters.Length)];
        return new string(chars);
    }
}
