namespace Feria.Engine.Window.Drawing;

/// <summary>A rectangle in window pixels: top-left corner and size, the y axis pointing down.</summary>
public readonly record struct PixelRect(float X, float Y, float Width, float Height)
{
    public float Right => X + Width;

    public float Bottom => Y + Height;

    public bool Contains(float x, float y) => x >= X && x < Right && y >= Y && y < Bottom;

    internal Raylib_cs.Rectangle ToRaylib() => new(X, Y, Width, Height);

    public override string ToString() => $"({X:0.#}, {Y:0.#}, {Width:0.#} x {Height:0.#})";
}
