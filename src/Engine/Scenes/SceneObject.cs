namespace Feria.Engine.Scenes;

/// <summary>
/// One object of a scene: a named node in the scene's tree that can be shown or hidden and carries components.
/// </summary>
public sealed class SceneObject
{
    private readonly List<SceneObject> _children = [];
    private readonly List<Component> _components = [];
    private bool _shown = true;

    internal SceneObject(Scene scene, string name)
    {
        Scene = scene;
        Name = name;
        Node = new Node(this);
        IsVisibleInScene = true;
    }

    public string Name { get; set; }

    /// <summary>The rendering layer, by name.</summary>
    public string Layer { get; set; } = "Default";

    public Scene Scene { get; }

    public Node Node { get; }

    public SceneObject? Parent { get; private set; }

    public IReadOnlyList<SceneObject> Children => _children;

    public IReadOnlyList<Component> Components => _components;

    /// <summary>The object's own shown flag, whatever its parents are.</summary>
    public bool IsShown => _shown;

    /// <summary>Shown and under shown parents: only such objects get hooks, draw and take clicks.</summary>
    public bool IsVisibleInScene { get; private set; }

    /// <summary>True once the object was removed from its scene (at the end of the frame of the removal).</summary>
    public bool IsRemoved { get; internal set; }

    /// <summary>The names from the scene's root down to this object, joined by "/".</summary>
    public string Path => Parent is null ? Name : Parent.Path + "/" + Name;

    public void Show() => SetShown(true);

    public void Hide() => SetShown(false);

    public void SetShown(bool shown)
    {
        if (_shown == shown) return;
        _shown = shown;
        RefreshVisibility();
    }

    public T Add<T>() where T : Component, new() => (T)Add(typeof(T));

    public Component Add(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.FullName} is not a component type that can be added.", nameof(type));
        var component = (Component)(Activator.CreateInstance(type, nonPublic: true)
            ?? throw new InvalidOperationException($"Cannot create {type.FullName}."));
        Attach(component);
        return component;
    }

    internal void DetachComponent(Component component) => _components.Remove(component);

    internal void AddWithoutRegistering(Component component) => _components.Add(component);

    internal void Attach(Component component)
    {
        component.Owner = this;
        _components.Add(component);
        Scene.Register(component);
    }

    /// <summary>The first component of type <typeparamref name="T"/> (a subclass counts) on this object.</summary>
    public T? Get<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.IsRemoved) return t;
        return null;
    }

    public Component? Get(Type type)
    {
        foreach (var c in _components)
            if (type.IsInstanceOfType(c) && !c.IsRemoved) return c;
        return null;
    }

    public IEnumerable<T> GetAll<T>() where T : class => _components.Where(c => !c.IsRemoved).OfType<T>();

    /// <summary>Components of type <typeparamref name="T"/> on this object and every object under it, depth first.</summary>
    public List<T> GetUnder<T>(bool includeHidden = false) where T : class
    {
        var found = new List<T>();
        CollectUnder(found, includeHidden);
        return found;
    }

    private void CollectUnder<T>(List<T> found, bool includeHidden) where T : class
    {
        if (!includeHidden && !IsVisibleInScene) return;
        foreach (var c in _components)
            if (c is T t && !c.IsRemoved) found.Add(t);
        foreach (var child in _children) child.CollectUnder(found, includeHidden);
    }

    public SceneObject Child(int index) => _children[index];

    /// <summary>The descendant at a relative path of names joined by "/", or null.</summary>
    public SceneObject? Find(string relativePath)
    {
        var current = this;
        foreach (var name in relativePath.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            current = current._children.FirstOrDefault(c => c.Name == name && !c.IsRemoved);
            if (current is null) return null;
        }
        return current;
    }

    /// <summary>Moves the object under <paramref name="parent"/> (null: the scene's root).</summary>
    /// <param name="keepWorldPose">true keeps where the object is in the scene; false keeps its local values.</param>
    public void SetParent(SceneObject? parent, bool keepWorldPose = true)
    {
        if (parent == Parent) return;
        if (parent is not null && (parent == this || parent.IsUnder(this)))
            throw new InvalidOperationException($"Cannot put '{Path}' under its own descendant '{parent.Path}'.");
        if (parent is not null && parent.Scene != Scene)
            throw new InvalidOperationException("Objects of different scenes cannot be parented.");
        var world = Node.WorldMatrix;
        Detach();
        if (parent is null) Scene.AddRoot(this);
        else parent._children.Add(this);
        Parent = parent;
        if (keepWorldPose) Node.SetWorldMatrix(world, parent);
        RefreshVisibility();
    }

    internal void AttachTo(SceneObject? parent)
    {
        Parent = parent;
        if (parent is null) Scene.AddRoot(this);
        else parent._children.Add(this);
        RefreshVisibility();
    }

    private void Detach()
    {
        if (Parent is null) Scene.RemoveRoot(this);
        else Parent._children.Remove(this);
    }

    public bool IsUnder(SceneObject ancestor)
    {
        for (var p = Parent; p is not null; p = p.Parent)
            if (p == ancestor) return true;
        return false;
    }

    /// <summary>Removes the object, its children and their components at the end of this frame.</summary>
    public void Remove() => Scene.RemoveAtEndOfFrame(this);

    internal void RemoveNow()
    {
        foreach (var child in _children.ToArray()) child.RemoveNow();
        foreach (var component in _components) Scene.EndComponent(component);
        IsRemoved = true;
        Detach();
    }

    /// <summary>
    /// Sends a by-name message: every component of this object with an operation of that name taking no argument or
    /// one argument that fits is called. An object with no such operation ignores the message.
    /// </summary>
    /// <remarks>
    /// An operation whose one parameter takes the argument is preferred to one without parameters; without an
    /// argument (null), a parameter of a reference or nullable type takes null. The engine's own component members
    /// (Remove, RunRoutine...) are not reachable by message.
    /// </remarks>
    public void Tell(string operation, object? argument = null)
    {
        foreach (var component in _components.ToArray())
        {
            if (component.IsRemoved) continue;
            var method = MessageReceivers.Find(component.GetType(), operation, argument?.GetType());
            if (method is null) continue;
            var args = method.GetParameters().Length == 0 ? [] : new[] { argument };
            Scene.Runtime.Guard(() => method.Invoke(component, args), $"{component.GetType().Name}.{operation} on '{Path}'");
        }
    }

    private void RefreshVisibility()
    {
        var visible = _shown && (Parent?.IsVisibleInScene ?? true);
        if (visible == IsVisibleInScene) return;
        IsVisibleInScene = visible;
        foreach (var child in _children) child.RefreshVisibility();
    }

    public override string ToString() => Path;
}
