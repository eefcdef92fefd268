using Feria.Ar.Tracking;

namespace Feria.Vision.Live.Tests.Support;

/// <summary>Records the statuses a trackable goes through, as its listeners hear them.</summary>
public sealed class RecordingStatusListener : ITrackableStatusListener
{
    public List<TrackingStatus> Statuses { get; } = [];

    public void OnTrackableStateChanged(TrackingStatus previousStatus, TrackingStatus newStatus) => Statuses.Add(newStatus);
}
