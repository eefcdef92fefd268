using Feria.Engine.Graphics;
using Feria.Engine.Scenes;

namespace Feria.Engine.Ui;

/// <summary>Shows a whole texture in its rectangle.</summary>
public sealed class RawImage : Component
{
    public Texture? Texture { get; set; }

    /// <summary>Whether the image takes the pointer's clicks, so that a button beneath it gets none.</summary>
    public bool CatchesPointer { get; set; } = true;

    public Colour Tint { get; set; } = Colour.White;
}
