using System.Globalization;
using System.Text;
using Kestrom.EndToEnd.Analysis;
using Kestrom.EndToEnd.Support;

namespace Kestrom.EndToEnd.Kit;

/// <summary>
/// A take as a player keyed it (which pad, then how long until the next key), and the check that a replay
/// of it is heard hit after hit with the take's own sounds and gaps.
/// </summary>
public sealed class ReplayedTake(IReadOnlyList<(string Pad, int GapMs)> take, HitAnalyzer analyzer)
{
    /// <summary>The keys as they were sent, in order; their midpoints are the take's moments.</summary>
    public List<ToolRun> Sent { get; } = [];

    public int LengthMs => take.Sum(t => t.GapMs);

    /// <summary>
    /// How long after a replay ends its last hit is in the capture and the sound server's monitor, with the 20 ms of
    /// its start that the matcher compares: the player hands it to the mixer 40 ms ahead, and the device's period
    /// and the monitor's latency add tens of milliseconds more.
    /// </summary>
    public static readonly TimeSpan LastHitHeardWithin = TimeSpan.FromMilliseconds(500);

    /// <summary>Presses the take's keys in the kit's window at the take's pace.</summary>
    public void Play(KitSession kit)
    {
        foreach (var (pad, gap) in take)
        {
            Sent.Add(kit.PressKey(StartingKit.Pad(pad)).Sent);
            RealTime.Pause(TimeSpan.FromMilliseconds(gap));
        }
    }

    /// <summary>
    /// Finds the replayed hits one after another from <paramref name="start"/> on (the first within
    /// <paramref name="firstWithinMs"/>, each next within a second), and compares their sounds and the gaps
    /// between them with the keys'. Returns the problems; writes the table of what was heard to <paramref name="log"/>.
    /// </summary>
    public List<string> Judge(string what, WavAudio audio, CaptureClock clock, ToolRun start, int firstWithinMs, double toleranceMs, Action<string> log)
    {
        var problems = new List<string>();
        int rate = audio.SampleRate;
        int from = (int)Math.Floor(clock.FrameAt(start.StartNs));
        int? previous = null;
        var table = new StringBuilder($"{what}: hit, heard, score, gap ms (keys'), difference ms\n");
        for (int i = 0; i < take.Count; i++)
        {
            string expected = StartingKit.Pad(take[i].Pad).Sample;
            int to = Math.Min(audio.Mono.Length, from + (i == 0 ? rate * firstWithinMs / 1000 : rate));
            var finding = analyzer.Analyze(audio.Mono, from, to, expected);
            if (finding.Onset is not int onset)
            {
                problems.Add($"{what}: replayed hit {i + 1} ({expected}) was not heard");
                break;
            }
            string gap = "", diff = "";
            if (previous is int before)
            {
                double heard = (onset - before) * 1000.0 / rate;
                double keys = (Mid(Sent[i]) - Mid(Sent[i - 1])) / 1e6;
                gap = $"{heard:F1} ({keys:F1})";
                diff = (heard - keys).ToString("F1", CultureInfo.InvariantCulture);
                if (Math.Abs(heard - keys) > toleranceMs)
                    problems.Add($"{what}: the gap before hit {i + 1} was {heard:F1} ms, the keys' {keys:F1} ms");
            }
            if (!finding.IsHeardAs(expected))
                problems.Add($"{what}: replayed hit {i + 1} sounded as {finding.Heard}, not {expected}");
            table.AppendLine(CultureInfo.InvariantCulture, $"  {i + 1} {finding.Heard,-12} {finding.Score:F2} {gap,-16} {diff}");
            previous = onset;
            // Past this hit's body (a kick swells again about 190 ms in), short of the take's shortest gap.
            from = onset + rate * 3 / 10;
        }
        log(table.ToString());
        return problems;
    }

    private static double Mid(ToolRun run) => (run.StartNs + run.EndNs) / 2.0;
}
