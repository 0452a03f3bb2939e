using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;

namespace Kestrom.Bench.Audio;

/// <summary>The percentiles of one latency run, in milliseconds, over <see cref="Count"/> hits.</summary>
internal readonly record struct LatencySummary(double P50, double P99, double Max, int Count)
{
    public static LatencySummary Of(ReadOnlySpan<double> seconds)
    {
        var l = seconds.ToArray();
        Array.Sort(l);
        double P(double q) => l.Length == 0 ? double.NaN : l[Math.Min(l.Length - 1, (int)(q * l.Length))] * 1000;
        return new(P(0.5), P(0.99), P(1.0), l.Length);
    }
}

/// <summary>
/// One percentile of a latency benchmark, per callback period. The latencies are gathered by the benchmark itself
/// (BenchmarkDotNet only times operations), which files its summary under the period in <paramref name="results"/>.
/// </summary>
internal sealed class LatencyColumn(string idPrefix, string name, string subject,
    Dictionary<int, LatencySummary> results, Func<LatencySummary, double> pick)
    : CustomColumn(idPrefix + name, name, $"{subject} ({name}) over every hit of the run")
{
    /// <summary>The p50, p99 and max columns of one latency benchmark.</summary>
    public static IColumn[] All(string idPrefix, string subject, Dictionary<int, LatencySummary> results) =>
    [
        new LatencyColumn(idPrefix, "p50 ms", subject, results, r => r.P50),
        new LatencyColumn(idPrefix, "p99 ms", subject, results, r => r.P99),
        new LatencyColumn(idPrefix, "max ms", subject, results, r => r.Max),
    ];

    public override string GetValue(Summary summary, BenchmarkCase benchmarkCase)
    {
        var period = benchmarkCase.Parameters["Period"] is int p ? p : -1;
        return results.TryGetValue(period, out var r) ? pick(r).ToString("0.000", System.Globalization.CultureInfo.InvariantCulture) : "-";
    }
}
