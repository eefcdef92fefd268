using System.Collections.Immutable;
using Feria.Vision.Recognition;

namespace Feria.Vision.Service;

/// <summary>
/// The recognition service without its transport: the target database (one target per exhibitor logo, with its
/// name, unique identifier, metadata, width in scene units and the picture as registered) and the query that finds
/// which target a camera frame shows. Safe to use from several threads at once: queries read the database as it
/// is and never wait for a registration, removal or sync, which are made one at a time.
/// </summary>
public sealed class RecognitionService
{
    /// <summary>Largest query frame accepted, in bytes; clients send frames of well under 100 KB.</summary>
    public const int MaximumQueryBytes = 4 * 1024 * 1024;

    /// <summary>Longest side of a query frame.</summary>
    public const int MaximumQuerySide = 4096;

    public const int MaximumPictureBytes = 16 * 1024 * 1024;
    public const int MaximumPictureSide = 8192;

    // Writers take turns; readers take the current state and never wait.
    private readonly Lock _writeGate = new();
    private readonly RecognitionMatcher _matcher = new();
    private volatile ImmutableDictionary<string, Entry> _entries = ImmutableDictionary.Create<string, Entry>(StringComparer.Ordinal);
    private long _registered;
    private long _version;

    /// <summary>How many targets are registered.</summary>
    public int Count => _entries.Count;

    /// <summary>Counts the changes of the database: a new value means other targets (or other versions of them).</summary>
    public long Version => Interlocked.Read(ref _version);

    /// <summary>Registers a target; its tracking rating is computed from the picture's features.</summary>
    /// <param name="targetSize">The target's width in scene units, given to the tracker with every match.</param>
    /// <exception cref="FormatException">The picture is not a PNG or JPEG of a sensible size.</exception>
    /// <exception cref="ArgumentException">A target with that identifier is registered, or a name or size is unusable.</exception>
    public TargetSummary Register(RecognitionTarget target, float targetSize = 1f)
    {
        var prepared = Prepare(target, targetSize);
        lock (_writeGate)
        {
            if (_entries.ContainsKey(target.UniqueId))
                throw new ArgumentException($"A target with the identifier '{target.UniqueId}' is already registered.", nameof(target));
            Apply([], [prepared]);
        }
        return prepared.Summary;
    }

    /// <summary>Removes the target with this identifier; false when there is none.</summary>
    public bool Remove(string uniqueTargetId)
    {
        lock (_writeGate)
        {
            if (!_entries.ContainsKey(uniqueTargetId)) return false;
            Apply([uniqueTargetId], []);
            return true;
        }
    }

    /// <summary>
    /// Makes the registered targets exactly <paramref name="targets"/>: registers the new ones, removes those not
    /// listed and registers again those whose name, metadata or picture changed, all in one change that queries see
    /// at once when it is done. Returns how many were added and removed.
    /// </summary>
    /// <param name="refused">
    /// When given, a target that cannot be registered (a picture that is no usable PNG or JPEG, an unusable identifier
    /// or name, a second target with the same identifier) is passed to it with the reason and left out, and the others
    /// are registered all the same; when not, the first such target ends the sync with its exception, and nothing changes.
    /// </param>
    public (int Added, int Removed) Sync(IReadOnlyCollection<RecognitionTarget> targets, float targetSize = 1f,
        Action<RecognitionTarget, Exception>? refused = null)
    {
        ArgumentNullException.ThrowIfNull(targets);
        var wanted = new Dictionary<string, RecognitionTarget>(StringComparer.Ordinal);
        foreach (var target in targets)
            if (!wanted.TryAdd(target.UniqueId, target))
            {
                var twice = new ArgumentException($"A target with the identifier '{target.UniqueId}' is listed more than once.", nameof(targets));
                if (refused is null) throw twice;
                refused(target, twice);
            }
        lock (_writeGate)
        {
            var entries = _entries;
            var removed = entries.Values
                .Where(e => !wanted.TryGetValue(e.Target.UniqueId, out var target) || !e.Matches(target, targetSize))
                .Select(e => e.Target.UniqueId).ToHashSet(StringComparer.Ordinal);
            return Change(removed, [.. wanted.Values.Where(t => !entries.ContainsKey(t.UniqueId) || removed.Contains(t.UniqueId))], targetSize, refused);
        }
    }

    /// <summary>
    /// Removes some targets and registers others (again, for those registered already) in one change that queries
    /// see at once when it is done. Returns how many were added and removed.
    /// </summary>
    /// <param name="refused">As for <see cref="Sync"/>: where targets that cannot be registered go; without it, the first ends the change.</param>
    public (int Added, int Removed) Change(IReadOnlyCollection<string> removed, IReadOnlyCollection<RecognitionTarget> added, float targetSize = 1f,
        Action<RecognitionTarget, Exception>? refused = null)
    {
        ArgumentNullException.ThrowIfNull(removed);
        ArgumentNullException.ThrowIfNull(added);
        var adding = added.ToList();

        // The features take a while: computed for all new targets at once, while queries go on.
        var prepared = new Entry?[adding.Count];
        var failures = new Exception?[adding.Count];
        Parallel.For(0, adding.Count, i =>
        {
            try
            {
                prepared[i] = Prepare(adding[i], targetSize);
            }
            catch (Exception e) when (e is FormatException or ArgumentException or OpenCvSharp.OpenCVException)
            {
                failures[i] = e;
            }
        });
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 0; i < adding.Count; i++)
        {
            if (failures[i] is null && !seen.Add(adding[i].UniqueId))
            {
                failures[i] = new ArgumentException($"A target with the identifier '{adding[i].UniqueId}' is listed more than once.", nameof(added));
                prepared[i] = null;
            }
            if (failures[i] is not { } failure) continue;
            if (refused is null) throw failure;
            refused(adding[i], failure);
        }
        var ready = prepared.OfType<Entry>().ToList();
        lock (_writeGate)
        {
            var entries = _entries;
            var gone = removed.Concat(ready.Select(e => e.Target.UniqueId)).Where(entries.ContainsKey).Distinct(StringComparer.Ordinal).ToList();
            Apply(gone, ready);
            return (ready.Count, gone.Count);
        }
    }

    /// <summary>
    /// Removes some targets and registers others whose features were made beforehand (by <see cref="RegisteredTarget.Create"/>
    /// or read back with <see cref="RegisteredTarget.FromSavedFeatures"/>), in one change that queries see at once when it is
    /// done. Their pictures are not kept: <see cref="Picture"/> answers null for them, and whoever keeps the pictures serves them.
    /// </summary>
    public (int Added, int Removed) Change(IReadOnlyCollection<string> removed, IReadOnlyList<RegisteredTarget> added, float targetSize = 1f)
    {
        ArgumentNullException.ThrowIfNull(removed);
        ArgumentNullException.ThrowIfNull(added);
        if (!(targetSize > 0) || !float.IsFinite(targetSize)) throw new ArgumentOutOfRangeException(nameof(targetSize), "A target size is a positive number.");
        if (added.Select(t => t.UniqueId).Distinct(StringComparer.Ordinal).Count() != added.Count)
            throw new ArgumentException("A target identifier is listed more than once.", nameof(added));
        lock (_writeGate)
        {
            var entries = _entries;
            var gone = removed.Concat(added.Select(t => t.UniqueId)).Where(entries.ContainsKey).Distinct(StringComparer.Ordinal).ToList();
            Apply(gone, [.. added.Select(t => new Entry(t, null, null, targetSize, 0))]);
            return (added.Count, gone.Count);
        }
    }

    public TargetList List() => new([.. _entries.Values.OrderBy(e => e.Order).Select(e => e.Summary)]);

    /// <summary>The target ready for tracking, or null when none has that identifier.</summary>
    public RegisteredTarget? Find(string uniqueTargetId) => EntryOf(uniqueTargetId)?.Target;

    /// <summary>The picture a target was registered with and its content type; null when none has that identifier, or its picture is not kept here.</summary>
    public (byte[] Picture, string ContentType)? Picture(string uniqueTargetId) =>
        EntryOf(uniqueTargetId) is { Picture: { } picture, ContentType: { } type } ? (picture, type) : null;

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

    private Entry? EntryOf(string uniqueTargetId) => _entries.GetValueOrDefault(uniqueTargetId);

    /// <summary>Checks a target and computes its features, without touching the database.</summary>
    private Entry Prepare(RecognitionTarget target, float targetSize)
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentException.ThrowIfNullOrWhiteSpace(target.UniqueId);
        ArgumentNullException.ThrowIfNull(target.Name);
        if (!(targetSize > 0) || !float.IsFinite(targetSize)) throw new ArgumentOutOfRangeException(nameof(targetSize), "A target size is a positive number.");
        var header = CheckPicture(target.Picture, MaximumPictureBytes, MaximumPictureSide)
            ?? throw new FormatException($"The picture of '{target.Name}' is not a PNG or JPEG of at most {MaximumPictureSide} pixels a side.");
        var picture = target.Picture.ToArray();
        var registered = RegisteredTarget.Create(target with { Picture = picture });
        return new Entry(registered, picture, header.ContentType, targetSize, 0);
    }

    /// <summary>One change of the database, under the write gate: the matcher's index first, then the entries.</summary>
    private void Apply(IReadOnlyCollection<string> removed, IReadOnlyList<Entry> added)
    {
        _matcher.Update(removed, [.. added.Select(e => e.Target)]);
        var entries = _entries.RemoveRange(removed);
        foreach (var entry in added) entries = entries.SetItem(entry.Target.UniqueId, entry with { Order = ++_registered });
        _entries = entries;
        Interlocked.Increment(ref _version);
    }

    private static (int Width, int Height, string ContentType)? CheckPicture(byte[] picture, int maximumBytes, int maximumSide)
    {
        if (picture is null || picture.Length == 0 || picture.Length > maximumBytes) return null;
        var header = PictureHeader.Read(picture);
        if (header is not { } h || h.Width <= 0 || h.Height <= 0 || h.Width > maximumSide || h.Height > maximumSide) return null;
        return header;
    }

    private sealed record Entry(RegisteredTarget Target, byte[]? Picture, string? ContentType, float TargetSize, long Order)
    {
        public TargetSummary Summary { get; } = new(Target.UniqueId, Target.Name, Target.Metadata, Target.TrackingRating, TargetSize,
            Target.Width, Target.Height, Target.FeatureCount);

        public bool Matches(RecognitionTarget target, float targetSize) =>
            target.Name == Target.Name && target.Metadata == Target.Metadata && targetSize == TargetSize
            && Picture is not null && target.Picture.AsSpan().SequenceEqual(Picture);
    }
}
