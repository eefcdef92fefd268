/*
 * Builds, for each size in turn, seeded test frames, the registered targets and one matcher, then
 * prints every figure for that matcher. The steps of Run depend on their order: frames exist
 * before the memory baseline, the target sums are taken before the array is dropped, and the index
 * is read after one more target has gone in. TimesOf runs work one item at a time for the medians,
 * while Throughput runs the same kind of work in parallel for the rates.
 */
using System.Diagnostics;
using Feria.Vision.Features;
using Feria.Vision.Frames;
using Feria.Vision.Pictures;
using Feria.Vision.Recognition;

namespace Feria.Vision.Bench;

/// <summary>
/// Recognition against catalogues of growing size, each figure beside the frames' decoding and ORB extraction
/// measured in the same run: the time to make the targets' features and build the index, the memory held after,
/// the query's median time and its ratio to extraction, recall and false matches over painted views, and the time to
/// add one target; where the memory goes; and queries a second over all cores beside decoding and extraction alone
/// over all cores. Run: dotnet run -c Release --project bench/Vision.Bench -- --curve 1000,10000,30000,100000
/// </summary>
public static class CatalogueCurve
{
    /// <summary>
    /// Counts frames with a registered logo and, again, frames without one, so a size uses 120
    /// frames. It is also the recall's denominator and the point where the query times are split.
    /// </summary>
    private const int Views = 60;

    public static void Run(IReadOnlyList<int> sizes)
    {
        Console.WriteLine("targets | features made s | index built s | memory MB | query ms | extraction ms | ratio | recall | false | add one ms");
        foreach (var size in sizes)
        {
            // Reseeded for each size, so a run repeats exactly. ToArray fixes the order of the
            // draws: targets first, then the views of both sets.
            var random = new Random(11);
            var shown = Enumerable.Range(0, Views).Select(_ => random.Next(size)).ToArray();
            // Index t is painted from seed t + 1, as the targets are below: a frame drawn for 7
            // uses seed 8 and must be answered with id-7.
            var showing = shown.Select((t, i) => BenchViews.View(LogoPainter.Paint(t + 1), ViewParameters.Random(random), 500 + i, i).EncodeJpeg(80)).ToArray();
            // Target seeds run from 1 to size, so these logos stay unregistered only while size is
            // below 900,000.
            var none = Enumerable.Range(0, Views).Select(i => BenchViews.View(LogoPainter.Paint(900_000 + i), ViewParameters.Random(random), 600 + i, i).EncodeJpeg(80)).ToArray();

            // Taken once the frames are encoded, so their bytes don't count as the catalogue's
            // memory.
            var before = GC.GetTotalMemory(forceFullCollection: true);
            var clock = Stopwatch.StartNew();
            var targets = new RegisteredTarget[size];
            // The time includes painting and PNG encoding. Each iteration writes only its own
            // slot, which keeps position i equal to id-i.
            Parallel.For(0, size, i => targets[i] = RegisteredTarget.Create(
                new RecognitionTarget($"Expositor {i}", $"id-{i}", null, LogoPainter.Paint(i + 1).EncodePng())));
            var made = clock.Elapsed;
            clock.Restart();
            var matcher = new RecognitionMatcher();
            matcher.RegisterAll(targets);
            var built = clock.Elapsed;
            var tracking = targets.Sum(t => (long)t.FeatureCount);
            var targetBytes = targets.Sum(t => t.RecognitionFeatureCount * 4L + t.FeatureCount);
            // Drops the array, so that the collection below leaves only what the matcher itself
            // holds on to.
            targets = [];
            var memory = (GC.GetTotalMemory(forceFullCollection: true) - before) / 1e6;

            // Uses the matcher's own feature count and threshold, which makes this the base for
            // the query's ratio.
            var extraction = Median(showing.Concat(none), frame =>
            {
                using var gray = FrameMats.Decode(frame, gray: true);
                using var extractor = new FeatureExtractor(RecognitionMatcher.FrameFeatures, RecognitionMatcher.FrameFastThreshold);
                extractor.Extract(gray);
            });
            int right = 0, wrong = 0;
            // Frames showing a logo come first and the others carry -1; the split by Views below
            // relies on that order.
            var queryTimes = TimesOf(showing.Select((f, i) => (f, i)).Concat(none.Select(f => (f, i: -1))), item =>
            {
                var match = matcher.Query(item.f);
                // No answer raises neither counter: on a frame showing a logo it only lowers
                // recall, while a wrong logo lowers recall and counts as false.
                if (match is null) return;
                if (item.i >= 0 && match.Target.UniqueId == $"id-{shown[item.i]}") right++;
                else
                {
                    wrong++;
                    Console.WriteLine($"// false: frame {(item.i >= 0 ? $"showing id-{shown[item.i]}" : "showing none")} taken for {match.Target.UniqueId} ({match.Inliers} inliers)");
                }
            });
            var query = MedianOf(queryTimes);
            var (queryShowing, queryNone) = (MedianOf(queryTimes[..Views]), MedianOf(queryTimes[Views..]));
            var extra = RegisteredTarget.Create(new RecognitionTarget("Nuevo", "extra", null, LogoPainter.Paint(700_000).EncodePng()));
            clock.Restart();
            matcher.Register(extra);
            var addOne = clock.Elapsed.TotalMilliseconds;
            Console.WriteLine($"{size} | {made.TotalSeconds:F1} | {built.TotalSeconds:F1} | {memory:F0} | {query:F2} | {extraction:F2} | {query / extraction:F2} | {right}/{Views} | {wrong} | {addOne:F1}");
            Console.WriteLine($"//   query median of the frames showing a registered logo {queryShowing:F2} ms ({queryShowing / extraction:F2} x extraction), of those showing none {queryNone:F2} ms ({queryNone / extraction:F2} x)");
            var index = matcher.Index;
            Console.WriteLine($"//   where it goes, per target: index {index.IndexBytes / (double)index.Count / 1e3:F1} KB ({index.Descriptors / (double)index.Count:F0} " +
                $"descriptors, {tracking / (double)size:F0} of them the tracker's; {index.WordCount} words), the target's positions and marks {targetBytes / (double)size / 1e3:F1} KB, " +
                $"the rest {(memory * 1e6 - index.IndexBytes - targetBytes) / size / 1e3:F1} KB");
            var frames = showing.Concat(none).ToArray();
            // Threads share the one matcher, so Query has to allow concurrent calls.
            var queries = Throughput(frames, frame => matcher.Query(frame));
            var extractions = Throughput(frames, frame =>
            {
                using var gray = FrameMats.Decode(frame, gray: true);
                using var extractor = new FeatureExtractor(RecognitionMatcher.FrameFeatures, RecognitionMatcher.FrameFastThreshold);
                extractor.Extract(gray);
            });
            Console.WriteLine($"//   over {Environment.ProcessorCount} threads: {queries:F0} queries a second, decode + extraction alone {extractions:F0} frames a second, ratio {queries / extractions:F2}");
            GC.KeepAlive(matcher);
        }
    }

    /// <summary>Frames a second when every core works through the frames, three times over.</summary>
    private static double Throughput(byte[][] frames, Action<byte[]> work)
    {
        var clock = Stopwatch.StartNew();
        // With 120 frames this makes 360 calls; call 250 takes frame 10.
        Parallel.For(0, frames.Length * 3, new ParallelOptions { MaxDegreeOfParallelism = Environment.ProcessorCount }, i => work(frames[i % frames.Length]));
        return frames.Length * 3 / clock.Elapsed.TotalSeconds;
    }

    private static double Median<T>(IEnumerable<T> items, Action<T> work) => MedianOf(TimesOf(items, work));

    /// <summary>Milliseconds of the work on each item, in their order.</summary>
    private static double[] TimesOf<T>(IEnumerable<T> items, Action<T> work)
    {
        var times = new List<double>();
        foreach (var item in items)
        {
            // Started after the item is fetched, so producing a lazy item isn't timed.
            var clock = Stopwatch.StartNew();
            work(item);
            times.Add(clock.Elapsed.TotalMilliseconds);
        }
        return [.. times];
    }

    private static double MedianOf(double[] times)
    {
        // Sorts a copy, because the caller still slices the times by position. An even count gives
        // the upper middle: 120 times yield the 61st smallest. An empty array throws.
        var sorted = times.Order().ToArray();
        return sorted[sorted.Length / 2];
    }
}
