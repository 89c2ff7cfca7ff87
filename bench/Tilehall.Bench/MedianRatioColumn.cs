/*
 * Adds a column to BenchmarkDotNet's results table. The shorter GetValue forwards to the one
 * taking a style, which finds the baseline through the case's logical group and divides the two
 * medians. The object keeps no state, so the shared Instance can serve any number of summaries.
 */
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;

namespace Tilehall.Bench;

/// <summary>This case's median over its baseline's median (same logical group, same run): the figure bench/README.md
/// quotes, steadier on a busy machine than the ratio of means.</summary>
public sealed class MedianRatioColumn : IColumn
{
    public static readonly MedianRatioColumn Instance = new();

    public string Id => nameof(MedianRatioColumn);
    public string ColumnName => "Median ratio";
    public bool AlwaysShow => true;
    public ColumnCategory Category => ColumnCategory.Baseline;
    public int PriorityInCategory => 1;
    public bool IsNumeric => true;
    public UnitType UnitType => UnitType.Dimensionless;
    public string Legend => "Median of this case / median of the baseline case in the same group";

    public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;
    /// <summary>
    /// Offered only when some case in the summary is marked as a baseline.
    /// </summary>
    public bool IsAvailable(Summary summary) => summary.BenchmarksCases.Any(c => c.Descriptor.Baseline);

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase) => GetValue(summary, benchmarkCase, SummaryStyle.Default);

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style)
    {
        var baseline = summary.GetBaseline(summary.GetLogicalGroupKey(benchmarkCase));
        var own = summary[benchmarkCase]?.ResultStatistics;
        var floor = baseline is null ? null : summary[baseline]?.ResultStatistics;
        // Medians of 30 and 20 give "1.50", and the baseline itself gives "1.00". A missing result
        // on either side, or a zero baseline median, gives "?" instead of a failed division.
        return own is null || floor is null || floor.Median == 0 ? "?" : (own.Median / floor.Median).ToString("0.00");
    }
}
