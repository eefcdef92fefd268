/*
 * Copies a template in two passes, because a component's field can refer to an object that comes
 * later in the tree. The first pass, CopyTree, clones objects and components depth first and
 * records each original with its copy in a CopyMap. The second, RemapFields, uses the finished map
 * to redirect references and to replace shared collections. Only then is the new tree attached to
 * its parent, and its components are registered with the scene last.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Feria.Engine.Scenes;

/// <summary>Makes template copies: the object tree, its components and their field values.</summary>
internal static class TemplateCopier
{
    /// <summary>
    /// Reflection runs once per component type; later copies of that type reuse the array.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> FieldsByType = new();

    public static SceneObject Copy(Scene scene, SceneObject template, SceneObject? parent, bool keepWorldPose)
    {
        var map = new CopyMap();
        var components = new List<(Component Original, Component Copy)>();
        var root = CopyTree(scene, template, map, components);
        root.Name = template.Name + "(Clone)";
        foreach (var (_, copy) in components) RemapFields(copy, map);
        // Attaching comes before the pose is set, since the world matrix is resolved against the
        // new parent.
        root.AttachTo(parent);
        if (keepWorldPose) root.Node.SetWorldMatrix(template.Node.WorldMatrix, parent);
        foreach (var (_, copy) in components)
        {
            // Runs after the generic remapping, so a component can rebuild what that pass doesn't
            // cover, as Button does with its bindings. Registration follows, which queues the copy
            // for its start hook.
            copy.AfterCopy(map);
            scene.Register(copy);
        }
        return root;
    }

    private static SceneObject CopyTree(Scene scene, SceneObject original, CopyMap map, List<(Component, Component)> components)
    {
        var copy = new SceneObject(scene, original.Name) { Layer = original.Layer };
        copy.Node.CopyFrom(original.Node);
        copy.SetShown(original.IsShown);
        map.Add(original, copy);
        foreach (var component in original.Components)
        {
            if (component.IsRemoved) continue;
            var clone = component.CloneRaw();
            clone.Owner = copy;
            copy.AddWithoutRegistering(clone);
            map.Add(component, clone);
            components.Add((component, clone));
        }
        foreach (var child in original.Children)
        {
            if (child.IsRemoved) continue;
            var childCopy = CopyTree(scene, child, map, components);
            // The child's subtree is already built here; attaching recomputes its visibility
            // downwards, so a shown child under a hidden copy becomes invisible in the scene.
            childCopy.AttachTo(copy);
        }
        return copy;
    }

    // The clone shares every field value with the template. References into the template are pointed at the copy;
    // arrays, lists and dictionaries are the component's own state, so the copy gets its own.
    private static void RemapFields(Component copy, CopyMap map)
    {
        foreach (var field in FieldsByType.GetOrAdd(copy.GetType(), CollectFields))
        {
            var value = field.GetValue(copy);
            switch (value)
            {
                case SceneObject or Component:
                    field.SetValue(copy, map.MapAny(value));
                    break;
                case Array array:
                    var newArray = (Array)array.Clone();
                    // Array.Clone is shallow: an int[] is finished at this point, while a
                    // SceneObject[] still holds the template's references and is mapped element by
                    // element.
                    if (IsSceneReference(array.GetType().GetElementType()))
                        for (var i = 0; i < newArray.Length; i++) newArray.SetValue(map.MapAny(newArray.GetValue(i)), i);
                    field.SetValue(copy, newArray);
                    break;
                case IList list when IsGeneric(value, typeof(List<>)):
                    var newList = (IList)Activator.CreateInstance(value.GetType())!;
                    foreach (var item in list) newList.Add(map.MapAny(item));
                    field.SetValue(copy, newList);
                    break;
                case IDictionary dictionary when IsGeneric(value, typeof(Dictionary<,>)):
                    // The comparer is carried over so that lookups, such as case-insensitive ones,
                    // behave as in the template.
                    var comparer = value.GetType().GetProperty("Comparer")!.GetValue(value);
                    var newDictionary = (IDictionary)Activator.CreateInstance(value.GetType(), comparer)!;
                    foreach (DictionaryEntry entry in dictionary) newDictionary[map.MapAny(entry.Key)!] = map.MapAny(entry.Value);
                    field.SetValue(copy, newDictionary);
                    break;
            }
        }
    }

    private static bool IsGeneric(object value, Type definition) =>
        value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == definition;

    private static bool IsSceneReference(Type? type) =>
        type is not null && (type == typeof(SceneObject) || typeof(Component).IsAssignableFrom(type));

    private static FieldInfo[] CollectFields(Type type)
    {
        var fields = new List<FieldInfo>();
        // GetFields leaves out private fields of base classes, so each level is read separately,
        // stopping before Component, whose own fields are not remapped.
        for (var t = type; t is not null && t != typeof(Component); t = t.BaseType)
            fields.AddRange(t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly));
        return fields.ToArray();
    }
}
