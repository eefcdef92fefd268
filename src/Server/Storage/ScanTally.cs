namespace Feria.Server.Storage;

/// <summary>
/// Which posts are scans. A visitor's one scan may post its target more than once (the app posts again for a result
/// that carries metadata, both at once), so a post counts as a scan only when its visitor did not post the same target
/// just before: its session within <see cref="SameScanWindow"/>, or, for a client still without a session (whose
/// posts at once each get a new one), its address within <see cref="SameAddressWindow"/>. The address's window is
/// short because many visitors may share one address (a fair's wireless network).
/// </summary>
public static class ScanTally
{
    public static readonly TimeSpan SameScanWindow = TimeSpan.FromMinutes(5);

    public static readonly TimeSpan SameAddressWindow = TimeSpan.FromSeconds(2);

    /// <summary>How the keys of a visitor's session begin.</summary>
    public const string SessionPrefix = "session:";

    /// <summary>
    /// The posts of a batch (of known targets) that are scans, by index, given each key's link before the batch
    /// (<paramref name="previous"/>: target and time of its last post, in Unix seconds); repeats within the batch
    /// are found here as well.
    /// </summary>
    public static List<int> Scans(IReadOnlyList<PostRecord> posts, Func<int, bool> known,
        IReadOnlyDictionary<string, (string Target, long PostedAt)> previous)
    {
        var last = new Dictionary<string, (string Target, long PostedAt)>(previous, StringComparer.Ordinal);
        var scans = new List<int>();
        for (var i = 0; i < posts.Count; i++)
        {
            if (!known(i)) continue;
            var post = posts[i];
            var at = post.PostedAt.ToUnixTimeSeconds();
            var repeat = false;
            foreach (var key in post.ClientKeys)
                if (last.TryGetValue(key, out var link) && link.Target == post.TargetId && Math.Abs(at - link.PostedAt) < WindowOf(key)) repeat = true;
            foreach (var key in post.ClientKeys) last[key] = (post.TargetId, at);
            if (!repeat) scans.Add(i);
        }
        return scans;
    }

    /// <summary>How long, in seconds, a key's last post of a target makes another post of it the same scan.</summary>
    public static long WindowOf(string key) =>
        (long)(key.StartsWith(SessionPrefix, StringComparison.Ordinal) ? SameScanWindow : SameAddressWindow).TotalSeconds;

    public static long HourOf(PostRecord post) => post.PostedAt.ToUnixTimeSeconds() / 3600 * 3600;

    public const long SecondsADay = 86400;

    /// <summary>The start of the UTC day an hour (in Unix seconds) is in: the key of the stands' daily totals.</summary>
    public static long DayOf(long hour) => hour / SecondsADay * SecondsADay;

    /// <summary>The first UTC day that begins at or after a time: from it on a total reads whole days.</summary>
    public static long FirstWholeDayFrom(long time) => DayOf(time + SecondsADay - 1);
}
