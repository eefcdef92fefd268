using System.Collections.Concurrent;
using Feria.Vision.Pictures;
using Feria.Vision.Recognition;

namespace Feria.Vision.Bench;

/// <summary>Painted logos ready for registration, made once per process for each count: 10,000 take a while.</summary>
internal static class BenchTargets
{
    private static readonly ConcurrentDictionary<int, RegisteredTarget[]> Made = new();

    /// <summary>Targets "id-0" to "id-(count-1)", painted from seeds 1 to count.</summary>
    public static RegisteredTarget[] Of(int count) => Made.GetOrAdd(count, n =>
    {
        var targets = new RegisteredTarget[n];
        Parallel.For(0, n, i => targets[i] = RegisteredTarget.Create(
            new RecognitionTarget($"Expositor {i}", $"id-{i}", null, LogoPainter.Paint(i + 1).EncodePng())));
        return targets;
    });

    /// <summary>A target registered nowhere yet.</summary>
    public static RegisteredTarget Extra(int seed) =>
        RegisteredTarget.Create(new RecognitionTarget($"Nuevo {seed}", $"extra-{seed}", null, LogoPainter.Paint(500_000 + seed).EncodePng()));
}
