namespace Feria.Desktop.Scenarios;

/// <summary>A scripted run: how long it lasts, in seconds, and its steps in time order.</summary>
public sealed record Scenario(string File, double Until, IReadOnlyList<ScenarioStep> Steps);
