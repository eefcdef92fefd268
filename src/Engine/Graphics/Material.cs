using Feria.Engine.Ui;

namespace Feria.Engine.Graphics;

/// <summary>How a renderer's surface looks: its main texture and colour.</summary>
public sealed class Material
{
    public Texture? MainTexture { get; set; }

    public Colour Colour { get; set; } = Colour.White;

    public Material Clone() => new() { MainTexture = MainTexture, Colour = Colour };
}
