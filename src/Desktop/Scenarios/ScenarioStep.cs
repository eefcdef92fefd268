using System.Globalization;

namespace Feria.Desktop.Scenarios;

/// <summary>One timed step of a scenario: something the visitor or the AR layer does, or expectations to check.</summary>
public abstract class ScenarioStep
{
    /// <summary>Seconds since the start at which the step runs (after the first frame at or past that time).</summary>
    public double At { get; init; }

    /// <summary>The step's place in the file, from 0.</summary>
    public int Index { get; init; }

    /// <summary>How many expectations the step checks; 0 for an action.</summary>
    public virtual int Expectations => 0;

    /// <summary>Runs the step; returns what did not hold or could not be done, each as one sentence.</summary>
    public abstract IEnumerable<string> Run(ScenarioContext context);

    /// <summary>What the step does, as the report names it: <c>press "Canvas/BtnScan"</c>.</summary>
    public abstract string Describe();

    public override string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"step {Index + 1} at {At:0.###} s: {Describe()}");
}
