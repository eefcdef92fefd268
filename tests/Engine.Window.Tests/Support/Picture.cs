using Feria.Engine.Graphics;
using Feria.Engine.Ui;

namespace Feria.Engine.Window.Tests.Support;

/// <summary>A captured frame, read by colour regions: window pixels with the origin at the top-left corner.</summary>
public sealed class Picture(Texture texture)
{
    public int Width => texture.Width;

    public int Height => texture.Height;

    public (byte R, byte G, byte B) At(int x, int y)
    {
        var i = (y * texture.Width + x) * 4;
        return (texture.Pixels[i], texture.Pixels[i + 1], texture.Pixels[i + 2]);
    }

    /// <summary>Whether the pixel is within <paramref name="tolerance"/> of the colour in every channel.</summary>
    public bool IsNear(int x, int y, Colour colour, int tolerance = 12)
    {
        var (r, g, b) = At(x, y);
        return Math.Abs(r - colour.R8) <= tolerance && Math.Abs(g - colour.G8) <= tolerance && Math.Abs(b - colour.B8) <= tolerance;
    }

    /// <summary>The share of pixels in a rectangle (left, top, width, height) that are near the colour.</summary>
    public double ShareNear(int left, int top, int width, int height, Colour colour, int tolerance = 12) =>
        Share(left, top, width, height, (x, y) => IsNear(x, y, colour, tolerance));

    /// <summary>The share of pixels in a rectangle for which <paramref name="test"/> holds.</summary>
    public double Share(int left, int top, int width, int height, Func<int, int, bool> test)
    {
        var hits = 0;
        for (var y = top; y < top + height; y++)
            for (var x = left; x < left + width; x++)
                if (test(x, y)) hits++;
        return (double)hits / (width * height);
    }

    /// <summary>Describes a pixel for failure messages.</summary>
    public string Describe(int x, int y) => $"({x}, {y}) is {At(x, y)}";

    /// <summary>Fails unless most of the rectangle is near the colour.</summary>
    public void AssertRegion(string what, int left, int top, int width, int height, Colour colour, double atLeast = 0.95, int tolerance = 12)
    {
        var share = ShareNear(left, top, width, height, colour, tolerance);
        Assert.True(share >= atLeast,
            $"{what}: only {share:P0} of ({left}, {top}, {width} x {height}) is {colour}; its centre {Describe(left + width / 2, top + height / 2)}.");
    }
}
