using Feria.Vision.Recognition;

namespace Feria.Vision.Service;

/// <summary>
/// The recognition service without its transport: the target database (one target per exhibitor logo, with its
/// name, unique identifier, metadata, width in scene units and the picture as registered) and the query that finds
/// which target a camera frame shows. Safe to use from several threads at once.
/// </summary>
public sealed class RecognitionService
{
    /// <summary>Largest query frame accepted, in bytes; clients send frames of well under 100 KB.</summary>
    public const int MaximumQueryBytes = 4 * 1024 * 1024;

    /// <summary>Longest side of a query frame.</summary>
    public const int MaximumQuerySide = 4096;

    public const int MaximumPictureBytes = 16 * 1024 * 1024;
    public const int MaximumPictureSide = 8192;

    private readonly object _gate = new();
    private readonly RecognitionMatcher _matcher = new();
    private readonly Dictionary<string, Entry> _entries = [];
    private readonly List<string> _order = [];

    /// <summary>How many targets are registered.</summary>
    public int Count
    {
        get { lock (_gate) return _entries.Count; }
    }

    /// <summary>Registers a target; its tracking rating is computed from the picture's features.</summary>
    /// <param name="targetSize">The target's width in scene units, given to the tracker with every match.</param>
    /// <exception cref="FormatException">The picture is not a PNG or JPEG of a sensible size.</exception>
    /// <exception cref="ArgumentException">A target with that identifier is registered, or a name or size is unusable.</exception>
    public TargetSummary Register(RecognitionTarget target, float targetSize = 1f)
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentException.ThrowIfNullOrWhiteSpace(target.UniqueId);
        ArgumentNullException.ThrowIfNull(target.Name);
        if (!(targetSize > 0) || !float.IsFinite(targetSize)) throw new ArgumentOutOfRangeException(nameof(targetSize), "A target size is a positive number.");
        var header = CheckPicture(target.Picture, MaximumPictureBytes, MaximumPictureSide)
            ?? throw new FormatException($"The picture of '{target.Name}' is not a PNG or JPEG of at most {MaximumPictureSide} pixels a side.");
        // The features are computed outside the lock: it takes a while, and queries go on meanwhile.
        var registered = RegisteredTarget.Create(target with { Picture = [.. target.Picture] });
        lock (_gate)
        {
            if (_entries.ContainsKey(target.UniqueId))
                throw new ArgumentException($"A target with the identifier '{target.UniqueId}' is already registered.", nameof(target));
            _matcher.Register(registered);
            var entry = new Entry(registered, [.. target.Picture], header.ContentType, targetSize);
            _entries[target.UniqueId] = entry;
            _order.Add(target.UniqueId);
            return entry.Summary;
        }
    }

    /// <summary>Removes the target with this identifier; false when there is none.</summary>
    public bool Remove(string uniqueTargetId)
    {
        lock (_gate)
        {
            if (!_entries.Remove(uniqueTargetId)) return false;
            _order.Remove(uniqueTargetId);
            _matcher.Remove(uniqueTargetId);
            return true;
        }
    }

    /// <summary>
    /// Makes the registered targets exactly <paramref name="targets"/>: registers the new ones, removes those not
    /// listed and registers again those whose name, metadata or picture changed. Returns how many were added and removed.
    /// </summary>
    /// <param name="refused">
    /// When given, a target that cannot be registered (a picture that is no usable PNG or JPEG, an unusable identifier
    /// or name, a second target with the same identifier) is passed to it with the reason and left out, and the others
    /// are registered all the same; when not, the first such target ends the sync with its exception.
    /// </param>
    public (int Added, int Removed) Sync(IReadOnlyCollection<RecognitionTarget> targets, float targetSize = 1f,
        Action<RecognitionTarget, Exception>? refused = null)
    {
        ArgumentNullException.ThrowIfNull(targets);
        var wanted = new Dictionary<string, RecognitionTarget>();
        foreach (var target in targets)
            if (!wanted.TryAdd(target.UniqueId, target))
            {
                var twice = new ArgumentException($"A target with the identifier '{target.UniqueId}' is listed more than once.", nameof(targets));
                if (refused is null) throw twice;
                refused(target, twice);
            }
        int added = 0, removed = 0;
        foreach (var summary in List().Targets)
        {
            var entry = EntryOf(summary.UniqueTargetId);
            if (entry is not null && wanted.TryGetValue(summary.UniqueTargetId, out var target) && entry.Matches(target, targetSize)) continue;
            if (Remove(summary.UniqueTargetId)) removed++;
        }
        foreach (var target in wanted.Values)
        {
            if (EntryOf(target.UniqueId) is not null) continue;
            try
            {
                Register(target, targetSize);
            }
            catch (Exception e) when (refused is not null && e is FormatException or ArgumentException or OpenCvSharp.OpenCVException)
            {
                refused(target, e);
                continue;
            }
            added++;
        }
        return (added, removed);
    }

    public TargetList List()
    {
        lock (_gate) return new TargetList([.. _order.Select(id => _entries[id].Summary)]);
    }

    /// <summary>The target ready for tracking, or null when none has that identifier.</summary>
    public RegisteredTarget? Find(string uniqueTargetId) => EntryOf(uniqueTargetId)?.Target;

    /// <summary>The picture a target was registered with and its content type, or null when none has that identifier.</summary>
    public (byte[] Picture, string ContentType)? Picture(string uniqueTargetId) =>
        EntryOf(uniqueTargetId) is { } entry ? (entry.Picture, entry.ContentType) : null;

    /// <summary>The best match in a PNG or JPEG camera frame, or no match.</summary>
    /// <exception cref="RecognitionRequestException">The frame is too large (413) or not a picture (400).</exception>
    public RecognitionAnswer Query(byte[] frame)
    {
        ArgumentNullException.ThrowIfNull(frame);
        if (frame.Length > MaximumQueryBytes)
            throw new RecognitionRequestException(413, $"A query frame may have at most {MaximumQueryBytes} bytes.");
        var header = CheckPicture(frame, MaximumQueryBytes, MaximumQuerySide)
            ?? throw new RecognitionRequestException(400, $"A query frame must be a JPEG or PNG picture of at most {MaximumQuerySide} pixels a side.");
        RecognitionMatch? match;
        try
        {
            match = _matcher.Query(frame);
        }
        catch (FormatException)
        {
            throw new RecognitionRequestException(400, "The query frame could not be decoded.");
        }
        if (match is null) return RecognitionAnswer.NoMatch;
        var entry = EntryOf(match.Target.UniqueId);
        if (entry is null) return RecognitionAnswer.NoMatch;
        var t = match.Target;
        return new RecognitionAnswer(new MatchedTarget(t.Name, t.UniqueId, t.Metadata, t.TrackingRating, entry.TargetSize,
            Math.Round(match.Confidence, 4), match.Inliers, [.. match.Corners.Corners.Select(c => new FramePoint(c.X, c.Y))],
            header.Width, header.Height));
    }

    private Entry? EntryOf(string uniqueTargetId)
    {
        lock (_gate) return _entries.GetValueOrDefault(uniqueTargetId);
    }

    private static (int Width, int Height, string ContentType)? CheckPicture(byte[] picture, int maximumBytes, int maximumSide)
    {
        if (picture is null || picture.Length == 0 || picture.Length > maximumBytes) return null;
        var header = PictureHeader.Read(picture);
        if (header is not { } h || h.Width <= 0 || h.Height <= 0 || h.Width > maximumSide || h.Height > maximumSide) return null;
        return header;
    }

    private sealed record Entry(RegisteredTarget Target, byte[] Picture, string ContentType, float TargetSize)
    {
        public TargetSummary Summary { get; } = new(Target.UniqueId, Target.Name, Target.Metadata, Target.TrackingRating, TargetSize,
            Target.Width, Target.Height, Target.FeatureCount);

        public bool Matches(RecognitionTarget target, float targetSize) =>
            target.Name == Target.Name && target.Metadata == Target.Metadata && targetSize == TargetSize && target.Picture.AsSpan().SequenceEqual(Picture);
    }
}
