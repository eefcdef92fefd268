using Feria.Engine.Hosting;
using Feria.Engine.Routines;

namespace Feria.Engine.Scenes;

/// <summary>A loaded scene: its object tree, its components and the routines running on them.</summary>
public sealed class Scene
{
    private readonly List<SceneObject> _roots = [];
    private readonly List<Component> _components = [];
    private readonly List<Component> _waitingToStart = [];
    private readonly List<Component> _startBatch = [];
    private readonly List<object> _toRemove = [];
    private bool _unloaded;

    internal Scene(Runtime runtime, string name, int buildIndex)
    {
        Runtime = runtime;
        Name = name;
        BuildIndex = buildIndex;
        Routines = new RoutineRunner(runtime);
    }

    public Runtime Runtime { get; }

    public string Name { get; }

    /// <summary>The scene's place in the build list, or -1 for a scene made in code.</summary>
    public int BuildIndex { get; }

    public IReadOnlyList<SceneObject> Roots => _roots;

    public RoutineRunner Routines { get; }

    public bool IsUnloaded => _unloaded;

    /// <summary>Creates an empty, shown object under <paramref name="parent"/> (null: at the root).</summary>
    public SceneObject Create(string name, SceneObject? parent = null)
    {
        if (parent is not null && parent.Scene != this) throw new InvalidOperationException("The parent belongs to another scene.");
        var created = new SceneObject(this, name);
        created.AttachTo(parent);
        return created;
    }

    /// <summary>Copies <paramref name="template"/> with its children and components; the copy is named with "(Clone)".</summary>
    /// <param name="keepWorldPose">true places the copy where the template is; false gives it the template's local values under the new parent.</param>
    public SceneObject Copy(SceneObject template, SceneObject? parent = null, bool keepWorldPose = true)
    {
        if (template.Scene != this) throw new InvalidOperationException("Templates are copied within their own scene.");
        return TemplateCopier.Copy(this, template, parent, keepWorldPose);
    }

    /// <summary>The object at an absolute path of names joined by "/", or null.</summary>
    public SceneObject? Find(string path)
    {
        var names = path.Split('/', 2, StringSplitOptions.RemoveEmptyEntries);
        if (names.Length == 0) return null;
        var root = _roots.FirstOrDefault(r => r.Name == names[0] && !r.IsRemoved);
        if (root is null || names.Length == 1) return root;
        return root.Find(names[1]);
    }

    /// <summary>The one component of type <typeparamref name="T"/> in the scene (a subclass counts), or null.</summary>
    public T? FindOne<T>(bool includeHidden = false) where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.IsRemoved && (includeHidden || c.Owner.IsVisibleInScene)) return t;
        return null;
    }

    public Component? FindOne(Type type, bool includeHidden = false)
    {
        foreach (var c in _components)
            if (type.IsInstanceOfType(c) && !c.IsRemoved && (includeHidden || c.Owner.IsVisibleInScene)) return c;
        return null;
    }

    /// <summary>Every component of type <typeparamref name="T"/> in the scene, in the order they were added.</summary>
    public List<T> FindAll<T>(bool includeHidden = false) where T : class
    {
        var found = new List<T>();
        foreach (var c in _components)
            if (c is T t && !c.IsRemoved && (includeHidden || c.Owner.IsVisibleInScene)) found.Add(t);
        return found;
    }

    internal void AddRoot(SceneObject root) => _roots.Add(root);

    internal void RemoveRoot(SceneObject root) => _roots.Remove(root);

    internal void Register(Component component)
    {
        _components.Add(component);
        _waitingToStart.Add(component);
    }

    internal void RemoveAtEndOfFrame(object item)
    {
        if (!_toRemove.Contains(item)) _toRemove.Add(item);
    }

    /// <summary>Start hooks of components that are new and visible in the scene.</summary>
    internal void RunStartHooks()
    {
        if (_waitingToStart.Count == 0) return;
        // Start hooks may add components: those are appended and wait for the next frame.
        _startBatch.Clear();
        _startBatch.AddRange(_waitingToStart);
        _waitingToStart.Clear();
        foreach (var c in _startBatch)
        {
            if (_unloaded) return;
            if (c.IsRemoved) continue;
            if (!c.Owner.IsVisibleInScene || !c.Enabled)
            {
                _waitingToStart.Add(c);
                continue;
            }
            c.HasStarted = true;
            Runtime.Guard(c.OnStart, c, "start");
        }
    }

    internal void RunFrameHooks()
    {
        // Components added during the loop get their first frame after their start hook; a scene replaced during
        // the loop (a load at once) stops it.
        var count = _components.Count;
        for (var i = 0; i < count && !_unloaded; i++)
        {
            var c = _components[i];
            if (!c.HasStarted || !c.Enabled || c.IsRemoved || !c.Owner.IsVisibleInScene) continue;
            // Called directly rather than through a delegate: a frame allocates nothing per component.
            try
            {
                c.OnFrame();
            }
            catch (Exception e)
            {
                Runtime.ReportFailure(e, c, "per-frame");
            }
        }
    }

    /// <summary>Removals asked for during the frame.</summary>
    internal void RunRemovals()
    {
        while (_toRemove.Count > 0)
        {
            var batch = _toRemove.ToArray();
            _toRemove.Clear();
            foreach (var item in batch)
            {
                switch (item)
                {
                    case SceneObject o when !o.IsRemoved:
                        o.RemoveNow();
                        break;
                    case Component c when !c.IsRemoved:
                        EndComponent(c);
                        c.Owner.DetachComponent(c);
                        break;
                }
            }
        }
        _components.RemoveAll(c => c.IsRemoved);
    }

    internal void EndComponent(Component component)
    {
        if (component.IsRemoved) return;
        component.IsRemoved = true;
        Routines.StopAll(component);
        Runtime.Guard(component.OnRemoved, component, "removal");
    }

    /// <summary>Ends every component and routine: the scene is being replaced.</summary>
    internal void Unload()
    {
        if (_unloaded) return;
        _unloaded = true;
        foreach (var root in _roots.ToArray()) root.RemoveNow();
        Routines.StopEverything();
        _components.Clear();
        _waitingToStart.Clear();
    }
}
