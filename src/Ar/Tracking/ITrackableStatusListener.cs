namespace Feria.Ar.Tracking;

/// <summary>Told of every status change of a trackable, and once when it registers.</summary>
public interface ITrackableStatusListener
{
    void OnTrackableStateChanged(TrackingStatus previousStatus, TrackingStatus newStatus);
}
