/*
 * Passes a tracking status to the context's driver; Run is an iterator, so this happens only once
 * its result is enumerated, and a refusal yields one sentence.
 */
using Feria.Ar.Tracking;

namespace Feria.Desktop.Scenarios;

/// <summary>The image-target template's trackable takes a new tracking status.</summary>
public sealed class StatusStep : ScenarioStep
{
    public required TrackingStatus Status { get; init; }

    public override IEnumerable<string> Run(ScenarioContext context)
    {
        if (!context.Driver.SetStatus(Status)) yield return $"{this}: the status was not reported (see the log for why).";
    }

    public override string Describe() => "status " + Status.LogName();
}
