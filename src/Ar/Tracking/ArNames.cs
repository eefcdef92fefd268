/*
 * Translates tracking statuses and status details to fixed upper-case names and back. One table
 * per enum serves both directions: LogName looks a value up by key, and the TryParse methods scan
 * the same table for a matching text, so an entry added to a table is at once written and parsed.
 * The tables are filled once and only read afterwards.
 */
namespace Feria.Ar.Tracking;

/// <summary>The AR layer's own upper-case names of statuses and details, as log lines and scenarios write them.</summary>
public static class ArNames
{
    /// <summary>
    /// Names must stay distinct, since parsing stops at the first entry whose text matches.
    /// </summary>
    private static readonly Dictionary<TrackingStatus, string> StatusNames = new()
    {
        [TrackingStatus.NoPose] = "NO_POSE",
        [TrackingStatus.Limited] = "LIMITED",
        [TrackingStatus.Detected] = "DETECTED",
        [TrackingStatus.Tracked] = "TRACKED",
        [TrackingStatus.ExtendedTracked] = "EXTENDED_TRACKED",
    };

    private static readonly Dictionary<StatusDetail, string> DetailNames = new()
    {
        [StatusDetail.None] = "NONE",
        [StatusDetail.Starting] = "STARTING",
        [StatusDetail.OutOfView] = "OUT_OF_VIEW",
        [StatusDetail.MovingTooFast] = "MOVING_TOO_FAST",
        [StatusDetail.TooFewFeatures] = "TOO_FEW_FEATURES",
        [StatusDetail.Recovering] = "RECOVERING",
        [StatusDetail.TrackerStopped] = "TRACKER_STOPPED",
    };

    /// <summary>
    /// A value without an entry gives its number instead of throwing: (TrackingStatus)99 becomes
    /// "99", which TryParseStatus does not read back.
    /// </summary>
    public static string LogName(this TrackingStatus status) =>
        StatusNames.TryGetValue(status, out var name) ? name : ((int)status).ToString(System.Globalization.CultureInfo.InvariantCulture);

    public static string LogName(this StatusDetail detail) =>
        DetailNames.TryGetValue(detail, out var name) ? name : ((int)detail).ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The status named <paramref name="name"/> ("TRACKED"), or false.</summary>
    public static bool TryParseStatus(string name, out TrackingStatus status)
    {
        foreach (var (value, text) in StatusNames)
        {
            // Ordinal, case-sensitive comparison: "TRACKED" matches, "tracked" does not.
            if (text != name) continue;
            status = value;
            return true;
        }
        // NoPose is also the result of parsing "NO_POSE", so only the return value tells failure
        // apart.
        status = TrackingStatus.NoPose;
        return false;
    }

    public static bool TryParseDetail(string name, out StatusDetail detail)
    {
        foreach (var (value, text) in DetailNames)
        {
            if (text != name) continue;
            detail = value;
            return true;
        }
        // As with statuses, None comes out both for "NONE" and for an unknown name.
        detail = StatusDetail.None;
        return false;
    }

    public static IEnumerable<string> StatusLogNames => StatusNames.Values;

    /// <summary>Detected, tracked and extended tracked: the trackable's content can be drawn.</summary>
    public static bool IsFound(this TrackingStatus status) =>
        status is TrackingStatus.Detected or TrackingStatus.Tracked or TrackingStatus.ExtendedTracked;
}
