/*
 * Times whole queries on encoded frames against a matcher that setup has filled. Setup prepares
 * the matcher and two sets of twenty frames for each target count. The benchmark methods then step
 * through a set with one shared counter, wrapped by remainder.
 */
using BenchmarkDotNet.Attributes;
using Feria.Vision.Features;
using Feria.Vision.Frames;
using Feria.Vision.Pictures;
using Feria.Vision.Recognition;

namespace Feria.Vision.Bench;

/// <summary>
/// One recognition query (a 640 x 480 JPEG frame, as the service receives it) against 10, 1,000 or 10,000 registered
/// targets, beside its reference: decoding the same frames and extracting their features, as every query does first.
/// </summary>
public class RecognitionBenchmark
{
    private RecognitionMatcher _matcher = new();
    private byte[][] _showingALogo = [];
    private byte[][] _showingNone = [];
    private int _next;

    [Params(10, 1000, 10_000)]
    public int Targets { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _matcher = new RecognitionMatcher();
        // The painted targets are cached by count, so a later setup in the same process only
        // registers them again.
        _matcher.RegisterAll(BenchTargets.Of(Targets));

        var random = new Random(11);
        // Seeds 1 to Targets are the registered ones: with 10 targets, Next gives 0 to 9, hence
        // seeds 1 to 10.
        _showingALogo = Enumerable.Range(0, 20).Select(i =>
            BenchViews.View(LogoPainter.Paint(random.Next(Targets) + 1), ViewParameters.Random(random), 500 + i, i).EncodeJpeg(80)).ToArray();
        // Seeds from 100,000 up lie beyond the largest count, 10,000, so no target was painted
        // from them.
        _showingNone = Enumerable.Range(0, 20).Select(i =>
            BenchViews.View(LogoPainter.Paint(100_000 + i), ViewParameters.Random(random), 600 + i, i).EncodeJpeg(80)).ToArray();
    }

    [Benchmark(Baseline = true)]
    public int ExtractFrameFeatures()
    {
        using var gray = FrameMats.Decode(_showingALogo[_next++ % _showingALogo.Length], gray: true);
        using var extractor = new FeatureExtractor(RecognitionMatcher.FrameFeatures, RecognitionMatcher.FrameFastThreshold);
        return extractor.Extract(gray).Count;
    }

    [Benchmark]
    public RecognitionMatch? QueryShowingARegisteredLogo() => _matcher.Query(_showingALogo[_next++ % _showingALogo.Length]);

    [Benchmark]
    public RecognitionMatch? QueryShowingNoRegisteredLogo() => _matcher.Query(_showingNone[_next++ % _showingNone.Length]);
}
