using System.Diagnostics;
using System.Globalization;
using System.Text;
using Kestrom.EndToEnd.Analysis;
using Kestrom.EndToEnd.Kit;
using Kestrom.EndToEnd.Support;
using Xunit.Abstractions;

namespace Kestrom.EndToEnd;

/// <summary>
/// The real kit played from MIDI: a drum module's notes written into a FIFO that the kit reads with
/// <c>--midi-in</c>. Each note must sound its pad's own sample at once, harder hits must start louder, and
/// the pedal closing on a ringing open hi-hat must silence it while an open hi-hat left alone rings on.
/// </summary>
// A real window like the others: run beside them, its window covered theirs and took their clicks.
[Collection(RealWindow.Name)]
public sealed class MidiEndToEndTests(ITestOutputHelper output)
{
    private static readonly TimeSpan Pace = TimeSpan.FromMilliseconds(400);

    /// <summary>What each General MIDI note plays at start (sound set 1, the pedal up so the hi-hat is open).</summary>
    private static readonly (int Note, Pad Pad)[] Notes =
    [
        (36, StartingKit.Pad("DrumKick")),
        (38, StartingKit.Pad("DrumSnare")),
        (48, StartingKit.Pad("DrumTomHigh")),
        (37, new Pad("DrumSnare", "Rimshot1")),
        (45, StartingKit.Pad("DrumTomMiddle")),
        (43, new Pad("DrumFloorTom", "FloorTom1")),
        (51, StartingKit.Pad("DrumRide")),
        (49, StartingKit.Pad("DrumCrash")),
        (46, StartingKit.Pad("DrumHiHat")),
        (44, StartingKit.Pad("PedalHiHat")),
    ];

    private static readonly HitAnalyzer Analyzer = new(new SampleMatcher(DrumSample.LoadAll(Repository.DrumSamples,
        [.. StartingKit.CandidateSamples, "Rimshot1", "FloorTom1"])));

    [EndToEndFact(NeedsInput = false)]
    public void NotesFromAFifoSoundTheirPadsHarderHitsLouderAndThePedalChokesTheOpenHiHat()
    {
        TestEnvironment.Require(needsInput: false);
        var fifoDir = Directory.CreateTempSubdirectory("kestrom-e2e-midi-fifo-");
        try
        {
            string fifo = Path.Combine(fifoDir.FullName, "midi");
            using (var mk = Process.Start("mkfifo", [fifo])!) mk.WaitForExit();
            using var kit = KitSession.Start(output, "midi", extraArguments: ["--midi-in", fifo]);
            kit.WaitForLayout(); // written once the sound runs
            var inputs = new List<PlayerInput>();
            var velocities = new List<(int Velocity, PlayerInput Input)>();
            long choked, ringing;
            // Opening for writing waits until the kit has the FIFO open for reading.
            using (var module = new FileStream(fifo, FileMode.Open, FileAccess.Write, FileShare.ReadWrite, 1))
            {
                PlayerInput Send(Pad pad, string how, params byte[] bytes)
                {
                    long start = Monotonic.NowNs();
                    module.Write(bytes);
                    module.Flush();
                    var input = new PlayerInput(pad, how, new ToolRun(how, 0, "", "", start, Monotonic.NowNs(), false));
                    RealTime.Pause(Pace);
                    return input;
                }

                Send(StartingKit.Pad("DrumHiHat"), "pedal up", 0xB9, 0x04, 0x00);
                foreach (var (note, pad) in Notes)
                    inputs.Add(Send(pad, $"note {note}", 0x99, (byte)note, 0x7F));

                var snare = StartingKit.Pad("DrumSnare");
                foreach (var v in new[] { 45, 80, 127 })
                    velocities.Add((v, Send(snare, $"velocity {v}", 0x99, 38, (byte)v)));

                // The open hi-hat, then the pedal closing 300 ms later; the same again with the pedal left up.
                // A quiet second first, so that no other drum's tail is measured as the hi-hat's.
                RealTime.Pause(TimeSpan.FromSeconds(1.5));
                var hat = StartingKit.Pad("DrumHiHat");
                module.Write([0x99, 46, 0x7F]);
                RealTime.Pause(TimeSpan.FromMilliseconds(300));
                choked = Monotonic.NowNs();
                Send(hat, "pedal down", 0xB9, 0x04, 0x7F);
                Send(hat, "pedal up", 0xB9, 0x04, 0x00);
                RealTime.Pause(TimeSpan.FromSeconds(1));
                module.Write([0x99, 46, 0x7F]);
                RealTime.Pause(TimeSpan.FromMilliseconds(300));
                ringing = Monotonic.NowNs();
                RealTime.Pause(Pace);
            }

            bool closed = kit.Kit.Close(kit.Kit.Terminate, TimeSpan.FromSeconds(10));
            var problems = new List<string>();
            if (!closed || kit.Kit.ExitCode != 0)
                problems.Add($"the kit did not end cleanly on SIGTERM: {kit.Kit.Ending}, code {(kit.Kit.HasExited ? kit.Kit.ExitCode : -1)}");
            kit.CheckAudioDevice();
            var capture = WavReader.Read(kit.CapturePath);
            var clock = CaptureClock.Load(kit.TimingPath, capture.SampleRate);
            int rate = capture.SampleRate;
            var signal = capture.Mono;

            var verdicts = inputs.Select(i => HitVerdict.Judge(i, signal, rate, clock, Analyzer, long.MaxValue)).ToList();
            output.WriteLine(HitVerdict.Table(verdicts));
            problems.AddRange(verdicts.Where(v => !v.Ok).Select(v => $"{v.Input.Pad.Name} {v.Input.How}: {v.Problem}"));

            // Harder hits: the first 20 ms after each onset peak higher, by about the velocity curve.
            var peaks = new List<double>();
            var table = new StringBuilder();
            foreach (var (v, input) in velocities)
            {
                var verdict = HitVerdict.Judge(input, signal, rate, clock, Analyzer, long.MaxValue);
                double peak = verdict.Finding.Onset is int onset ? Peak(signal, onset, onset + rate / 50) : double.NaN;
                peaks.Add(peak);
                table.AppendLine(CultureInfo.InvariantCulture, $"velocity {v,3}: onset peak {peak:F4} ({verdict.Problem ?? "ok"})");
                if (!verdict.Ok) problems.Add($"snare at velocity {v}: {verdict.Problem}");
            }
            output.WriteLine(table.ToString());
            for (int i = 1; i < peaks.Count; i++)
                if (!(peaks[i] > 1.5 * peaks[i - 1]))
                    problems.Add($"velocity {velocities[i].Velocity} peaks at {peaks[i]:F4}, not clearly above velocity {velocities[i - 1].Velocity}'s {peaks[i - 1]:F4}");

            // The pedal closing: 80 to 180 ms after it (the hand-over, a block or two, the 40 ms fade) the open
            // hi-hat is gone; left open it rings on.
            double After(long ns) => Rms(signal, (int)clock.FrameAt(ns + 80_000_000), (int)clock.FrameAt(ns + 180_000_000));
            double Before(long ns) => Rms(signal, (int)clock.FrameAt(ns - 100_000_000), (int)clock.FrameAt(ns));
            double chokedRatio = After(choked) / Before(choked);
            double ringingRatio = After(ringing) / Before(ringing);
            output.WriteLine($"open hi-hat level after / before: pedal closed {chokedRatio:F3}, pedal left up {ringingRatio:F3}");
            if (!(chokedRatio < 0.05))
                problems.Add($"the pedal closing left the open hi-hat at {chokedRatio:P1} of its level");
            if (!(ringingRatio > 0.2))
                problems.Add($"the open hi-hat left alone fell to {ringingRatio:P1} of its level: the choke test shows nothing");

            if (problems.Count > 0)
                kit.Fail(string.Join("\n", problems));
            kit.Passed();
        }
        finally
        {
            fifoDir.Delete(recursive: true);
        }
    }

    private static double Peak(float[] s, int from, int to)
    {
        double m = 0;
        for (int i = Math.Max(0, from); i < Math.Min(s.Length, to); i++) m = Math.Max(m, Math.Abs(s[i]));
        return m;
    }

    private static double Rms(float[] s, int from, int to)
    {
        double sum = 0;
        int n = 0;
        for (int i = Math.Max(0, from); i < Math.Min(s.Length, to); i++, n++) sum += s[i] * (double)s[i];
        return n == 0 ? 0 : Math.Sqrt(sum / n);
    }
}
