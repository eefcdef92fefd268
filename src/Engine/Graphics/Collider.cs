using System.Numerics;
using Feria.Engine.Scenes;

namespace Feria.Engine.Graphics;

/// <summary>A box that 3D pointing can hit; a disabled collider is not hit.</summary>
public sealed class Collider : Component
{
    public Vector3 Size { get; set; } = Vector3.One;
}
