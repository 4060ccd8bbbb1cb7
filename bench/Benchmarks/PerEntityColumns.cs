/*
 * Puts two custom columns in a BenchmarkDotNet table, both made by one column class whose
 * allocation flag picks the quantity, the unit and the texts. A benchmark class opts in by naming
 * the config in its Config attribute. For each case the column takes the entity count from the
 * parameters and the measurement from the report, and shows a dash where either is missing.
 */
using System.Globalization;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;

namespace Benchmarks;

/// <summary>
/// Adds the mean time and the allocation per entity to a frame benchmark's table, dividing by its "Characters"
/// parameter, so runs over different crowds compare in one table.
/// </summary>
public sealed class PerEntityConfig : ManualConfig
{
    public PerEntityConfig() => AddColumn(new PerEntityColumn(false), new PerEntityColumn(true));
}

internal sealed class PerEntityColumn(bool allocation) : IColumn
{
    private const string Parameter = "Characters";

    public string Id => allocation ? "AllocPerEntity" : "MeanPerEntity";
    public string ColumnName => allocation ? "Allocated/entity" : "Mean/entity";
    public bool AlwaysShow => true;
    public ColumnCategory Category => ColumnCategory.Custom;
    public int PriorityInCategory => allocation ? 1 : 0;
    public bool IsNumeric => true;
    public UnitType UnitType => allocation ? UnitType.Size : UnitType.Time;
    public string Legend => allocation ? "Managed bytes allocated per frame, per character" : "Mean frame time per character";

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase) => GetValue(summary, benchmarkCase, SummaryStyle.Default);

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style)
    {
        // A missing parameter, another type or a count of zero or less ends here, so the divisions
        // below never divide by zero.
        if (benchmarkCase.Parameters[Parameter] is not int n || n <= 0) return "-";
        var report = summary[benchmarkCase];
        if (report is null) return "-";
        if (allocation)
        {
            var bytes = report.GcStats.GetBytesAllocatedPerOperation(benchmarkCase);
            // The cast keeps the fraction: 1,500 bytes over 1,000 characters gives 1.5 B.
            return bytes is { } b ? ((double)b / n).ToString("0.0", CultureInfo.InvariantCulture) + " B" : "-";
        }
        var mean = report.ResultStatistics?.Mean;
        // The mean is in nanoseconds: 2,500,000 ns over 1,000 characters gives 2.50 μs.
        return mean is { } ns ? (ns / n / 1000.0).ToString("0.00", CultureInfo.InvariantCulture) + " μs" : "-";
    }

    public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;
    public bool IsAvailable(Summary summary) => true;
}
