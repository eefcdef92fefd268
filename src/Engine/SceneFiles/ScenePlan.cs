/*
 * Carries a scene from reading to live objects in two stages: a tree of plain descriptions, which
 * may be filled on a background task, and Build, which turns it into objects. Build first makes
 * the whole tree through Create, which records each object by path and each component in order,
 * and only then sets values and button bindings, so these may point anywhere in the scene.
 * SceneSwitcher puts the scene in place only after Build returns, so a failed build leaves the
 * current scene where it was.
 */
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
        /// <summary>The file that gives the object: the scene file or one of its parts.</summary>
        public required string SourceFile { get; init; }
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
        /// <summary>
        /// Value is a function because the objects it may refer to do not exist yet when the plan
        /// is made; Build calls it with a lookup from path to created object.
        /// </summary>
        public List<(MemberInfo Member, Func<Func<string, SceneObject>, object?> Value)> Values { get; } = [];
        /// <summary>
        /// Build uses these only when the component is a Button; TargetPath must be the Path of an
        /// object in this plan.
        /// </summary>
        public List<(string TargetPath, Type TargetType, MethodInfo Operation, object? Argument)> Bindings { get; } = [];
    }

    /// <summary>Creates the scene's objects and components and gives the components their values.</summary>
    /// <exception cref="SceneFileException">A component could not be made or refused a value (its constructor or setter failed).</exception>
    public void Build(Scene scene)
    {
        var made = new Dictionary<string, SceneObject>(StringComparer.Ordinal);
        var components = new List<(ObjectPlan Object, ComponentPlan Plan, Component Component)>();
        foreach (var root in Roots) Create(scene, root, null, made, components);
        SceneObject Resolve(string path) => made[path];
        foreach (var (obj, plan, component) in components)
        {
            foreach (var (member, value) in plan.Values)
            {
                // Covers working out the value as well as setting it, so a path missing from the
                // lookup is also reported with its object, component and member.
                try
                {
                    var v = value(Resolve);
                    if (member is FieldInfo f) f.SetValue(component, v);
                    else ((PropertyInfo)member).SetValue(component, v);
                }
                catch (Exception e) when (e is not SceneFileException)
                {
                    // Reflection wraps what a property setter throws in a
                    // TargetInvocationException, so the inner exception is the one worth
                    // reporting.
                    var cause = e is TargetInvocationException { InnerException: { } inner } ? inner : e;
                    throw new SceneFileException($"{obj.SourceFile}: {obj.Path}: {plan.Type.Name}.{member.Name}: the value was refused: {cause.Message}", cause);
                }
            }
            if (component is Button button)
                foreach (var (path, type, operation, argument) in plan.Bindings)
                    button.Bindings.Add(new ButtonBinding(made[path].Get(type)!, operation, argument));
        }
    }

    /// <summary>
    /// Works depth first: for a root A with child B, then a root C, components are listed, and
    /// later given their values, in the order A, B, C.
    /// </summary>
    private void Create(Scene scene, ObjectPlan plan, SceneObject? parent, Dictionary<string, SceneObject> made,
        List<(ObjectPlan, ComponentPlan, Component)> components)
    {
        var obj = scene.Create(plan.Name, parent);
        obj.Layer = plan.Layer;
        obj.Node.LocalPosition = plan.Position;
        obj.Node.LocalRotation = plan.Rotation;
        obj.Node.LocalScale = plan.Scale;
        made[plan.Path] = obj;
        foreach (var c in plan.Components)
        {
            Component component;
            try
            {
                component = obj.Add(c.Type);
            }
            catch (Exception e)
            {
                var cause = e is TargetInvocationException { InnerException: { } inner } ? inner : e;
                throw new SceneFileException($"{plan.SourceFile}: {plan.Path}: the component {c.Type.Name} could not be made: {cause.GetType().Name}: {cause.Message}", cause);
            }
            components.Add((plan, c, component));
        }
        foreach (var child in plan.Children) Create(scene, child, obj, made, components);
        obj.SetShown(plan.Shown);
    }
}
