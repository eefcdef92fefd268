using Feria.Vision.Features;
using Feria.Vision.Frames;
using OpenCvSharp;

namespace Feria.Vision.Recognition;

/// <summary>
/// The recognition service's target database and query: finds which registered target a
/// frame shows, if any. A shared descriptor index picks a few candidate targets; each is then
/// verified with the ratio test and a RANSAC homography, and the one with most agreeing pairs
/// wins if it passes the confidence bound. Safe to query from several threads while targets
/// are added and removed.
/// </summary>
public sealed class RecognitionMatcher
{
    /// <summary>Frames are shrunk to at most this on their longer side before matching.</summary>
    public const int QueryFrameSide = 640;

    public const int FrameFeatures = 1500;

    /// <summary>Low, because frames are softer than the registered pictures.</summary>
    public const int FrameFastThreshold = 12;

    /// <summary>Feature pairs that must agree with the homography for a match.</summary>
    public const int MinimumInliers = 20;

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
    public const int MinimumVotes = 5;

    private readonly object _gate = new();
    private readonly List<RegisteredTarget> _targets = [];
    private DescriptorIndex? _index;

    /// <summary>Lowest confidence a match may have: that of <see cref="MinimumInliers"/> inliers.</summary>
    public static double ConfidenceBound => ConfidenceOf(MinimumInliers);

    public IReadOnlyList<RegisteredTarget> Targets
    {
        get { lock (_gate) return [.. _targets]; }
    }

    /// <exception cref="FormatException">The picture is not PNG or JPEG.</exception>
    /// <exception cref="ArgumentException">A target with the same unique identifier is registered.</exception>
    public RegisteredTarget Register(RecognitionTarget target) => Register(RegisteredTarget.Create(target));

    /// <exception cref="ArgumentException">A target with the same unique identifier is registered.</exception>
    public RegisteredTarget Register(RegisteredTarget target)
    {
        lock (_gate)
        {
            if (_targets.Any(t => t.UniqueId == target.UniqueId))
                throw new ArgumentException($"a target with identifier {target.UniqueId} is already registered", nameof(target));
            _targets.Add(target);
            _index = null;
        }
        return target;
    }

    /// <summary>Removes the target with this identifier; false when there is none.</summary>
    public bool Remove(string uniqueId)
    {
        lock (_gate)
        {
            int removed = _targets.RemoveAll(t => t.UniqueId == uniqueId);
            if (removed > 0) _index = null;
            return removed > 0;
        }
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
        var index = CurrentIndex();
        if (index.Targets.Count == 0) return null;

        double scale = Math.Min(1.0, (double)QueryFrameSide / Math.Max(gray.Cols, gray.Rows));
        using var small = scale < 1 ? FrameMats.Resize(gray, scale) : null;
        var picture = small ?? gray;
        PlaneFeatures frame;
        using (var extractor = new FeatureExtractor(FrameFeatures, FrameFastThreshold))
            frame = extractor.Extract(picture);

        RegisteredTarget? bestTarget = null;
        PlaneMatch? best = null;
        foreach (var candidate in index.Candidates(frame, CandidatesVerified, MinimumVotes))
        {
            var match = PlaneMatcher.Match(candidate.Features, candidate.Width, candidate.Height,
                frame, picture.Cols, picture.Rows, MinimumInliers);
            if (match is null || (best is not null && match.Inliers <= best.Inliers)) continue;
            if (SpanOf(match, candidate) < MinimumSpan) continue;
            best = match;
            bestTarget = candidate;
            if (match.Inliers >= ConclusiveInliers) break;
        }
        if (best is null || bestTarget is null) return null;

        float back = (float)(1 / scale);
        return new RecognitionMatch(bestTarget, ConfidenceOf(best.Inliers), best.Inliers,
            best.Corners.Scaled(back), best.Homography.ThenScaled(back));
    }

    private static double SpanOf(PlaneMatch match, RegisteredTarget target)
    {
        var hull = Cv2.ConvexHull(match.TargetPoints);
        return Cv2.ContourArea(hull) / ((double)target.Width * target.Height);
    }

    private DescriptorIndex CurrentIndex()
    {
        lock (_gate) return _index ??= new DescriptorIndex([.. _targets]);
    }
}
