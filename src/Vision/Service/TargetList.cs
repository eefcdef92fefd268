using System.Text.Json.Serialization;

namespace Feria.Vision.Service;

/// <summary>Every registered target, in the order they were registered.</summary>
public sealed record TargetList([property: JsonPropertyName("targets")] IReadOnlyList<TargetSummary> Targets);
