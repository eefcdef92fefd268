using System.Numerics;

namespace Feria.Engine.Ui;

/// <summary>
/// The screen in pixels and how the interface's reference resolution (1080 x 1920) is fitted into it: scaled
/// uniformly so that it fits and centred. The interface's outermost rectangles span the whole screen (see
/// <see cref="VisibleArea"/>), so a screen that stretches over its parent covers the window at any shape.
/// </summary>
public sealed class ScreenMetrics
{
    public const float ReferenceWidth = 1080f;
    public const float ReferenceHeight = 1920f;

    public ScreenMetrics(int width, int height) => Resize(width, height);

    public int Width { get; private set; }

    public int Height { get; private set; }

    public float Scale => MathF.Min(Width / ReferenceWidth, Height / ReferenceHeight);

    /// <summary>Where the reference area's lower-left corner lies on the screen (y up).</summary>
    public Vector2 Offset => new((Width - ReferenceWidth * Scale) / 2f, (Height - ReferenceHeight * Scale) / 2f);

    /// <summary>
    /// The whole screen in reference units: the 1080 x 1920 reference area, centred, widened or heightened on the side
    /// where the screen has room beyond it. Rectangles with no rectangle above them are placed in it.
    /// </summary>
    public RectF VisibleArea
    {
        get
        {
            var min = ToReference(Vector2.Zero);
            return new RectF(min.X, min.Y, Width / Scale, Height / Scale);
        }
    }

    public void Resize(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "The screen needs a positive size.");
        Width = width;
        Height = height;
    }

    /// <summary>A screen point (pixels, y up) in reference units.</summary>
    public Vector2 ToReference(Vector2 screen) => (screen - Offset) / Scale;

    /// <summary>A reference point in screen pixels (y up).</summary>
    public Vector2 ToScreen(Vector2 reference) => reference * Scale + Offset;
}
