using System.Diagnostics;
using Feria.Vision.Frames;
using Feria.Vision.Features;
using Feria.Vision.Recognition;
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
        }
    }
}
