using System.Collections.Concurrent;
using System.Reflection;

namespace Feria.Engine.Scenes;

/// <summary>Finds, once per component type, operation name and argument type, the operation a by-name message calls.</summary>
internal static class MessageReceivers
{
    private const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    private static readonly ConcurrentDictionary<(Type Type, string Name, Type? Argument), MethodInfo?> Found = new();

    public static MethodInfo? Find(Type type, string name, Type? argument) =>
        Found.GetOrAdd((type, name, argument), key => Search(key.Type, key.Name, key.Argument));

    // Walks from the component's own class up to (not into) the engine's component base, so that a subclass's
    // operation hides its base class's one of the same name.
    private static MethodInfo? Search(Type type, string name, Type? argument)
    {
        MethodInfo? withoutArgument = null;
        for (var t = type; t is not null && t != typeof(Component); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(Flags))
            {
                if (m.Name != name || m.IsGenericMethodDefinition) continue;
                var ps = m.GetParameters();
                if (ps.Length == 1 && Takes(ps[0], argument)) return m;
                if (ps.Length == 0) withoutArgument ??= m;
            }
        }
        return withoutArgument;
    }

    private static bool Takes(ParameterInfo parameter, Type? argument)
    {
        var type = parameter.ParameterType;
        if (type.IsByRef || parameter.IsOut) return false;
        if (argument is null) return !type.IsValueType || Nullable.GetUnderlyingType(type) is not null;
        return type.IsAssignableFrom(argument) || Nullable.GetUnderlyingType(type) == argument;
    }
}
