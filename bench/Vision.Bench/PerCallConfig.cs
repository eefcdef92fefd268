using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using Perfolizer.Mathematics.OutlierDetection;
using BenchmarkDotNet.Toolchains.InProcess.Emit;

namespace Feria.Vision.Bench;

/// <summary>
/// One call per iteration, so the median is that of single frames and queries, not of batch
/// averages: tracking mixes cheap optical-flow frames with a full detection every few frames.
/// Runs in this process, since the project and assembly names differ.
/// </summary>
public static class PerCallConfig
{
    public static IConfig Create() => DefaultConfig.Instance
        .AddJob(Job.Default.WithInvocationCount(1).WithUnrollFactor(1).WithWarmupCount(20).WithIterationCount(200)
            // Full detections are the slow frames; they belong in the figures.
            .WithOutlierMode(OutlierMode.DontRemove)
            .WithToolchain(InProcessEmitToolchain.Instance))
        .AddColumn(StatisticColumn.Median, StatisticColumn.P90, StatisticColumn.Min, StatisticColumn.Max)
        .WithOptions(ConfigOptions.DisableOptimizationsValidator);

    /// <summary>For calls of a second or more: a few measured one by one, without the many warm-up rounds.</summary>
    public static IConfig CreateForSlowCalls() => DefaultConfig.Instance
        .AddJob(Job.Default.WithStrategy(BenchmarkDotNet.Engines.RunStrategy.Monitoring).WithLaunchCount(1).WithWarmupCount(1).WithIterationCount(10)
            .WithToolchain(InProcessEmitToolchain.Instance))
        .AddColumn(StatisticColumn.Median, StatisticColumn.Min, StatisticColumn.Max)
        .WithOptions(ConfigOptions.DisableOptimizationsValidator);
}
