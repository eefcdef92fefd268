using System.Numerics;
using Feria.Engine.Scenes;

namespace Feria.Engine.Graphics;

/// <summary>Draws its object as a quad in the 3D view with a material; a disabled renderer draws nothing.</summary>
public sealed class MeshRenderer : Component
{
    public Material Material { get; set; } = new();

    /// <summary>The quad's size in the object's own units, centred on the object, facing its local -Z axis.</summary>
    public Vector2 Size { get; set; } = Vector2.One;

    protected internal override void AfterCopy(CopyMap map) => Material = Material.Clone();
}
