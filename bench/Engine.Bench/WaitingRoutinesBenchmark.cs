using BenchmarkDotNet.Attributes;
using Feria.Engine.Routines;

namespace Feria.Engine.Bench;

/// <summary>
/// One frame that steps 10,000 routines on timed waits. Goal for routines still waiting: median under 1 ms and no
/// allocation per waiting routine per frame. The resuming case (each routine waits 0.1 s, so about one in six
/// resumes every frame) is measured beside it.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class WaitingRoutinesBenchmark
{
    private const int Routines = 10_000;

    private BenchRuntime _bench = null!;

    [Params(false, true)]
    public bool Resuming { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _bench = new BenchRuntime();
        var scene = _bench.Runtime.CreateScene("bench");
        var owners = Enumerable.Range(0, 100).Select(i => scene.Create("owner " + i).Add<IdleComponent>()).ToArray();
        for (var i = 0; i < Routines; i++) owners[i % owners.Length].RunRoutine(Resuming ? Pulse() : LongWait());
        _bench.Runtime.RunFrame(1.0 / 60);
    }

    private static IEnumerator<Wait> LongWait()
    {
        yield return Wait.Seconds(1e9);
    }

    private static IEnumerator<Wait> Pulse()
    {
        while (true) yield return Wait.Seconds(0.1);
    }

    [Benchmark]
    public void Frame() => _bench.Runtime.RunFrame(1.0 / 60);

    [GlobalCleanup]
    public void Cleanup() => _bench.Dispose();
}
