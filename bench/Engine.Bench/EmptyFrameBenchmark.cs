using BenchmarkDotNet.Attributes;

namespace Feria.Engine.Bench;

/// <summary>One frame of a scene of 500 objects and 200 components whose hooks do nothing. Goal: median under 0.2 ms.</summary>
[MemoryDiagnoser]
[MedianColumn]
public class EmptyFrameBenchmark
{
    private BenchRuntime _bench = null!;

    [GlobalSetup]
    public void Setup()
    {
        _bench = new BenchRuntime();
        var scene = _bench.Runtime.CreateScene("bench");
        // 50 groups of a root and 9 children: 500 objects; every 5th of them 2 components: 200 components.
        var made = 0;
        for (var g = 0; g < 50; g++)
        {
            var root = scene.Create("group " + g);
            for (var c = 0; c < 10; c++)
            {
                var obj = c == 0 ? root : scene.Create("item " + c, root);
                if (made++ % 5 != 0) continue;
                obj.Add<IdleComponent>();
                obj.Add<IdleComponent>();
            }
        }
        // The start hooks run in the first frame.
        _bench.Runtime.RunFrame(1.0 / 60);
    }

    [Benchmark]
    public void Frame() => _bench.Runtime.RunFrame(1.0 / 60);

    [GlobalCleanup]
    public void Cleanup() => _bench.Dispose();
}
