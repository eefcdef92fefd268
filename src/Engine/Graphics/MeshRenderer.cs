using System.Numerics;
using Feria.Engine.Scenes;

namespace Feria.Engine.Graphics;

/// <summary>Draws its object as a quad in the 3D view with a material; a disabled renderer draws nothing.</summary>
public sealed class MeshRenderer : Component
{
    public Material Material { get; set; } = new();

    /// <summary>The quad's size in the object's own units, centred on the object, facing its local -Z axis.</summary>
    public Vector2 Size { get; set; } = Vector2.One;

    /// <summary>
    /// Keeps the texture's proportions: the quad is the largest of them inside <see cref="Size"/>, centred; without a
    /// texture, a square.
    /// </summary>
    public bool PreserveAspect { get; set; }

    /// <summary>The quad's size as drawn: <see cref="Size"/>, or the texture's proportions inside it.</summary>
    public Vector2 DrawnSize
    {
        get
        {
            if (!PreserveAspect || Size.X <= 0 || Size.Y <= 0) return Size;
            // A size meant to leave room for any picture's proportions (wide or tall) would show whole while the picture
            // is still missing, as a long bar of plain colour.
            var aspect = Material.MainTexture is { Width: > 0, Height: > 0 } texture ? (float)texture.Width / texture.Height : 1f;
            return Size.X / Size.Y > aspect ? new Vector2(Size.Y * aspect, Size.Y) : new Vector2(Size.X, Size.X / aspect);
        }
    }

    protected internal override void AfterCopy(CopyMap map) => Material = Material.Clone();
}
