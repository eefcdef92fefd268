using Feria.Vision.Features;
using Feria.Vision.Frames;
using OpenCvSharp;

namespace Feria.Vision.Recognition;

/// <summary>
/// The recognition service's target database and query: finds which registered target a
/// frame shows, if any. An index of visual words ranks the targets against the frame and picks a
/// few candidates; each is then verified with the ratio test and a RANSAC homography, and the one
/// with most agreeing pairs wins if it passes the confidence bound. Queries read the current index
/// without locks, from any number of threads; registrations and removals build the next index
/// and swap it in, so a query never waits for them.
/// </summary>
public sealed class RecognitionMatcher
{
    /// <summary>Frames are shrunk to at most this on their longer side before matching.</summary>
    public const int QueryFrameSide = 640;

    public const int FrameFeatures = 1500;

    /// <summary>Low, because frames are softer than the registered pictures.</summary>
    public const int FrameFastThreshold = 12;

    /// <summary>How frames are described first: their strongest keypoints.</summary>
    internal static FeatureSettings FrameSettings { get; } = new(FrameFeatures, FrameFastThreshold);

    /// <summary>The frame's keypoints spread over it, for a second look when its strongest find nothing.</summary>
    internal static FeatureSettings SpreadFrameSettings { get; } = new(FrameFeatures, FrameFastThreshold, Spread: true);

    /// <summary>Feature pairs that must agree with the homography for a match.</summary>
    public const int MinimumInliers = 20;

    /// <summary>
    /// Fewer agreeing pairs suffice when they are spread over much of the target (at least <see cref="FewInliersSpan"/>
    /// of its area) and the homography is a sane view: a small, far or oblique view of a logo keeps few features, but
    /// chance agreements with another picture do not spread over it.
    /// </summary>
    public const int MinimumSpreadInliers = 12;

    /// <summary>Share of the target's area that fewer than <see cref="MinimumInliers"/> agreeing points must span.</summary>
    public const double FewInliersSpan = 0.2;

    private const ulong RandomSeed = 0x5eed;

    /// <summary>Corners this near (a share of the frame's width) to the match's are the same finding.</summary>
    public const double SamePlaceShareOfWidth = 0.05;

    /// <summary>Inliers at which confidence reaches 1.</summary>
    public const int FullConfidenceInliers = 80;

    /// <summary>
    /// Share of the target's area that its agreeing points must span: a logo is recognised from
    /// the whole of it, not from one word of lettering that another logo happens to share.
    /// </summary>
    public const double MinimumSpan = 0.06;

    public const int CandidatesVerified = 4;

    /// <summary>A candidate matched with this many inliers settles the query; the rest are not verified.</summary>
    public const int ConclusiveInliers = 40;

    /// <summary>Votes a target needs from the frame's descriptors before it is worth verifying.</summary>
    public const int MinimumVotes = 4;

    /// <summary>Candidates searched in full, best first, when the index's pairs verify none.</summary>
    public const int CandidatesSearchedInFull = 1;

    private readonly Lock _writeGate = new();
    private volatile RecognitionIndex _index = RecognitionIndex.Empty;

    /// <summary>Lowest confidence a match may have: that of <see cref="MinimumSpreadInliers"/> inliers.</summary>
    public static double ConfidenceBound => ConfidenceOf(MinimumSpreadInliers);

    public IReadOnlyList<RegisteredTarget> Targets => _index.Targets;

    /// <summary>How many targets are registered.</summary>
    public int Count => _index.Count;

    /// <summary>The index queries read now.</summary>
    internal RecognitionIndex Index => _index;

    /// <exception cref="FormatException">The picture is not PNG or JPEG.</exception>
    /// <exception cref="ArgumentException">A target with the same unique identifier is registered.</exception>
    public RegisteredTarget Register(RecognitionTarget target) => Register(RegisteredTarget.Create(target));

    /// <exception cref="ArgumentException">A target with the same unique identifier is registered.</exception>
    public RegisteredTarget Register(RegisteredTarget target)
    {
        ArgumentNullException.ThrowIfNull(target);
        Update([], [target]);
        return target;
    }

    /// <summary>Registers several targets at once: one new index for all of them.</summary>
    /// <exception cref="ArgumentException">A target's identifier is registered already, or given twice; then none is registered.</exception>
    public void RegisterAll(IEnumerable<RegisteredTarget> targets) => Update([], [.. targets]);

    /// <summary>Removes the target with this identifier; false when there is none.</summary>
    public bool Remove(string uniqueId)
    {
        lock (_writeGate)
        {
            if (!_index.Contains(uniqueId)) return false;
            Change([uniqueId], []);
            return true;
        }
    }

    /// <summary>
    /// Removes some targets and adds others in one change. Queries meanwhile go on with the index as it was and see
    /// the change all at once when it is done; changes are made one at a time.
    /// </summary>
    /// <exception cref="ArgumentException">An added identifier is registered and not removed, or given twice; then nothing changes.</exception>
    public void Update(IReadOnlyCollection<string> removed, IReadOnlyList<RegisteredTarget> added)
    {
        ArgumentNullException.ThrowIfNull(removed);
        ArgumentNullException.ThrowIfNull(added);
        lock (_writeGate) Change(removed, added);
    }

    /// <summary>
    /// The recognition descriptors of a target this matcher holds, from its index: registration hands them over, so
    /// that a catalogue's descriptors are kept once, in the index's lists.
    /// </summary>
    internal ulong[] RecognitionDescriptorsOf(RegisteredTarget target)
    {
        var index = _index;
        if (!ReferenceEquals(index.Find(target.UniqueId), target)) throw new InvalidOperationException($"The target '{target.UniqueId}' is not registered here.");
        return index.FeaturesOf(target.UniqueId).Descriptors;
    }

    private void Change(IReadOnlyCollection<string> removed, IReadOnlyList<RegisteredTarget> added)
    {
        var index = _index;
        var next = index.With(removed, added, [.. added.Select(t => t.RecognitionFeatures)]);
        // Removed targets take their descriptors back from the index that held them, before it is replaced.
        foreach (var id in removed)
            if (index.Find(id) is { } gone && gone.RecognitionDescriptorsHeldBy(this))
                gone.TakeBackRecognitionDescriptors(this, index.FeaturesOf(id).Descriptors);
        _index = next;
        foreach (var target in added) target.HandOverRecognitionDescriptors(this);
    }

    /// <summary>The best match in a PNG or JPEG frame, or null when no registered target is seen.</summary>
    /// <exception cref="FormatException">The bytes are not a picture.</exception>
    public RecognitionMatch? Query(byte[] encodedFrame)
    {
        using var gray = FrameMats.Decode(encodedFrame, gray: true);
        return Query(gray);
    }

    /// <summary>The best match in the frame, or null when no registered target is seen.</summary>
    public RecognitionMatch? Query(Frame frame)
    {
        using var gray = FrameMats.ToGrayMat(frame);
        return Query(gray);
    }

    internal static double ConfidenceOf(int inliers) => Math.Min(1.0, (double)inliers / FullConfidenceInliers);

    private RecognitionMatch? Query(Mat gray)
    {
        var index = _index;
        if (index.Count == 0) return null;
        // RANSAC draws from the thread's random generator: started afresh, the same frame gets the same answer
        // whatever the thread ran before.
        Cv2.SetTheRNG(RandomSeed);

        var scale = Math.Min(1.0, (double)QueryFrameSide / Math.Max(gray.Cols, gray.Rows));
        using var small = scale < 1 ? FrameMats.Resize(gray, scale) : null;
        var picture = small ?? gray;
        // The frame's strongest keypoints find most logos; where they find none, the keypoints spread over the frame
        // are tried, which keep a share for a small logo in a busy scene.
        // The second look shares most keypoints with the first: what those found in the index is not looked up again.
        FrameVotes? votes = null;
        var found = Find(index, picture, FrameSettings, CandidatesSearchedInFull, ref votes) ?? Find(index, picture, SpreadFrameSettings, 0, ref votes);
        if (found is not { } answer) return null;
        var (bestTarget, best) = answer;
        var back = (float)(1 / scale);
        return new RecognitionMatch(bestTarget, ConfidenceOf(best.Inliers), best.Inliers,
            best.Corners.Scaled(back), best.Homography.ThenScaled(back));
    }

    private static (RegisteredTarget Target, PlaneMatch Match)? Find(RecognitionIndex index, Mat picture, FeatureSettings settings, int searchedInFull, ref FrameVotes? votes)
    {
        PlaneFeatures frame;
        using (var extractor = new FeatureExtractor(settings))
            frame = extractor.Extract(picture);

        // The index's own pairs settle most queries. When they settle none, the likeliest candidates are searched in
        // full: a small view of a logo has few pairs, and some of them went to look-alike descriptors of other targets.
        var candidates = index.Candidates(frame, CandidatesVerified, MinimumVotes, votes, out votes);
        // The candidates' descriptors are kept in the index's lists alone: gathered once for each candidate verified.
        var gathered = new PlaneFeatures?[candidates.Count];
        PlaneFeatures FeaturesOf(int i) => gathered[i] ??= index.FeaturesOf(candidates[i].Slot);

        RegisteredTarget? bestTarget = null;
        PlaneFeatures? bestFeatures = null;
        PlaneMatch? best = null, bestConfirmed = null;
        bool Consider(int i, PlaneMatch? match)
        {
            var candidate = candidates[i].Target;
            if (match is null || (best is not null && match.Inliers <= best.Inliers)) return false;
            var span = SpanOf(match, candidate);
            if (span < MinimumSpan || (match.Inliers < MinimumInliers && span < FewInliersSpan)) return false;
            // The recognition features include simulated tilted views, whose look-alikes are more common: the target's
            // distinctive plain features (the tracker's) must be found where the match puts them.
            var plain = FeaturesOf(i).First(candidate.FeatureCount);
            var confirmed = PlaneMatcher.Confirm(match, plain, candidate.DistinctiveFeatures, candidate.Width, candidate.Height,
                frame, picture.Cols, picture.Rows, MinimumSpreadInliers);
            if (confirmed is null) return false;
            bestConfirmed = confirmed;
            (best, bestTarget, bestFeatures) = (match, candidate, plain);
            return match.Inliers >= ConclusiveInliers;
        }

        for (var i = 0; i < candidates.Count; i++)
        {
            var t = candidates[i].Target;
            if (Consider(i, PlaneMatcher.MatchPairs(FeaturesOf(i), t.Width, t.Height, frame, picture.Cols, picture.Rows, MinimumSpreadInliers, candidates[i].Pairs))) break;
        }
        if (best is null)
        {
            for (var i = 0; i < Math.Min(searchedInFull, candidates.Count); i++)
            {
                var t = candidates[i].Target;
                if (Consider(i, PlaneMatcher.Match(FeaturesOf(i), t.Width, t.Height, frame, picture.Cols, picture.Rows, MinimumSpreadInliers))) break;
            }
        }
        if (best is null || bestTarget is null || bestFeatures is null) return null;

        // The recognition features include tilted and far views, whose positions are less exact: where the target's
        // finer features (the tracker's) find it at the same place, their corners are answered, from the pairs that
        // agree with them closely. Only the frame's features near where the match puts the target can pair with it
        // there: the search leaves the others out, as it costs comparisons with every frame feature it is given.
        var margin = (float)(SamePlaceShareOfWidth * picture.Cols);
        var around = frame.Only([.. Enumerable.Range(0, frame.Count).Where(i => best.Corners.IsNear(new System.Numerics.Vector2(frame.Points[i].X, frame.Points[i].Y), margin))]);
        var exact = PlaneMatcher.Match(bestFeatures, bestTarget.Width, bestTarget.Height, around, picture.Cols, picture.Rows, MinimumSpreadInliers);
        if (exact is not null && exact.Corners.MaxCornerDistance(best.Corners) < SamePlaceShareOfWidth * picture.Cols)
        {
            var tight = PlaneMatcher.Tighten(exact, bestTarget.Width, bestTarget.Height, picture.Cols, picture.Rows, MinimumSpreadInliers);
            best = best with { Homography = tight.Homography, Corners = tight.Corners };
        }
        else if (bestConfirmed is not null && bestConfirmed.Corners.MaxCornerDistance(best.Corners) < SamePlaceShareOfWidth * picture.Cols)
            best = best with { Homography = bestConfirmed.Homography, Corners = bestConfirmed.Corners };
        // RANSAC's bound lets in pairs a few pixels off; the corners answered come from the pairs that agree closely.
        else
            best = PlaneMatcher.Tighten(best, bestTarget.Width, bestTarget.Height, picture.Cols, picture.Rows, MinimumSpreadInliers);
        return (bestTarget, best);
    }

    private static double SpanOf(PlaneMatch match, RegisteredTarget target)
    {
        var hull = Cv2.ConvexHull(match.TargetPoints);
        return Cv2.ContourArea(hull) / ((double)target.Width * target.Height);
    }
}
