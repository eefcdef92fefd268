using Feria.Engine.Scenes;

namespace Feria.Ar.Tracking;

/// <summary>
/// Something the AR layer can find and follow in the camera picture: a name, a tracking status with its detail, and
/// the listeners told when the status changes. The content under its scene object is what is drawn over it.
/// </summary>
public class Trackable : Component
{
    private List<ITrackableStatusListener> _listeners = [];

    /// <summary>The target's name; "" for a template that has not been given a target yet.</summary>
    public string Name { get; set; } = "";

    public TrackingStatus Status { get; private set; } = TrackingStatus.NoPose;

    public StatusDetail StatusDetail { get; private set; } = StatusDetail.None;

    public int ListenerCount => _listeners.Count;

    /// <summary>
    /// Adds a listener and tells it at once the current status (as a change from no pose), so that it starts in
    /// the state that matches.
    /// </summary>
    public void AddStatusListener(ITrackableStatusListener listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners.Add(listener);
        Tell(listener, TrackingStatus.NoPose, Status);
    }

    public bool RemoveStatusListener(ITrackableStatusListener listener) => _listeners.Remove(listener);

    /// <summary>
    /// Sets the status; the listeners are told when it differs from the present one. A new detail with the same
    /// status is only recorded.
    /// </summary>
    public void SetStatus(TrackingStatus status, StatusDetail detail = StatusDetail.None)
    {
        if (!Enum.IsDefined(status)) throw new ArgumentOutOfRangeException(nameof(status), status, "Not a tracking status.");
        if (!Enum.IsDefined(detail)) throw new ArgumentOutOfRangeException(nameof(detail), detail, "Not a status detail.");
        var previous = Status;
        StatusDetail = detail;
        if (previous == status) return;
        Status = status;
        foreach (var listener in _listeners.ToArray())
            if (_listeners.Contains(listener)) Tell(listener, previous, status);
    }

    /// <summary>
    /// Goes back to no pose without telling the listeners: the target is no longer followed, and whoever stopped
    /// following it does its own lost handling (the listeners would otherwise handle a loss twice).
    /// </summary>
    internal void ForgetStatus()
    {
        Status = TrackingStatus.NoPose;
        StatusDetail = StatusDetail.None;
    }

    // Listeners are app code: a failure is logged and does not keep the others from hearing.
    private void Tell(ITrackableStatusListener listener, TrackingStatus previous, TrackingStatus now) =>
        Runtime.Guard(() => listener.OnTrackableStateChanged(previous, now), $"status listener of trackable '{Name}' on '{Owner.Path}'");

    protected override void AfterCopy(CopyMap map)
    {
        _listeners = [];
        Status = TrackingStatus.NoPose;
        StatusDetail = StatusDetail.None;
    }
}
