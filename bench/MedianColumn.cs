using System.Globalization;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;

namespace Benchmarks;

/// <summary>
/// A custom summary column showing the median of values a benchmark recorded itself over its iterations
/// ("-" where it has none); in-process runs record them in statics the column reads.
/// </summary>
internal abstract class MedianColumn(string name, string legend, string format) : IColumn
{
    public string Id => GetType().Name + name;
    public string ColumnName => name;
    public bool AlwaysShow => true;
    public ColumnCategory Category => ColumnCategory.Custom;
    public int PriorityInCategory => 0;
    public bool IsNumeric => true;
    public UnitType UnitType => UnitType.Dimensionless;
    public string Legend => legend;

    public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;

    public bool IsAvailable(Summary summary) => true;

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase) => GetValue(summary, benchmarkCase, SummaryStyle.Default);

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style)
    {
        var sorted = Values(benchmarkCase)?.Order().ToList();
        if (sorted is null || sorted.Count == 0)
            return "-";
        return sorted[sorted.Count / 2].ToString(format, CultureInfo.InvariantCulture);
    }

    /// <summary>The values <paramref name="benchmarkCase"/> recorded, or null where the column does not apply to it.</summary>
    protected abstract IEnumerable<double>? Values(BenchmarkCase benchmarkCase);
}
