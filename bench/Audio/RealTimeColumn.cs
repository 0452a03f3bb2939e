using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;

namespace Kestrom.Bench.Audio;

/// <summary>How many times faster than real time one operation (one block of audio) runs.</summary>
internal sealed class RealTimeColumn(int blockFrames, int rate) : IColumn
{
    public string Id => nameof(RealTimeColumn);
    public string ColumnName => "× real time";
    public bool AlwaysShow => true;
    public ColumnCategory Category => ColumnCategory.Custom;
    public int PriorityInCategory => 0;
    public bool IsNumeric => true;
    public UnitType UnitType => UnitType.Dimensionless;
    public string Legend => $"Duration of a {blockFrames}-frame block at {rate} Hz divided by the mean time to render it";
    public bool IsAvailable(Summary summary) => true;
    public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;
    public string GetValue(Summary summary, BenchmarkCase benchmarkCase) => GetValue(summary, benchmarkCase, SummaryStyle.Default);

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style)
    {
        var stats = summary[benchmarkCase]?.ResultStatistics;
        if (stats is null || stats.Mean <= 0) return "-";
        double blockNs = blockFrames * 1e9 / rate;
        return $"{blockNs / stats.Mean:0}×";
    }
}
