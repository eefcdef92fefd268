using System.Globalization;

namespace Feria.Desktop.Scenarios;

/// <summary>
/// Holds the scenario at its time until the scene shows what it names (the conditions of an expectation, and the
/// screen's size): what a run looks at next comes after the state it needs, however slow the machine. The run's time
/// resumes from the step's own time once they hold; conditions that do not hold within <see cref="Limit"/> of frame
/// time are a failed step, and the run goes on.
/// </summary>
public sealed class WaitStep : ExpectStep
{
    /// <summary>How long a wait of a scenario file lasts at most: far beyond what any state of the app takes to come on a working machine.</summary>
    public static readonly TimeSpan DefaultLimit = TimeSpan.FromSeconds(60);

    public TimeSpan Limit { get; init; } = DefaultLimit;

    /// <summary>The screen's size in pixels to wait for, or none.</summary>
    public (int Width, int Height)? Size { get; init; }

    // A wait checks nothing by itself: it orders the run; the expectations come from expect steps.
    public override int Expectations => 0;

    /// <summary>The conditions that do not hold yet, each as one sentence; none once the wait is over.</summary>
    public override IEnumerable<string> Run(ScenarioContext context)
    {
        foreach (var unmet in base.Run(context)) yield return unmet;
        if (Size is { } size && (context.Runtime.Screen.Width, context.Runtime.Screen.Height) is var screen && screen != size)
            yield return Fail(string.Create(CultureInfo.InvariantCulture, $"size {size.Width} x {size.Height}"),
                string.Create(CultureInfo.InvariantCulture, $"the screen is {screen.Width} x {screen.Height}"));
    }

    public override string Describe() => "wait";
}
