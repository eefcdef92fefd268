using BenchmarkDotNet.Attributes;
using Feria.Vision.Frames;
using Feria.Vision.Pictures;
using Feria.Vision.Recognition;
using Feria.Vision.Tracking;

namespace Feria.Vision.Bench;

/// <summary>Tracking one target through a 640 x 480 sequence of a gently moving camera: one frame per call.</summary>
public class TrackingBenchmark
{
    private Frame[] _frames = [];
    private ImageTargetTracker? _tracker;
    private int _next;

    [GlobalSetup]
    public void Setup()
    {
        var logo = LogoPainter.Paint(2);
        var target = RegisteredTarget.Create(new RecognitionTarget("Expositor", "bench", null, logo.EncodePng()));
        // There and back again, so that cycling through the frames never jumps.
        var there = Enumerable.Range(0, 60).Select(i => BenchViews.View(logo,
            new ViewParameters(0.6 + 0.1 * Math.Sin(i / 10.0), 10 * Math.Sin(i / 8.0), 20, 30, 0.4 + 0.2 * i / 60, 0.5), 7, i)).ToList();
        _frames = [.. there, .. Enumerable.Reverse(there)];
        _tracker = new ImageTargetTracker(target, BenchViews.Camera.VerticalFieldOfViewDegrees);
    }

    [Benchmark]
    public TrackingState TrackOneFrame() => _tracker!.Track(_frames[_next++ % _frames.Length]).State;

    [GlobalCleanup]
    public void Cleanup() => _tracker?.Dispose();
}
