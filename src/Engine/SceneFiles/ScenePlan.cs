using System.Numerics;
using System.Reflection;
using Feria.Engine.Scenes;
using Feria.Engine.Ui;

namespace Feria.Engine.SceneFiles;

/// <summary>A scene file read and checked, ready to be made into a scene on the main thread.</summary>
internal sealed class ScenePlan(string file, string name, List<ScenePlan.ObjectPlan> roots)
{
    public string File { get; } = file;

    public string Name { get; } = name;

    public List<ObjectPlan> Roots { get; } = roots;

    internal sealed class ObjectPlan
    {
        public required string Name { get; init; }
        public required string Path { get; init; }
        public bool Shown { get; init; } = true;
        public string Layer { get; init; } = "Default";
        public Vector3 Position { get; init; }
        public Quaternion Rotation { get; init; } = Quaternion.Identity;
        public Vector3 Scale { get; init; } = Vector3.One;
        public List<ComponentPlan> Components { get; } = [];
        public List<ObjectPlan> Children { get; } = [];
    }

    internal sealed class ComponentPlan
    {
        public required Type Type { get; init; }
        public List<(MemberInfo Member, Func<Func<string, SceneObject>, object?> Value)> Values { get; } = [];
        public List<(string TargetPath, Type TargetType, MethodInfo Operation, object? Argument)> Bindings { get; } = [];
    }

    /// <summary>Creates the scene's objects and components and gives the components their values.</summary>
    public void Build(Scene scene)
    {
        var made = new Dictionary<string, SceneObject>(StringComparer.Ordinal);
        var components = new List<(ComponentPlan Plan, Component Component)>();
        foreach (var root in Roots) Create(scene, root, null, made, components);
        SceneObject Resolve(string path) => made[path];
        foreach (var (plan, component) in components)
        {
            foreach (var (member, value) in plan.Values)
            {
                var v = value(Resolve);
                if (member is FieldInfo f) f.SetValue(component, v);
                else ((PropertyInfo)member).SetValue(component, v);
            }
            if (component is Button button)
                foreach (var (path, type, operation, argument) in plan.Bindings)
                    button.Bindings.Add(new ButtonBinding(made[path].Get(type)!, operation, argument));
        }
    }

    private static void Create(Scene scene, ObjectPlan plan, SceneObject? parent, Dictionary<string, SceneObject> made,
        List<(ComponentPlan, Component)> components)
    {
        var obj = scene.Create(plan.Name, parent);
        obj.Layer = plan.Layer;
        obj.Node.LocalPosition = plan.Position;
        obj.Node.LocalRotation = plan.Rotation;
        obj.Node.LocalScale = plan.Scale;
        made[plan.Path] = obj;
        foreach (var c in plan.Components) components.Add((c, obj.Add(c.Type)));
        foreach (var child in plan.Children) Create(scene, child, obj, made, components);
        obj.SetShown(plan.Shown);
    }
}
