using System.Reflection;
using Feria.Engine.Scenes;

namespace Feria.Engine.SceneFiles;

/// <summary>The component types that scene files may name, by class name or full name.</summary>
public sealed class ComponentTypes
{
    private readonly Dictionary<string, Type> _byName = new(StringComparer.Ordinal);
    private readonly HashSet<string> _ambiguous = new(StringComparer.Ordinal);

    public ComponentTypes() => Register(typeof(Component).Assembly);

    /// <summary>Makes every concrete component type of <paramref name="assembly"/> nameable.</summary>
    public void Register(Assembly assembly)
    {
        foreach (var type in assembly.GetTypes())
        {
            if (type.IsAbstract || !typeof(Component).IsAssignableFrom(type)) continue;
            _byName[type.FullName!] = type;
            if (_byName.TryGetValue(type.Name, out var other) && other != type) _ambiguous.Add(type.Name);
            else _byName[type.Name] = type;
        }
    }

    public Type? Find(string name) => _ambiguous.Contains(name) ? null : _byName.GetValueOrDefault(name);

    public bool IsAmbiguous(string name) => _ambiguous.Contains(name);
}
