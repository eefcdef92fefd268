namespace Feria.Engine.Graphics;

/// <summary>
/// The fixed edges of a sprite drawn in nine slices, in the texture's pixels: the corners keep their size and shape
/// whatever the rectangle, the edges stretch along their length and the middle stretches both ways.
/// </summary>
public readonly record struct SliceBorder(float Left, float Bottom, float Right, float Top)
{
    public static SliceBorder None => default;

    /// <summary>The same border on every side.</summary>
    public static SliceBorder All(float pixels) => new(pixels, pixels, pixels, pixels);

    public bool IsNone => Left == 0 && Bottom == 0 && Right == 0 && Top == 0;
}
