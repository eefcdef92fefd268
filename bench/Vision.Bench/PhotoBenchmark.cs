using System.Diagnostics;
using Feria.Vision.Frames;
using Feria.Vision.Features;
using Feria.Vision.Recognition;
using Feria.Vision.Tracking;
using Feria.Vision.Tests.Support.Photos;

namespace Feria.Vision.Bench;

/// <summary>
/// The real photographs (four sequences, five views each, as sent and with a phone's troubles) against their first
/// pictures among the other photographs: our recognition beside OpenCV's SIFT and ORB pipelines on the same frames,
/// and beside the frames' decoding and ORB extraction alone, all in the same run.
/// </summary>
public static class PhotoBenchmark
{
    /// <param name="oursOnly">Our recognition alone, without the (much slower) references.</param>
    public static void Run(bool oursOnly = false)
    {
        var pictures = (IReadOnlyList<(string Id, byte[] Picture)>)[.. PhotoLibrary.Sequences.Select(s => (s.Name, s.Registered)),
            .. PhotoLibrary.Distractors.Select(f => (Path.GetRelativePath("/usr/share", f), File.ReadAllBytes(f)))];
        var frames = PhotoLibrary.Sequences.Count == 0 ? [] : PhotoFrame.All(PhotoLibrary.Sequences, PhotoLibrary.Backgrounds);
        Console.WriteLine($"{frames.Count} frames, {pictures.Count} registered pictures ({PhotoLibrary.Sequences.Count} of them the sequences')");

        var extraction = Stopwatch.StartNew();
        foreach (var frame in frames)
        {
            using var gray = FrameMats.Decode(frame.Jpeg, gray: true);
            using var extractor = new FeatureExtractor(RecognitionMatcher.FrameFeatures, RecognitionMatcher.FrameFastThreshold);
            extractor.Extract(gray);
        }
        Console.WriteLine($"decode + ORB extraction alone: {extraction.Elapsed.TotalMilliseconds / frames.Count:F2} ms a frame (one thread)");

        IPhotoRecogniser[] recognisers = oursOnly ? [new ServiceRecogniser()] : [new ServiceRecogniser(), ReferenceRecogniser.Sift(0), ReferenceRecogniser.Orb()];
        foreach (var recogniser in recognisers)
        {
            var build = Stopwatch.StartNew();
            recogniser.RegisterAll(pictures);
            Console.WriteLine($"{recogniser.Name}: registered in {build.Elapsed.TotalSeconds:F1} s");
            var trial = PhotoTrial.Run(recogniser, frames);
            Console.WriteLine(trial.Report());
            if (recogniser is ServiceRecogniser ours) CompareCornersWithTracker(ours, trial);
        }
    }

    /// <summary>Where the tracker's corners are within 0.8% of the width, how often recognition's are beyond 1%.</summary>
    private static void CompareCornersWithTracker(ServiceRecogniser ours, PhotoTrial trial)
    {
        var worse = new List<string>();
        var compared = 0;
        foreach (var outcome in trial.Outcomes)
        {
            var target = ours.Matcher.Targets.Single(t => t.UniqueId == outcome.Frame.Sequence);
            using var tracker = new ImageTargetTracker(target, 50);
            if (tracker.Track(Frame.Decode(outcome.Frame.Jpeg)).Corners is not { } corners || outcome.Frame.ErrorOf(corners) > 0.008) continue;
            compared++;
            if (!outcome.Right || outcome.Error > 0.01)
                worse.Add($"{outcome.Frame.Name} (tracker {outcome.Frame.ErrorOf(corners):P2}, recognition {(outcome.Right ? outcome.Error.ToString("P2") : "missed")})");
        }
        Console.WriteLine($"corners: {compared} frames where the tracker is within 0.8%; recognition beyond 1% on {worse.Count}: {string.Join(", ", worse)}");
    }
}
