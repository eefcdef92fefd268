using System.Numerics;

namespace Feria.Engine.Window.Drawing;

/// <summary>A renderer's quad in eye coordinates, its corners in the order the texture's corners map to them.</summary>
public readonly record struct EyeQuad(Vector3 TopLeft, Vector3 BottomLeft, Vector3 BottomRight, Vector3 TopRight)
{
    /// <summary>Distance along the view to the quad's centre; larger is farther.</summary>
    public float Depth => -(TopLeft.Z + BottomLeft.Z + BottomRight.Z + TopRight.Z) / 4;
}
