namespace Feria.Engine.Window.Drawing;

/// <summary>
/// Prepares a picture with transparent parts for the GPU. Fully transparent pixels are often black (as PNG encoders
/// leave them); a smoothly scaled picture mixes that black into its visible edges and draws a dark fringe. Each
/// transparent pixel beside visible ones takes their colour, staying transparent.
/// </summary>
public static class EdgeColours
{
    /// <summary>The pixels to upload: <paramref name="rgba"/> itself when nothing needs changing, else a changed copy.</summary>
    public static byte[] ForUpload(byte[] rgba, int width, int height)
    {
        if (!HasClearPixel(rgba)) return rgba;
        var result = (byte[])rgba.Clone();
        for (var y = 0; y < height; y++)
            for (var x = 0; x < width; x++)
            {
                var i = (y * width + x) * 4;
                if (rgba[i + 3] != 0) continue;
                int r = 0, g = 0, b = 0, weight = 0;
                for (var ny = Math.Max(0, y - 1); ny <= Math.Min(height - 1, y + 1); ny++)
                    for (var nx = Math.Max(0, x - 1); nx <= Math.Min(width - 1, x + 1); nx++)
                    {
                        var n = (ny * width + nx) * 4;
                        var alpha = rgba[n + 3];
                        if (alpha == 0) continue;
                        r += rgba[n] * alpha;
                        g += rgba[n + 1] * alpha;
                        b += rgba[n + 2] * alpha;
                        weight += alpha;
                    }
                if (weight == 0) continue;
                result[i] = (byte)(r / weight);
                result[i + 1] = (byte)(g / weight);
                result[i + 2] = (byte)(b / weight);
            }
        return result;
    }

    private static bool HasClearPixel(byte[] rgba)
    {
        for (var i = 3; i < rgba.Length; i += 4)
            if (rgba[i] == 0) return true;
        return false;
    }
}
