using BenchmarkDotNet.Attributes;
using Feria.Vision.Recognition;

namespace Feria.Vision.Bench;

/// <summary>
/// Changes of the recognition index with 10,000 targets: building it for all of them at once (training the vocabulary
/// included), and adding one more target to it (removed again after each call). The features of the targets are made
/// beforehand: they are the same whatever the index. The index's memory is printed at the start. Runs with
/// <see cref="PerCallConfig.CreateForSlowCalls"/>: a build takes seconds.
/// </summary>
public class IndexChangeBenchmark
{
    private RegisteredTarget[] _targets = [];
    private RecognitionMatcher _matcher = new();
    private RegisteredTarget _extra = null!;

    [Params(10_000)]
    public int Targets { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _targets = BenchTargets.Of(Targets);
        _extra = BenchTargets.Extra(1);
        var before = GC.GetTotalMemory(forceFullCollection: true);
        _matcher = new RecognitionMatcher();
        _matcher.RegisterAll(_targets);
        var after = GC.GetTotalMemory(forceFullCollection: true);
        var index = _matcher.Index;
        Console.WriteLine($"// index of {Targets} targets: {(after - before) / 1e6:0} MB retained ({index.IndexBytes / 1e6:0} MB counted), " +
            $"{index.WordCount} words, {index.Descriptors} descriptors; the targets' own features: " +
            $"{_targets.Sum(t => (long)t.FeatureCount) * 40 / 1e6:0} MB");
    }

    [Benchmark]
    public int BuildIndex()
    {
        var matcher = new RecognitionMatcher();
        matcher.RegisterAll(_targets);
        return matcher.Count;
    }

    [Benchmark]
    public int AddOneTarget()
    {
        _matcher.Register(_extra);
        return _matcher.Count;
    }

    [IterationCleanup(Target = nameof(AddOneTarget))]
    public void RemoveTheAddedTarget() => _matcher.Remove(_extra.UniqueId);
}
