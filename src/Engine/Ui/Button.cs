using Feria.Engine.Scenes;

namespace Feria.Engine.Ui;

/// <summary>
/// A clickable area. A press runs the handlers bound in the scene file, then those added in code, each on its own:
/// one that fails is logged and the others still run. Copies keep the scene file's bindings only.
/// </summary>
public sealed class Button : Component
{
    private List<Action> _handlers = [];

    public bool Interactable { get; set; } = true;

    /// <summary>Handlers bound in the scene file.</summary>
    public List<ButtonBinding> Bindings { get; private set; } = [];

    /// <summary>True while the pointer holds the button down (drawn pressed).</summary>
    public bool IsHeld { get; internal set; }

    public void AddHandler(Action handler) => _handlers.Add(handler);

    public void RemoveHandlers() => _handlers.Clear();

    /// <summary>Clicks the button: runs every handler, as a pointer click does.</summary>
    public void Press()
    {
        if (!Interactable) return;
        foreach (var binding in Bindings.ToArray())
            Runtime.Guard(binding.Invoke, $"button '{Owner.Path}' handler {binding}");
        foreach (var handler in _handlers.ToArray())
            Runtime.Guard(handler, $"button '{Owner.Path}' handler");
    }

    protected internal override void AfterCopy(CopyMap map)
    {
        Bindings = Bindings.Select(b => b with { Target = map.Map(b.Target) }).ToList();
        _handlers = [];
        IsHeld = false;
    }
}
