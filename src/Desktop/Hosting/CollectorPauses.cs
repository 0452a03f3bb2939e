using System.Globalization;
using Kestrom.Engine.Diagnostics;

namespace Kestrom.Desktop.Hosting;

/// <summary>
/// The garbage collector's pauses while the kit plays, against the audio period: every pause stops the audio
/// callback too as soon as it enters managed code, so a pause longer than the period is a gap in the sound.
/// Sampled once a frame (a count compared; the collector's record read only when it moved), so a pause
/// between two samples that another collection followed is counted in the total but not as the longest.
/// Game thread only.
/// </summary>
internal sealed class CollectorPauses
{
    private readonly TimeSpan pausedAtStart;
    private readonly int[] countsAtStart = new int[3];
    private int lastCount;
    private long lastIndex;
    private double longestMs;
    private int overPeriod;

    public CollectorPauses()
    {
        pausedAtStart = GC.GetTotalPauseDuration();
        for (int g = 0; g < 3; g++) countsAtStart[g] = GC.CollectionCount(g);
        lastCount = GC.CollectionCount(0);
        lastIndex = GC.GetGCMemoryInfo(GCKind.Any).Index;
    }

    /// <summary>Call once a frame with the audio period now in force.</summary>
    public void Sample(double periodMs)
    {
        int count = GC.CollectionCount(0);
        if (count == lastCount) return;
        lastCount = count;
        var info = GC.GetGCMemoryInfo(GCKind.Any);
        // The record is of the last collection only; one that ended before an earlier sample is not counted twice.
        if (info.Index == lastIndex) return;
        lastIndex = info.Index;
        foreach (var pause in info.PauseDurations)
        {
            double ms = pause.TotalMilliseconds;
            if (ms > longestMs) longestMs = ms;
            if (ms <= periodMs) continue;
            overPeriod++;
            if (Logger.DevelopmentBuild)
                Logger.Debug(string.Format(CultureInfo.InvariantCulture, "Collector paused {0:0.00} ms, longer than the {1:0.00} ms audio period: collection {2} of generation {3}{4}{5}",
                    ms, periodMs, info.Index, info.Generation, info.Compacted ? ", compacting" : "", info.Concurrent ? ", background" : ""));
        }
    }

    public string Summary(double periodMs)
    {
        var inv = CultureInfo.InvariantCulture;
        int g0 = GC.CollectionCount(0) - countsAtStart[0], g1 = GC.CollectionCount(1) - countsAtStart[1], g2 = GC.CollectionCount(2) - countsAtStart[2];
        double total = (GC.GetTotalPauseDuration() - pausedAtStart).TotalMilliseconds;
        return string.Format(inv, "Collector while playing: {0} collections ({1} of generation 1, {2} of generation 2), paused {3:0.0} ms in all, longest pause seen {4:0.00} ms, {5} longer than the {6:0.00} ms audio period",
            g0, g1, g2, total, longestMs, overPeriod, periodMs);
    }
}
