using System.Diagnostics;
using System.Globalization;
using System.Text;
using Kestrom.EndToEnd.Analysis;
using Kestrom.EndToEnd.Kit;
using Kestrom.EndToEnd.Support;
using Xunit.Abstractions;

namespace Kestrom.EndToEnd;

/// <summary>
/// A drummer's timing must come out as it went in: notes from a MIDI module and key presses, each sent at
/// exact intervals, must sound at those same intervals in what the kit plays, however its frames and its
/// drawing fall between them.
/// </summary>
[Collection(RealWindow.Name)]
public sealed class SteadyTimingEndToEndTests(ITestOutputHelper output)
{
    private const int Hits = 24;

    /// <summary>Quick enough for the whole run to take a few seconds, slow enough that one kick's attack
    /// stands clear of the last one's tail; not a multiple of the 60 Hz frame, so the hits fall at every
    /// point of a frame and of its drawing.</summary>
    private static readonly TimeSpan Interval = TimeSpan.FromMilliseconds(131);

    /// <summary>
    /// The largest deviation allowed for an interval heard, beyond what its inputs' brackets allow. Each live hit
    /// sounds at its input's time plus one constant latency, on its own sample, so a steady roll keeps its
    /// spacing whatever the device's blocks: on a quiet machine MIDI intervals come out within 0.1 ms and keys
    /// within the X server's whole millisecond. What is left is the MIDI thread or the X server waking late on a
    /// loaded machine: 1.06 ms once at a load of 12 on 15 cores. Before, hits started on the next 128-frame block
    /// and intervals came out up to 5.6 ms off, now and then 8 to 13 ms.
    /// </summary>
    private const double MidiWorstMs = 1.5;

    private const double KeyWorstMs = 2.0;

    /// <summary>A starving device leaves gaps of a block or more (8 ms and up); the capture's clock rows come
    /// every 1024 frames, stamped within a few milliseconds.</summary>
    private const double StarvedMs = 6;

    /// <summary>The X server's whole milliseconds, and the kit's mapping of them, learnt from events read at once:
    /// 0.0 to 0.8 ms here, 1.34 ms once, at a load of 11 to 26 on 15 cores; with the events' times taken when SDL
    /// drained the queue instead, 4.7 to 5.5 ms. (An X server on a kernel ticking at 1000 Hz stamps from the
    /// coarse clock, up to a millisecond older still.)</summary>
    private const double KeyEventMissMs = 2.5;

    private static readonly Pad Kick = StartingKit.Pad("DrumKick");

    private static readonly HitAnalyzer Analyzer = new(new SampleMatcher(DrumSample.LoadAll(Repository.DrumSamples, StartingKit.CandidateSamples)));

    [EndToEndFact]
    public void NotesAndKeysSentAtExactIntervalsSoundAtThoseIntervals()
    {
        TestEnvironment.Require(needsInput: true);
        var fifoDir = Directory.CreateTempSubdirectory("kestrom-e2e-steady-");
        try
        {
            string fifo = Path.Combine(fifoDir.FullName, "midi");
            using (var mk = Process.Start("mkfifo", [fifo])!) mk.WaitForExit();
            using var kit = KitSession.Start(output, "steady", extraArguments: ["--midi-in", fifo]);
            kit.WaitUntilReady();

            long[] notes, keys;
            var keysTaken = new long[Hits];
            var notesTaken = new long[Hits];
            // Opening for writing waits until the kit has the FIFO open for reading.
            using (var module = new FileStream(fifo, FileMode.Open, FileAccess.Write, FileShare.ReadWrite, 1))
                notes = SteadySender.Send(Hits, Interval, i =>
                {
                    module.Write([0x99, 36, 0x7F]);
                    module.Flush();
                    notesTaken[i] = Monotonic.NowNs();
                });
            using (var keyboard = XTestKeyboard.Open())
            {
                int space = keyboard.KeyCode(Kick.Keys[0]);
                // The first key from XTEST's keyboard is one that plays nothing: without it, two runs in four failed
                // on the keys (an interval 15 ms off, event times 3 ms off their brackets), with it none in eight.
                int shift = keyboard.KeyCode("Shift_L");
                keyboard.Key(shift, down: true);
                keyboard.Key(shift, down: false);
                keyboard.Sync();
                WaitForLog(kit, "the warm-up key", lines => lines.Any(l => l.Contains("Input Key LeftShift down", StringComparison.Ordinal)));
                // A rest between the two phrases, so that the first key's kick stands clear of the last note's:
                // 20 ms after it, it went unfound under the note's.
                RealTime.Pause(2 * Interval);
                keys = SteadySender.Send(Hits, Interval, i =>
                {
                    keyboard.Key(space, down: true);
                    // The server stamps the key when it takes the request in, which is before it answers this.
                    keyboard.Sync();
                    keysTaken[i] = Monotonic.NowNs();
                    keyboard.Key(space, down: false);
                });
                keyboard.Sync();
            }
            // Every hit played: the development log measures each one once its block has gone to the device.
            WaitForLog(kit, $"all {2 * Hits} hits", lines => lines.Count(l => l.Contains("Hit latency DrumKick", StringComparison.Ordinal)) >= 2 * Hits);
            // And the last kick's attack in full, which the matcher compares.
            RealTime.Pause(Interval);

            bool closed = kit.Kit.Close(kit.Kit.Terminate, TimeSpan.FromSeconds(10));
            var problems = new List<string>();
            if (!closed || kit.Kit.ExitCode != 0)
                problems.Add($"the kit did not end cleanly on SIGTERM: {kit.Kit.Ending}, code {(kit.Kit.HasExited ? kit.Kit.ExitCode : -1)}");
            kit.CheckAudioDevice();
            var capture = WavReader.Read(kit.CapturePath);
            var clock = CaptureClock.Load(kit.TimingPath, capture.SampleRate);

            var report = new StringBuilder();
            problems.AddRange(Judge("MIDI note", notes, notesTaken, MidiWorstMs, capture, clock, report));
            problems.AddRange(Judge("key", keys, keysTaken, KeyWorstMs, capture, clock, report));
            problems.AddRange(JudgeEventTimes(keys, keysTaken, kit.Kit.StdoutLines(), report));
            if (kit.Kit.StdoutLines().LastOrDefault(l => l.Contains("Hit latency over", StringComparison.Ordinal)) is { } latency)
                report.AppendLine(latency.Trim());
            output.WriteLine(report.ToString());
            if (problems.Count > 0)
                kit.Fail($"{string.Join("\n", problems)}\n\n{report}");
            kit.Passed();
        }
        finally
        {
            fifoDir.Delete(recursive: true);
        }
    }

    /// <summary>Waits until the kit's output meets <paramref name="until"/>, looking again every 50 ms for up to 10 s.</summary>
    private static void WaitForLog(KitSession kit, string what, Func<string[], bool> until)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(10);
        while (!until(kit.Kit.StdoutLines()))
        {
            if (kit.Kit.HasExited || DateTime.UtcNow > deadline)
                kit.Fail($"the kit's log never showed {what}");
            RealTime.Pause(TimeSpan.FromMilliseconds(50));
        }
    }

    /// <summary>
    /// The key events' own times, as the kit's development log gives them: the times live hits are placed by.
    /// Each key reached the X server between its send and the server's answer to the sync after it, so, the
    /// kit's clock being the test's less a constant, every event time less its send must leave room for one
    /// constant that puts each event inside its own bracket. How far that misses measures the kit's error
    /// alone, whatever the server's own delays (a loaded Xvfb took keys in up to 7 ms late); the server
    /// stamps in whole milliseconds, which the bound allows for.
    /// </summary>
    private static IEnumerable<string> JudgeEventTimes(long[] sent, long[] taken, string[] stdout, StringBuilder report)
    {
        var times = new List<long>();
        var waits = new List<double>();
        const string Marker = "Input Key Space down at ";
        foreach (var line in stdout)
        {
            // "Input Key Space down at 123456789 ns, read 0.42 ms later"
            int at = line.IndexOf(Marker, StringComparison.Ordinal);
            if (at < 0) continue;
            var words = line[(at + Marker.Length)..].Split(' ');
            times.Add(long.Parse(words[0], CultureInfo.InvariantCulture));
            waits.Add(double.Parse(words[3], CultureInfo.InvariantCulture));
        }
        if (times.Count != sent.Length)
        {
            yield return $"the kit logged {times.Count} presses of space, not the {sent.Length} sent";
            yield break;
        }
        // event = server time + c with server time in [sent, taken]: c ≤ event − sent and c ≥ event − taken.
        long highest = Enumerable.Range(0, sent.Length).Min(i => times[i] - sent[i]);
        long lowest = Enumerable.Range(0, sent.Length).Max(i => times[i] - taken[i]);
        double missMs = Math.Max(0, lowest - highest) / 1e6;
        var deviations = Enumerable.Range(1, sent.Length - 1).Select(i => (times[i] - times[i - 1] - (sent[i] - sent[i - 1])) / 1e6).ToList();
        var brackets = Enumerable.Range(0, sent.Length).Select(i => (taken[i] - sent[i]) / 1e6).Order().ToArray();
        var sortedWaits = waits.Order().ToArray();
        report.AppendLine(CultureInfo.InvariantCulture,
            $"key event times: off their brackets by {missMs:0.00} ms (bound {KeyEventMissMs:0.0} ms); intervals against the sends' worst {deviations.Max(Math.Abs):0.00} ms; " +
            $"server took keys within p50 {brackets[brackets.Length / 2]:0.00} ms, max {brackets[^1]:0.00} ms of their send; read by the kit after p50 {sortedWaits[sortedWaits.Length / 2]:0.00} ms, max {sortedWaits[^1]:0.00} ms");
        if (missMs > KeyEventMissMs)
            yield return $"key event times: no one offset puts every key inside its bracket, the best misses by {missMs:0.00} ms (the bound is {KeyEventMissMs:0.0} ms)";
    }

    /// <summary>
    /// Finds each sent hit's kick in the capture and compares each interval between two kicks, counted in
    /// the capture's frames (exact), with the interval between their inputs: as for the event times, each input
    /// got in between its send and the answer after it, so the interval heard may be anything between the
    /// shortest and the longest those brackets allow, and the deviation is how far outside that it falls.
    /// An interval over which the device starved (the capture's clock shows the frames falling behind the
    /// monotonic clock by more than <see cref="StarvedMs"/>) is left out: the frames then count less than the
    /// time that passed, and the sound server is at fault, not the kit's timing.
    /// </summary>
    private static IEnumerable<string> Judge(string what, long[] sent, long[] taken, double worstMs, WavAudio capture, CaptureClock clock, StringBuilder report)
    {
        int rate = capture.SampleRate;
        var onsets = new int?[sent.Length];
        for (int i = 0; i < sent.Length; i++)
        {
            int from = (int)Math.Floor(clock.FrameAt(sent[i]) - HitVerdict.EarlyToleranceMs * rate / 1000);
            int to = (int)Math.Ceiling(clock.FrameAt(sent[i] + (long)(Interval.TotalNanoseconds * 0.75)));
            if (to > capture.Mono.Length) yield return $"{what} {i + 1}: the capture ends before its sound could";
            var finding = Analyzer.Analyze(capture.Mono, from, Math.Min(to, capture.Mono.Length), Kick.Sample);
            if (finding.Onset is null || !finding.IsHeardAs(Kick.Sample))
                yield return $"{what} {i + 1}: no {Kick.Sample} found (heard {finding.Heard ?? "nothing"})";
            else onsets[i] = finding.Onset;
        }
        var deviations = new List<double>();
        int starved = 0;
        for (int i = 1; i < sent.Length; i++)
        {
            if (onsets[i] is not int b || onsets[i - 1] is not int a) continue;
            double heardMs = (b - a) * 1000.0 / rate;
            if ((clock.NsAt(b) - clock.NsAt(a)) / 1e6 - heardMs > StarvedMs) { starved++; continue; }
            double shortest = (sent[i] - taken[i - 1]) / 1e6, longest = (taken[i] - sent[i - 1]) / 1e6;
            deviations.Add(heardMs < shortest ? heardMs - shortest : heardMs > longest ? heardMs - longest : 0);
        }
        if (starved > sent.Length / 4)
            yield return $"{what}s: the device starved over {starved} of {sent.Length - 1} intervals, too many to judge the rest by";
        if (deviations.Count == 0) yield break;
        double worst = deviations.Max(Math.Abs);
        var sorted = deviations.Select(Math.Abs).Order().ToArray();
        report.AppendLine(CultureInfo.InvariantCulture,
            $"{what}s: {deviations.Count} intervals of {Interval.TotalMilliseconds:0} ms ({starved} left out, the device starved), " +
            $"deviation beyond the inputs' brackets median {sorted[sorted.Length / 2]:0.00} ms, worst {worst:0.00} ms (bound {worstMs:0.0} ms)");
        report.AppendLine(CultureInfo.InvariantCulture, $"  {string.Join(" ", deviations.Select(d => d.ToString("+0.00;-0.00", CultureInfo.InvariantCulture)))}");
        if (worst > worstMs)
            yield return $"{what}s: an interval came out {worst:0.00} ms off what its inputs allow (the bound is {worstMs:0.0} ms)";
    }
}
