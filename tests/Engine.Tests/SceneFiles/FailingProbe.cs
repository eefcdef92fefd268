using Feria.Engine.Scenes;

namespace Feria.Engine.Tests.SceneFiles;

/// <summary>A component whose setter refuses some values, as app components may.</summary>
public sealed class FailingProbe : Component
{
    public int Positive
    {
        get;
        set => field = value > 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), "must be positive");
    }
}
