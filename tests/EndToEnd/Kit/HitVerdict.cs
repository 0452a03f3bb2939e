using System.Globalization;
using System.Text;
using Kestrom.EndToEnd.Analysis;

namespace Kestrom.EndToEnd.Kit;

/// <summary>
/// Whether one input was answered in time by its pad's own sample.
/// The input reached the X server at some moment between the stamps taken around xdotool, so the latency
/// is known to lie between onset − end-of-xdotool and onset − start-of-xdotool; it passes when the lower
/// bound is within the limit (and the sound did not start before the input was even sent).
/// </summary>
public sealed record HitVerdict(PlayerInput Input, HitFinding Finding, double? LatencyFromMs, double? LatencyToMs, string? Problem)
{
    public const double LimitMs = 50;

    /// <summary>How far before the input a sound may seem to start and still be the input's: the capture clock
    /// is only as exact as the blocks it is stamped by, and the sound server grants 384-frame (8 ms) blocks.
    /// At 5 ms a floor-tom note sent 5.5 ms "after" its own sound failed a CI run.</summary>
    public const double EarlyToleranceMs = 10;

    /// <summary>How long after the input the next hit is looked for (the next input comes 400 ms on).</summary>
    public static readonly TimeSpan SearchSpan = TimeSpan.FromMilliseconds(300);

    public bool Ok => Problem is null;

    public static HitVerdict Judge(PlayerInput input, float[] signal, int sampleRate, CaptureClock clock, HitAnalyzer analyzer, long searchEndNs)
    {
        var sent = input.Sent;
        if (!sent.Succeeded)
            return new HitVerdict(input, HitFinding.Nothing, null, null, $"xdotool failed: {sent}");
        int from = (int)Math.Floor(clock.FrameAt(sent.StartNs) - EarlyToleranceMs * sampleRate / 1000);
        int to = (int)Math.Ceiling(clock.FrameAt(Math.Min(searchEndNs, sent.EndNs + (long)SearchSpan.TotalNanoseconds)));
        if (to > signal.Length)
            return new HitVerdict(input, HitFinding.Nothing, null, null, "the capture ends before this input's sound could");
        var finding = analyzer.Analyze(signal, from, to, input.Pad.Sample);
        if (finding.Onset is not int onset)
            return new HitVerdict(input, finding, null, null, $"no new sound within {SearchSpan.TotalMilliseconds:0} ms");
        double onsetNs = clock.NsAt(onset);
        double fromMs = (onsetNs - sent.EndNs) / 1e6, toMs = (onsetNs - sent.StartNs) / 1e6;
        string? problem = null;
        if (!finding.IsHeardAs(input.Pad.Sample))
            problem = $"heard {finding.Heard} instead of {input.Pad.Sample} (which scored {finding.ExpectedScore:F2})";
        else if (toMs < -EarlyToleranceMs)
            problem = $"the sound started {-toMs:F1} ms before the input was sent";
        else if (fromMs > LimitMs)
            problem = $"at least {fromMs:F0} ms late (the limit is {LimitMs:0} ms)";
        return new HitVerdict(input, finding, fromMs, toMs, problem);
    }

    public static string Table(IEnumerable<HitVerdict> verdicts)
    {
        var s = new StringBuilder();
        s.AppendLine(CultureInfo.InvariantCulture, $"{"pad",-14} {"input",-11} {"latency ms",-15} {"heard",-18} {"score",5}  verdict");
        s.AppendLine(CultureInfo.InvariantCulture, $"{"",-14} {"",-11} {"(lo .. hi)",-15}");
        foreach (var v in verdicts)
        {
            string latency = v.LatencyFromMs is double a && v.LatencyToMs is double b ? $"{a,6:F1} ..{b,6:F1}" : "-";
            string score = double.IsNaN(v.Finding.Score) ? "-" : v.Finding.Score.ToString("F2", CultureInfo.InvariantCulture);
            s.AppendLine(CultureInfo.InvariantCulture, $"{v.Input.Pad.Name,-14} {v.Input.How,-11} {latency,-15} {v.Finding.Heard ?? "-",-18} {score,5}  {v.Problem ?? "ok"}");
        }
        return s.ToString();
    }
}
