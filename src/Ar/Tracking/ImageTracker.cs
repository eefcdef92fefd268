using Feria.Ar.Cloud;

namespace Feria.Ar.Tracking;

/// <summary>
/// Follows image targets in the camera picture. While stopped it reports nothing and every target it was
/// following is lost; cloud recognition delivers no result.
/// </summary>
public sealed class ImageTracker
{
    public ImageTracker() => TargetSearch = new CloudTargetSearch(this);

    public bool IsActive { get; private set; } = true;

    /// <summary>The search through which cloud recognition results become tracked targets.</summary>
    public CloudTargetSearch TargetSearch { get; }

    /// <summary>Starts following targets again. Reports whether the tracker runs afterwards.</summary>
    public bool Start()
    {
        IsActive = true;
        return IsActive;
    }

    /// <summary>Stops following targets: those that were found are lost.</summary>
    public void Stop()
    {
        if (!IsActive) return;
        IsActive = false;
        foreach (var target in TargetSearch.EnabledTargets.ToArray())
            if (!target.IsRemoved && target.Status != TrackingStatus.NoPose) target.SetStatus(TrackingStatus.NoPose, StatusDetail.TrackerStopped);
    }

    /// <summary>A status seen for <paramref name="target"/>; ignored while the tracker is stopped.</summary>
    public bool Report(Trackable target, TrackingStatus status, StatusDetail detail = StatusDetail.None)
    {
        if (!IsActive || target.IsRemoved) return false;
        target.SetStatus(status, detail);
        return true;
    }
}
