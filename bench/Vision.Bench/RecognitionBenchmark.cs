using BenchmarkDotNet.Attributes;
using Feria.Vision.Pictures;
using Feria.Vision.Recognition;

namespace Feria.Vision.Bench;

/// <summary>One recognition query (a 640 x 480 JPEG frame, as the service receives it) against 10 or 1,000 registered targets.</summary>
public class RecognitionBenchmark
{
    private RecognitionMatcher _matcher = new();
    private byte[][] _showingALogo = [];
    private byte[][] _showingNone = [];
    private int _next;

    [Params(10, 1000)]
    public int Targets { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        var prepared = new RegisteredTarget[Targets];
        Parallel.For(0, Targets, i => prepared[i] = RegisteredTarget.Create(
            new RecognitionTarget($"Expositor {i}", $"id-{i}", null, LogoPainter.Paint(i + 1).EncodePng())));
        _matcher = new RecognitionMatcher();
        foreach (var target in prepared) _matcher.Register(target);

        var random = new Random(11);
        _showingALogo = Enumerable.Range(0, 20).Select(i =>
            BenchViews.View(LogoPainter.Paint(random.Next(Targets) + 1), ViewParameters.Random(random), 500 + i, i).EncodeJpeg(80)).ToArray();
        _showingNone = Enumerable.Range(0, 20).Select(i =>
            BenchViews.View(LogoPainter.Paint(100_000 + i), ViewParameters.Random(random), 600 + i, i).EncodeJpeg(80)).ToArray();
        // The first query builds the shared descriptor index.
        _matcher.Query(_showingALogo[0]);
    }

    [Benchmark]
    public RecognitionMatch? QueryShowingARegisteredLogo() => _matcher.Query(_showingALogo[_next++ % _showingALogo.Length]);

    [Benchmark]
    public RecognitionMatch? QueryShowingNoRegisteredLogo() => _matcher.Query(_showingNone[_next++ % _showingNone.Length]);
}
