namespace Feria.Desktop.Scenarios;

/// <summary>Captures the screen into a PNG file at the end of the next frame.</summary>
public sealed class CaptureStep : ScenarioStep
{
    /// <summary>The file, made absolute when the scenario was read.</summary>
    public required string File { get; init; }

    public override IEnumerable<string> Run(ScenarioContext context)
    {
        context.Runtime.Capture.Request(File);
        return [];
    }

    public override string Describe() => $"capture \"{File}\"";
}
