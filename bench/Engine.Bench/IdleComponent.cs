using Feria.Engine.Scenes;

namespace Feria.Engine.Bench;

/// <summary>A component whose hooks do nothing, so that a frame measures the engine alone.</summary>
public sealed class IdleComponent : Component
{
    public int Frames;

    protected override void OnFrame() => Frames++;
}
