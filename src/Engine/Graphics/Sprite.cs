using System.Numerics;
using Feria.Engine.Ui;

namespace Feria.Engine.Graphics;

/// <summary>A part of a texture to draw in the interface: its rectangle in pixels, pivot and pixels per unit.</summary>
public sealed class Sprite
{
    public Sprite(Texture texture, RectF area, Vector2 pivot, float pixelsPerUnit = 100)
    {
        if (area.Width <= 0 || area.Height <= 0 || area.X < 0 || area.Y < 0 || area.X + area.Width > texture.Width || area.Y + area.Height > texture.Height)
            throw new ArgumentOutOfRangeException(nameof(area), $"The rectangle {area} is not inside the {texture.Width}x{texture.Height} texture.");
        Texture = texture;
        Area = area;
        Pivot = pivot;
        PixelsPerUnit = pixelsPerUnit;
    }

    /// <summary>A sprite over the whole texture, pivot in the centre, 100 pixels per unit.</summary>
    public static Sprite Whole(Texture texture) => new(texture, new RectF(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f));

    public Texture Texture { get; }

    /// <summary>The rectangle in the texture's pixels, from its lower-left corner.</summary>
    public RectF Area { get; }

    public Vector2 Pivot { get; }

    public float PixelsPerUnit { get; }

    public string Name { get; set; } = "";

    /// <summary>The fixed edges when the sprite is drawn in nine slices; none: the sprite is drawn whole, scaled.</summary>
    public SliceBorder Border
    {
        get;
        init
        {
            if (value.Left < 0 || value.Bottom < 0 || value.Right < 0 || value.Top < 0 || value.Left + value.Right > Area.Width || value.Bottom + value.Top > Area.Height)
                throw new ArgumentOutOfRangeException(nameof(value), $"The border {value} does not fit the {Area.Width}x{Area.Height} sprite.");
            field = value;
        }
    }
}
