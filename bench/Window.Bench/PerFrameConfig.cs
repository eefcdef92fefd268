using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Engines;
using BenchmarkDotNet.Jobs;

namespace Feria.Window.Bench;

/// <summary>Every iteration is one frame, so the iterations' spread is the frames' spread: median, 95th and 99th percentiles.</summary>
public sealed class PerFrameConfig : ManualConfig
{
    public PerFrameConfig()
    {
        AddJob(Job.Default
            .WithStrategy(RunStrategy.Monitoring)
            .WithInvocationCount(1)
            .WithUnrollFactor(1)
            .WithWarmupCount(60)
            .WithIterationCount(1200)
            .WithLaunchCount(1));
        AddColumn(StatisticColumn.Median, StatisticColumn.P95, new PercentileColumn(99), StatisticColumn.Max);
        WithOptions(ConfigOptions.DisableOptimizationsValidator);
    }
}
