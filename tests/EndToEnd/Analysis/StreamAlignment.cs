using System.Globalization;

namespace Kestrom.EndToEnd.Analysis;

/// <summary>A hit the kit's capture holds: where its sample starts and which sample it is.</summary>
public sealed record CapturedHit(int Onset, string Sample);

/// <summary>A hit found in both recordings, with where it lies in each and how far apart in time.</summary>
/// <param name="PieceMs">How far into the hit the first stretch found whole in the monitor begins (0 when its very start is).</param>
/// <param name="HeardInMonitor">What the sample matcher hears there in the monitor, by itself; null where a gap cuts into the sample's start.</param>
public sealed record AlignedHit(CapturedHit Capture, int MonitorOnset, double PieceMs, string? HeardInMonitor, double OffsetMs)
{
    public long OffsetFrames => MonitorOnset - Capture.Onset;
}

/// <summary>
/// Finds the hits of the kit's own capture in a recording of what the sound server played, and checks that
/// they are the same hits in the same order, each reaching the server's output a nearly constant time after
/// the kit handed it over.
/// The two recordings run on different clocks: the capture counts the frames the kit rendered, the monitor
/// the frames the server played, including the silence it plays whenever the kit's stream runs dry (after
/// which it may skip a few of the kit's frames). So a hit is not looked for at its frame number but near
/// where the monitor's own clock puts the moment the kit handed it over, and found there by its waveform:
/// the first stretch of the hit that the monitor holds unchanged (a 16-bit sink keeps the kit's float frames
/// to within a step of 16 bits). Matching the samples exactly, not only their shape, is what keeps a tom's
/// ring from matching itself one period later. The time between the two is measured on the monotonic
/// clock through each recording's own stamps; where the monitor holds a hit's start whole, the sample
/// matcher must also name it as the capture does.
/// </summary>
public sealed class StreamAlignment
{
    public sealed record Options
    {
        /// <summary>
        /// Where the first hit is looked for, in monitor frames from the one recorded when the kit handed the
        /// hit over (−150 ms to +250 ms): the latency is not known yet, and the next hit comes 400 ms on.
        /// </summary>
        public int FirstFrom { get; init; } = -7200;
        public int FirstTo { get; init; } = 12000;

        /// <summary>How far from the previous hit's latency a later one is looked for, in frames (±50 ms).</summary>
        public int Window { get; init; } = 2400;

        /// <summary>The stretch compared, in frames (2/3 ms): short enough to fit between the server's gaps.</summary>
        public int PieceFrames { get; init; } = 32;

        /// <summary>How far into the hit a whole stretch is looked for, in frames (20 ms).</summary>
        public int SearchFrames { get; init; } = 960;

        /// <summary>How far a monitor frame may lie from the kit's: a little over one step of 16 bits, for rounding.</summary>
        public float Tolerance { get; init; } = 1.5f / 32768;

        /// <summary>How loud a stretch must be to tell where it lies, as an RMS level (about −50 dBFS).</summary>
        public double MinPieceRms { get; init; } = 0.003;

        /// <summary>
        /// The shortest run of frames that a 16-bit sink rounds to zero taken for a gap the server put in,
        /// in frames: its gaps are a period or more; sound is this quiet this long only where it has died away.
        /// </summary>
        public int GapFrames { get; init; } = 16;

        /// <summary>How much of a hit's start the sample matcher needs whole, in frames (its 20 ms template).</summary>
        public int TemplateFrames { get; init; } = 960;
    }

    private StreamAlignment(IReadOnlyList<AlignedHit> hits, IReadOnlyList<string> problems)
    {
        Hits = hits;
        Problems = problems;
    }

    public IReadOnlyList<AlignedHit> Hits { get; }

    /// <summary>What does not line up; empty when the two recordings agree.</summary>
    public IReadOnlyList<string> Problems { get; }

    /// <summary>The mean time from the kit handing a hit over to the monitor recording it, in ms (NaN with no hits).</summary>
    public double MeanOffsetMs => Hits.Count > 0 ? Hits.Average(h => h.OffsetMs) : double.NaN;

    /// <summary>The largest less the smallest of those times, in ms.</summary>
    public double SpreadMs => Hits.Count > 0 ? Hits.Max(h => h.OffsetMs) - Hits.Min(h => h.OffsetMs) : double.NaN;

    /// <summary>
    /// How much more the monitor holds between the first hit and the last than the capture, in frames: the
    /// silence the server played while the kit's stream was dry, less the kit's frames it then skipped.
    /// </summary>
    public long InsertedSilenceFrames => Hits.Count > 1 ? Hits[^1].OffsetFrames - Hits[0].OffsetFrames : 0;

    /// <summary>That silence as a share of the monitor's time between the first hit and the last.</summary>
    public double InsertedSilenceShare => Hits.Count > 1
        ? (double)InsertedSilenceFrames / (Hits[^1].MonitorOnset - Hits[0].MonitorOnset)
        : 0;

    public static StreamAlignment Align(
        IReadOnlyList<CapturedHit> hits, float[] capture, CaptureClock captureClock,
        float[] monitor, CaptureClock monitorClock, SampleMatcher matcher, double maxSpreadMs, Options? options = null)
    {
        var o = options ?? new Options();
        var problems = new List<string>();
        var aligned = new List<AlignedHit>();
        long? lastLatency = null;
        foreach (var hit in hits)
        {
            // The monitor frame recorded when the kit handed the hit over narrows the search to this hit alone.
            long handedOver = (long)Math.Round(monitorClock.FrameAt((long)captureClock.NsAt(hit.Onset)));
            var (from, to) = lastLatency is long l
                ? (handedOver + l - o.Window, handedOver + l + o.Window)
                : (handedOver + o.FirstFrom, handedOver + o.FirstTo);
            if (Find(capture, hit.Onset, monitor, from, to, o) is not (int m, int piece))
            {
                problems.Add($"{hit.Sample} at capture frame {hit.Onset} is not in the monitor between frames {from} and {to}" +
                    Louder(capture, hit.Onset, monitor, from, to));
                continue;
            }
            lastLatency = m - handedOver;
            string? heard = null;
            if (!HasGap(monitor, m, o.TemplateFrames, o))
            {
                heard = matcher.Rank(monitor, m)[0].Name;
                if (heard != hit.Sample)
                    problems.Add($"{hit.Sample} at capture frame {hit.Onset} is heard as {heard} in the monitor at frame {m}");
            }
            double offsetMs = (monitorClock.NsAt(m) - captureClock.NsAt(hit.Onset)) / 1e6;
            aligned.Add(new AlignedHit(hit, m, piece * 1000.0 / 48000, heard, offsetMs));
        }
        for (int i = 1; i < aligned.Count; i++)
        {
            if (aligned[i].MonitorOnset <= aligned[i - 1].MonitorOnset)
                problems.Add($"hit {i + 1} ({aligned[i].Capture.Sample}) lies before hit {i} in the monitor");
        }
        var alignment = new StreamAlignment(aligned, problems);
        if (aligned.Count > 1 && alignment.SpreadMs > maxSpreadMs)
            problems.Add($"the time from the kit to the monitor varies by {alignment.SpreadMs:F1} ms (at most {maxSpreadMs:0} ms allowed)");
        return alignment;
    }

    /// <summary>
    /// Where the hit starting at capture frame <paramref name="onset"/> starts in the monitor, from the
    /// earliest stretch of it found there unchanged between <paramref name="from"/> and <paramref name="to"/>,
    /// and how far into the hit that stretch begins. Later than its start only where a gap cut into it; the
    /// frames the server skipped at that gap then make the answer that much early (well under a millisecond).
    /// </summary>
    private static (int Onset, int Piece)? Find(float[] capture, int onset, float[] monitor, long from, long to, Options o)
    {
        int p = o.PieceFrames;
        for (int piece = 0; piece + p <= o.SearchFrames && onset + piece + p <= capture.Length; piece += p / 2)
        {
            var wanted = capture.AsSpan(onset + piece, p);
            if (Math.Sqrt(SampleMatcher.Dot(wanted, wanted) / p) < o.MinPieceRms)
                continue;
            int first = (int)Math.Max(0, from + piece), last = (int)Math.Min(monitor.Length - p, to + piece);
            for (int lag = first; lag <= last; lag++)
            {
                if (Same(wanted, monitor.AsSpan(lag, p), o.Tolerance))
                    return (lag - piece, piece);
            }
        }
        return null;
    }

    /// <summary>A note when the monitor is louder where the hit was looked for than the kit's own sound around it.</summary>
    private static string Louder(float[] capture, int onset, float[] monitor, long from, long to)
    {
        static float Peak(float[] s, long a, long z)
        {
            float peak = 0;
            for (long i = Math.Max(0, a); i < Math.Min(s.Length, z); i++)
                peak = Math.Max(peak, Math.Abs(s[i]));
            return peak;
        }
        float heard = Peak(monitor, from, to), rendered = Peak(capture, onset - (to - from) / 2, onset + (to - from) / 2);
        return heard > rendered * 1.2f + 0.01f
            ? $" (the monitor peaks at {heard:F2} there, the kit's own sound at {rendered:F2}: something else may be playing to the same sink)"
            : "";
    }

    private static bool Same(ReadOnlySpan<float> a, ReadOnlySpan<float> b, float tolerance)
    {
        for (int i = 0; i < a.Length; i++)
        {
            if (Math.Abs(a[i] - b[i]) > tolerance)
                return false;
        }
        return true;
    }

    /// <summary>Whether the server put a gap into the <paramref name="length"/> frames from <paramref name="start"/>.</summary>
    private static bool HasGap(float[] monitor, int start, int length, Options o)
    {
        int run = 0;
        for (int i = Math.Max(0, start); i < Math.Min(monitor.Length, start + length); i++)
        {
            run = Math.Abs(monitor[i]) < 0.5f / 32768 ? run + 1 : 0;
            if (run >= o.GapFrames)
                return true;
        }
        return false;
    }

    public string Table(int sampleRate)
    {
        var s = new System.Text.StringBuilder();
        s.AppendLine(CultureInfo.InvariantCulture, $"{"#",3} {"sample",-16} {"capture frame",13} {"monitor frame",13} {"found at ms",11} {"heard there",-16} {"frames apart",12} {"ms apart",9}");
        for (int i = 0; i < Hits.Count; i++)
        {
            var h = Hits[i];
            s.AppendLine(CultureInfo.InvariantCulture, $"{i + 1,3} {h.Capture.Sample,-16} {h.Capture.Onset,13} {h.MonitorOnset,13} {h.PieceMs,11:F1} " +
                $"{h.HeardInMonitor ?? "(gap)",-16} {h.OffsetFrames,12} {h.OffsetMs,9:F2}");
        }
        s.AppendLine(CultureInfo.InvariantCulture, $"kit to monitor: mean {MeanOffsetMs:F2} ms, spread {SpreadMs:F2} ms over {Hits.Count} hits");
        s.AppendLine(CultureInfo.InvariantCulture, $"the monitor holds {InsertedSilenceFrames * 1000.0 / sampleRate:F1} ms more than the capture between the first hit " +
            $"and the last ({InsertedSilenceShare:P1} of its time): silence the server played while the kit's stream was dry");
        return s.ToString();
    }
}
