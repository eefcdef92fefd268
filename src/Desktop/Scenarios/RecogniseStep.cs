using Feria.Ar.Cloud;

namespace Feria.Desktop.Scenarios;

/// <summary>Cloud recognition reports a target: its name, identifier, metadata (absent or text) and rating.</summary>
public sealed class RecogniseStep : ScenarioStep
{
    public required string Name { get; init; }

    public required string Id { get; init; }

    public string? Metadata { get; init; }

    public int Rating { get; init; }

    public override IEnumerable<string> Run(ScenarioContext context)
    {
        var result = context.Driver.Result(Name, Id, Metadata, Rating);
        if (!context.Driver.Recognise(result)) yield return $"{this}: the result was not delivered (see the log for why).";
    }

    public override string Describe() => $"recognise \"{Name}\"";
}
