using Feria.Engine.Graphics;
using Feria.Engine.Scenes;

namespace Feria.Engine.Ui;

/// <summary>Shows a whole texture in its rectangle.</summary>
public sealed class RawImage : Component
{
    public Texture? Texture { get; set; }

    public Colour Tint { get; set; } = Colour.White;
}
