using System.Numerics;
using Feria.Engine.Scenes;

namespace Feria.Engine.Ui;

/// <summary>
/// A rectangle of the interface, placed in its parent's rectangle: anchors (fractions of the parent), a pivot
/// (fraction of itself), an offset of the pivot from the anchors' reference point, and a size added to the
/// anchors' span. Reference units, y up; a rectangle with no rectangle above it is placed in the whole screen
/// (<see cref="ScreenMetrics.VisibleArea"/>: the 1080 x 1920 reference area where the screen has that shape).
/// </summary>
public sealed class UiRect : Component
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);

    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);

    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    public Vector2 Offset { get; set; }

    public Vector2 Size { get; set; } = new(100, 100);

    /// <summary>The rectangle in reference units, laid out through its parents and their layout groups.</summary>
    public RectF Area => UiLayout.AreaOf(this);
}
