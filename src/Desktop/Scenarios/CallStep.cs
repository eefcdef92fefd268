/*
 * Resolves a type name and an operation name to a method of a component in the current scene, and
 * invokes it by reflection. Call does the work and returns null on success or the reason for
 * failing, which Run turns into the step's single failure line. Convert first turns the JSON
 * argument into the parameter's exact type, so a misfit is reported before the component is
 * touched.
 */
using System.Reflection;
using System.Text.Json;

namespace Feria.Desktop.Scenarios;

/// <summary>Calls a public operation of the one component of a type in the current scene, with at most one argument.</summary>
public sealed class CallStep : ScenarioStep
{
    public required string TypeName { get; init; }

    public required string Operation { get; init; }

    /// <summary>The argument as the scenario gives it (a string, number or boolean), or null for none.</summary>
    public JsonElement? Argument { get; init; }

    /// <summary>
    /// An iterator: the call happens only when the result is enumerated, as ScenarioPlay does with
    /// ToList.
    /// </summary>
    public override IEnumerable<string> Run(ScenarioContext context)
    {
        var failure = Call(context);
        if (failure is not null) yield return $"{this}: {failure}.";
    }

    private string? Call(ScenarioContext context)
    {
        var type = context.Runtime.Scenes.ComponentTypes.Find(TypeName);
        if (type is null) return $"no component type is named '{TypeName}'";
        var component = context.Scene.FindOne(type, includeHidden: true);
        if (component is null) return $"the scene '{context.Scene.Name}' has no {TypeName}";
        var wanted = Argument is null ? 0 : 1;
        // Matched by name and parameter count alone; whether the argument's type fits is left to
        // Convert.
        var method = type.GetMethods(BindingFlags.Instance | BindingFlags.Public)
            .FirstOrDefault(m => m.Name == Operation && m.GetParameters().Length == wanted && !m.IsGenericMethod);
        if (method is null) return $"{TypeName} has no public operation '{Operation}' taking {(wanted == 0 ? "no argument" : "one argument")}";
        object?[] args;
        try
        {
            args = wanted == 0 ? [] : [Convert(Argument!.Value, method.GetParameters()[0].ParameterType)];
        }
        catch (FormatException e)
        {
            return e.Message;
        }
        try
        {
            method.Invoke(component, args);
            return null;
        }
        catch (TargetInvocationException e) when (e.InnerException is { } inner)
        {
            // The log receives the exception itself, the scenario's report only its type and
            // message. Invoke wraps what the operation throws, hence the unwrapping.
            context.Runtime.Log.Failure(inner, Describe());
            return $"it failed: {inner.GetType().Name}: {inner.Message}";
        }
    }

    /// <summary>
    /// Nothing is rounded or parsed from text: 2.5 for an int parameter, or "3" in quotes, matches
    /// no arm, becomes null and ends as a FormatException.
    /// </summary>
    private static object? Convert(JsonElement value, Type type)
    {
        object? converted = type switch
        {
            _ when type == typeof(string) && value.ValueKind == JsonValueKind.String => value.GetString(),
            _ when type == typeof(bool) && value.ValueKind is JsonValueKind.True or JsonValueKind.False => value.GetBoolean(),
            _ when type == typeof(int) && value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out var i) => i,
            _ when type == typeof(float) && value.ValueKind == JsonValueKind.Number => value.GetSingle(),
            _ when type == typeof(double) && value.ValueKind == JsonValueKind.Number => value.GetDouble(),
            _ => null,
        };
        return converted ?? throw new FormatException($"the argument {value.GetRawText()} does not fit the parameter of type {type.Name}");
    }

    public override string Describe() => $"call {TypeName}.{Operation}" + (Argument is { } a ? $"({a.GetRawText()})" : "");
}
