using System.Globalization;
using System.Numerics;

namespace Feria.Desktop.Scenarios;

/// <summary>The pointer goes down or up at a screen point (pixels, origin at the lower-left corner, y up).</summary>
public sealed class PointerStep : ScenarioStep
{
    public required bool Down { get; init; }

    public required Vector2 Position { get; init; }

    public override IEnumerable<string> Run(ScenarioContext context)
    {
        if (Down) context.Runtime.Pointer.Press(Position);
        else context.Runtime.Pointer.Release(Position);
        return [];
    }

    public override string Describe() =>
        string.Create(CultureInfo.InvariantCulture, $"pointer {(Down ? "down" : "up")} at ({Position.X}, {Position.Y})");
}
