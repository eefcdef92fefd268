using System.Reflection;
using Feria.Engine.Scenes;

namespace Feria.Engine.Ui;

/// <summary>A click handler given in a scene file: an operation of a component, with at most one fixed argument.</summary>
public sealed record ButtonBinding(Component Target, MethodInfo Operation, object? Argument)
{
    public void Invoke() =>
        Operation.Invoke(Target, Operation.GetParameters().Length == 0 ? [] : [Argument]);

    public override string ToString() => $"{Target.GetType().Name}.{Operation.Name}";
}
