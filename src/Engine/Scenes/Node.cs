using System.Numerics;

namespace Feria.Engine.Scenes;

/// <summary>A scene object's placement: local position, rotation and scale relative to its parent.</summary>
public sealed class Node
{
    private readonly SceneObject _owner;

    internal Node(SceneObject owner) => _owner = owner;

    public Vector3 LocalPosition { get; set; }

    public Quaternion LocalRotation { get; set; } = Quaternion.Identity;

    public Vector3 LocalScale { get; set; } = Vector3.One;

    /// <summary>The matrix from this node's space to its parent's space (row vectors, as System.Numerics uses).</summary>
    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(LocalScale) * Matrix4x4.CreateFromQuaternion(LocalRotation) * Matrix4x4.CreateTranslation(LocalPosition);

    /// <summary>The matrix from this node's space to the scene's space.</summary>
    public Matrix4x4 WorldMatrix => _owner.Parent is { } parent ? LocalMatrix * parent.Node.WorldMatrix : LocalMatrix;

    public Vector3 WorldPosition
    {
        get => WorldMatrix.Translation;
        set => LocalPosition = _owner.Parent is { } parent ? Vector3.Transform(value, Invert(parent.Node.WorldMatrix)) : value;
    }

    public Quaternion WorldRotation
    {
        get
        {
            Matrix4x4.Decompose(WorldMatrix, out _, out var rotation, out _);
            return rotation;
        }
    }

    /// <summary>Sets the local values so that the node keeps <paramref name="world"/> under a new parent.</summary>
    internal void SetWorldMatrix(Matrix4x4 world, SceneObject? newParent)
    {
        var local = newParent is null ? world : world * Invert(newParent.Node.WorldMatrix);
        if (Matrix4x4.Decompose(local, out var scale, out var rotation, out var translation))
        {
            LocalScale = scale;
            LocalRotation = rotation;
            LocalPosition = translation;
        }
        else
        {
            LocalPosition = local.Translation;
        }
    }

    internal void CopyFrom(Node other)
    {
        LocalPosition = other.LocalPosition;
        LocalRotation = other.LocalRotation;
        LocalScale = other.LocalScale;
    }

    private static Matrix4x4 Invert(Matrix4x4 m) => Matrix4x4.Invert(m, out var inverse) ? inverse : Matrix4x4.Identity;
}
