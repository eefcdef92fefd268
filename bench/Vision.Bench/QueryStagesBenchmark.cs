using BenchmarkDotNet.Attributes;
using Feria.Vision.Features;
using Feria.Vision.Frames;
using Feria.Vision.Pictures;
using Feria.Vision.Recognition;

namespace Feria.Vision.Bench;

/// <summary>
/// Where a recognition query's time goes with 1,000 registered targets, stage by stage, on the same frames as
/// <see cref="RecognitionBenchmark"/> with their features extracted beforehand: the vote in the index (going down the
/// vocabulary, reading the words' lists, ranking), verifying the candidates from the index's pairs, and the full
/// search of the likeliest candidate that a query makes when those pairs verify none. The reference is the
/// extraction itself, as there.
/// </summary>
public class QueryStagesBenchmark
{
    private RecognitionMatcher _matcher = new();
    private byte[][] _encoded = [];
    private PlaneFeatures[] _features = [];
    private IReadOnlyList<IndexCandidate>[] _candidates = [];
    private int _next;

    [Params(1000)]
    public int Targets { get; set; }

    [Params(true, false)]
    public bool ShowingALogo { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _matcher = new RecognitionMatcher();
        _matcher.RegisterAll(BenchTargets.Of(Targets));
        var random = new Random(11);
        var logos = Enumerable.Range(0, 20).Select(i =>
            BenchViews.View(LogoPainter.Paint(random.Next(Targets) + 1), ViewParameters.Random(random), 500 + i, i).EncodeJpeg(80)).ToArray();
        var none = Enumerable.Range(0, 20).Select(i =>
            BenchViews.View(LogoPainter.Paint(100_000 + i), ViewParameters.Random(random), 600 + i, i).EncodeJpeg(80)).ToArray();
        _encoded = ShowingALogo ? logos : none;
        _features = [.. _encoded.Select(frame =>
        {
            using var gray = FrameMats.Decode(frame, gray: true);
            using var extractor = new FeatureExtractor(RecognitionMatcher.FrameFeatures, RecognitionMatcher.FrameFastThreshold);
            return extractor.Extract(gray);
        })];
        _candidates = [.. _features.Select(Vote)];
    }

    [Benchmark(Baseline = true)]
    public int ExtractFrameFeatures()
    {
        using var gray = FrameMats.Decode(_encoded[_next++ % _encoded.Length], gray: true);
        using var extractor = new FeatureExtractor(RecognitionMatcher.FrameFeatures, RecognitionMatcher.FrameFastThreshold);
        return extractor.Extract(gray).Count;
    }

    [Benchmark]
    public int VoteInIndex() => Vote(_features[_next++ % _features.Length]).Count;

    /// <summary>The candidates one by one until one is matched with conclusive inliers, as a query does.</summary>
    [Benchmark]
    public int VerifyCandidatesFromIndexPairs()
    {
        var n = _next++ % _features.Length;
        var best = 0;
        foreach (var found in _candidates[n])
        {
            var t = found.Target;
            var match = PlaneMatcher.MatchPairs(_matcher.Index.FeaturesOf(found.Slot), t.Width, t.Height, _features[n], BenchViews.Camera.FrameWidth, BenchViews.Camera.FrameHeight,
                RecognitionMatcher.MinimumInliers, found.Pairs);
            best = Math.Max(best, match?.Inliers ?? 0);
            if (best >= RecognitionMatcher.ConclusiveInliers) break;
        }
        return best;
    }

    [Benchmark]
    public int SearchLikeliestCandidateInFull()
    {
        var n = _next++ % _features.Length;
        if (_candidates[n].Count == 0) return 0;
        var t = _candidates[n][0].Target;
        return PlaneMatcher.Match(_matcher.Index.FeaturesOf(_candidates[n][0].Slot), t.Width, t.Height, _features[n], BenchViews.Camera.FrameWidth, BenchViews.Camera.FrameHeight,
            RecognitionMatcher.MinimumInliers)?.Inliers ?? 0;
    }

    private IReadOnlyList<IndexCandidate> Vote(PlaneFeatures frame) =>
        _matcher.Index.Candidates(frame, RecognitionMatcher.CandidatesVerified, RecognitionMatcher.MinimumVotes);
}
