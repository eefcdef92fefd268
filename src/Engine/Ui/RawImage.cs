using Feria.Engine.Graphics;
using Feria.Engine.Scenes;

namespace Feria.Engine.Ui;

/// <summary>Shows a texture in its rectangle, stretched, fitted or covering it.</summary>
public sealed class RawImage : Component
{
    public Texture? Texture { get; set; }

    /// <summary>Whether the image takes the pointer's clicks, so that a button beneath it gets none.</summary>
    public bool CatchesPointer { get; set; } = true;

    public Colour Tint { get; set; } = Colour.White;

    /// <summary>How the texture fills the rectangle.</summary>
    public PictureScaling Scaling { get; set; }
}
