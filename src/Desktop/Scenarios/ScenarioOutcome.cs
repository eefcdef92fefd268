namespace Feria.Desktop.Scenarios;

/// <summary>How a scenario went: the steps run, the expectations checked and everything that did not hold.</summary>
public sealed record ScenarioOutcome(int StepsRun, int Expectations, IReadOnlyList<string> Failures)
{
    public bool Held => Failures.Count == 0;

    /// <summary>The closing report, one line per failure.</summary>
    public string Report()
    {
        if (Held) return $"Scenario held: {StepsRun} steps run, {Expectations} expectations held.";
        var lines = new List<string> { $"Scenario failed: {Failures.Count} of its checks did not hold ({StepsRun} steps run, {Expectations} expectations):" };
        lines.AddRange(Failures.Select(f => "  " + f));
        return string.Join(Environment.NewLine, lines);
    }
}
