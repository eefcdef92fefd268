using Feria.Engine.Graphics;
using Feria.Engine.Scenes;

namespace Feria.Engine.Ui;

/// <summary>Shows a sprite in its rectangle, tinted, optionally filled only in part (left to right).</summary>
public sealed class Image : Component
{
    public Sprite? Sprite { get; set; }

    public Colour Tint { get; set; } = Colour.White;

    /// <summary>How much of the image is drawn, from 0 to 1.</summary>
    public float FillAmount
    {
        get;
        set => field = Math.Clamp(value, 0f, 1f);
    } = 1f;

    /// <summary>Whether the image takes the pointer's clicks, so that a button beneath it gets none.</summary>
    public bool CatchesPointer { get; set; } = true;

    /// <summary>Keeps the sprite's proportions inside the rectangle.</summary>
    public bool PreserveAspect { get; set; }
}
