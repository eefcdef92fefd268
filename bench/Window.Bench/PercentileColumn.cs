/*
 * Adds one percentile of the measured times to the summary table, worked out from each benchmark's
 * result statistics and printed in milliseconds.
 */
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;

namespace Feria.Window.Bench;

/// <summary>A percentile of the iterations' times, for the ones BenchmarkDotNet does not list (such as the 99th).</summary>
public sealed class PercentileColumn(int percentile) : IColumn
{
    /// <summary>
    /// Built from the percentile, so columns for different percentiles keep different ids.
    /// </summary>
    public string Id => $"P{percentile}";

    public string ColumnName => $"P{percentile}";

    public bool AlwaysShow => true;

    public ColumnCategory Category => ColumnCategory.Statistics;

    public int PriorityInCategory => 10;

    public bool IsNumeric => true;

    public UnitType UnitType => UnitType.Time;

    public string Legend => $"{percentile}th percentile of the iterations' times";

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase) => GetValue(summary, benchmarkCase, SummaryStyle.Default);

    /// <summary>
    /// The style is ignored: the unit stays milliseconds whatever the summary asks for.
    /// </summary>
    public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style)
    {
        var statistics = summary[benchmarkCase]?.ResultStatistics;
        // A benchmark without a report or results gets a placeholder instead of failing the whole
        // table.
        if (statistics is null) return "NA";
        var nanoseconds = statistics.Percentiles.Percentile(percentile);
        // Times come in nanoseconds: 16,700,000 becomes 16.700 ms.
        return $"{nanoseconds / 1e6:0.000} ms";
    }

    public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;

    public bool IsAvailable(Summary summary) => true;
}
