using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;

namespace Kestrom.Bench.Audio;

/// <summary>How many times faster than real time one operation (one block of audio) runs.</summary>
internal sealed class RealTimeColumn(int blockFrames, int rate) : CustomColumn(nameof(RealTimeColumn), "× real time",
    $"Duration of a {blockFrames}-frame block at {rate} Hz divided by the mean time to render it")
{
    public override string GetValue(Summary summary, BenchmarkCase benchmarkCase)
    {
        var stats = summary[benchmarkCase]?.ResultStatistics;
        if (stats is null || stats.Mean <= 0) return "-";
        double blockNs = blockFrames * 1e9 / rate;
        return $"{blockNs / stats.Mean:0}×";
    }
}
