using Feria.Engine.Hosting;
using Feria.Engine.Logging;
using Feria.Engine.Routines;

namespace Feria.Engine.Scenes;

/// <summary>
/// A piece of behaviour or data on a scene object. The engine calls <see cref="OnStart"/> once before the component's
/// first frame, <see cref="OnFrame"/> once a frame and <see cref="OnRemoved"/> when it goes; subclasses override them.
/// Hidden objects' components get no start or per-frame call until shown again.
/// </summary>
public abstract class Component
{
    private SceneObject? _owner;

    /// <summary>The scene object that carries this component.</summary>
    public SceneObject Owner
    {
        get => _owner ?? throw new InvalidOperationException($"{GetType().Name} is not on a scene object.");
        internal set => _owner = value;
    }

    public Scene Scene => Owner.Scene;

    public Runtime Runtime => Owner.Scene.Runtime;

    /// <summary>A disabled component gets no per-frame call; what "disabled" means for drawing is up to the type.</summary>
    public bool Enabled { get; set; } = true;

    public bool HasStarted { get; internal set; }

    public bool IsRemoved { get; internal set; }

    protected Log Log => Runtime.Log;

    /// <summary>Duration of the last frame, in seconds.</summary>
    protected float FrameTime => (float)Runtime.Clock.FrameTime;

    /// <summary>Called once, before the component's first frame.</summary>
    protected internal virtual void OnStart() { }

    /// <summary>Called once every frame while the component is enabled and its object visible in the scene.</summary>
    protected internal virtual void OnFrame() { }

    /// <summary>Called once when the component is removed, also when its scene is replaced.</summary>
    protected internal virtual void OnRemoved() { }

    /// <summary>Starts a routine on this component. Its first step runs now, inside this call.</summary>
    public Routine RunRoutine(IEnumerator<Wait> steps, string? name = null) =>
        Scene.Routines.Start(this, steps, name ?? GetType().Name + " routine");

    /// <summary>Ends every routine running on this component.</summary>
    public void StopRoutines() => Scene.Routines.StopAll(this);

    /// <summary>Removes only this component, at the end of the frame.</summary>
    public void Remove() => Scene.RemoveAtEndOfFrame(this);

    /// <summary>
    /// Called on a copy made from a template, after its fields were copied and references into the template were
    /// pointed at the copy. Types that own mutable state override it to give the copy its own.
    /// </summary>
    protected internal virtual void AfterCopy(CopyMap map) { }

    internal Component CloneRaw()
    {
        var copy = (Component)MemberwiseClone();
        copy._owner = null;
        copy.HasStarted = false;
        copy.IsRemoved = false;
        return copy;
    }
}
