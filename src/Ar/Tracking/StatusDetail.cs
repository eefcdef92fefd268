namespace Feria.Ar.Tracking;

/// <summary>Why a trackable has its status; given with every status, for the log.</summary>
public enum StatusDetail
{
    None,
    Starting,
    OutOfView,
    MovingTooFast,
    TooFewFeatures,
    Recovering,
    TrackerStopped,
}
