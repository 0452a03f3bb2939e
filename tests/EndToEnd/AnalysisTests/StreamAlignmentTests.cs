using Kestrom.EndToEnd.Analysis;
using Kestrom.EndToEnd.Kit;
using Kestrom.EndToEnd.Support;
using Xunit.Abstractions;

namespace Kestrom.EndToEnd.AnalysisTests;

/// <summary>
/// Lining the capture up with what the sound server played, on a monitor made from a synthetic capture the
/// way the server mangles it when the kit's stream runs dry: a second of silence first, gaps of silence every
/// 10 to 20 ms, a few of the kit's frames skipped after each, rounded to 16 bits, reaching the monitor a
/// fixed latency after the kit handed each frame over.
/// </summary>
public sealed class StreamAlignmentTests(ITestOutputHelper output)
{
    private const int Rate = 48000;
    private const int Ms = Rate / 1000;
    private const double LatencyMs = 12;

    private static readonly IReadOnlyDictionary<string, DrumSample> Samples =
        DrumSample.LoadAll(Repository.DrumSamples, StartingKit.CandidateSamples).ToDictionary(s => s.Name);

    private static readonly SampleMatcher Matcher = new(Samples.Values);

    public enum Fault
    {
        None,
        HitMissing,
        OtherSample,
        OneHitLate,
    }

    [Theory]
    [InlineData(Fault.None)]
    [InlineData(Fault.HitMissing)]
    [InlineData(Fault.OtherSample)]
    [InlineData(Fault.OneHitLate)]
    public void FindsEveryHitInAMangledMonitorAndNamesWhatDoesNotLineUp(Fault fault)
    {
        // Every pad once, 400 ms apart, the cymbals ringing under the hits that follow.
        var capture = new SyntheticCapture(Rate * 4, seed: 2);
        var hits = new List<CapturedHit>();
        int at = 100 * Ms;
        foreach (var pad in StartingKit.Pads)
        {
            capture.Hit(Samples[pad.Sample], at, 0.6, pad.Name);
            hits.Add(new CapturedHit(at, pad.Sample));
            at += 400 * Ms + 37;
        }
        var signal = capture.Render(noiseRms: 0);
        const int faulty = 4;
        if (fault == Fault.HitMissing)
            Array.Clear(signal, hits[faulty].Onset, 300 * Ms);
        var heard = (float[])signal.Clone();
        if (fault == Fault.OtherSample)
        {
            // The monitor plays the crash where the kit rendered the ride.
            Array.Clear(heard, hits[faulty].Onset, 300 * Ms);
            var crash = Samples["Crash1"].Audio.Mono;
            for (int i = 0; i < 300 * Ms; i++)
                heard[hits[faulty].Onset + i] = crash[i] * 0.6f;
        }
        var (monitor, monitorClock, captureClock, placed) = Mangle(heard, lateFrom: fault == Fault.OneHitLate ? hits[faulty].Onset - 10 * Ms : null);

        var alignment = StreamAlignment.Align(hits, signal, captureClock, monitor, monitorClock, Matcher, maxSpreadMs: 10);
        output.WriteLine(alignment.Table(Rate));
        output.WriteLine(string.Join("\n", alignment.Problems));

        switch (fault)
        {
            case Fault.None:
                Assert.Empty(alignment.Problems);
                Assert.Equal(hits.Count, alignment.Hits.Count);
                Assert.All(alignment.Hits, h => Assert.InRange(h.OffsetMs, LatencyMs - 1, LatencyMs + 1));
                Assert.Equal(hits.Select(h => placed[h.Onset]), alignment.Hits.Select(h => h.MonitorOnset));
                Assert.Equal(placed[hits[^1].Onset] - placed[hits[0].Onset] - (hits[^1].Onset - hits[0].Onset), alignment.InsertedSilenceFrames);
                break;
            case Fault.HitMissing or Fault.OtherSample:
                Assert.Equal(hits.Count - 1, alignment.Hits.Count);
                Assert.Contains(alignment.Problems, p => p.StartsWith($"{hits[faulty].Sample} at capture frame {hits[faulty].Onset} is not in the monitor", StringComparison.Ordinal));
                break;
            case Fault.OneHitLate:
                Assert.Contains(alignment.Problems, p => p.Contains("varies by"));
                break;
        }
    }

    [Fact]
    public void StripsNothingFromSoundAndFindsAPadHitTwiceAtEachHit()
    {
        // The same kick twice, 400 ms apart, over silence: alike in every frame, so only the order and the
        // moment each was handed over can tell them apart.
        var capture = new SyntheticCapture(Rate * 2, seed: 4)
            .Hit(Samples["Kick1"], 100 * Ms, 0.8, "kick")
            .Hit(Samples["Kick1"], 500 * Ms, 0.8, "kick");
        var signal = capture.Render(noiseRms: 0);
        var hits = new List<CapturedHit> { new(100 * Ms, "Kick1"), new(500 * Ms, "Kick1") };
        var (monitor, monitorClock, captureClock, placed) = Mangle(signal, lateFrom: null);

        var alignment = StreamAlignment.Align(hits, signal, captureClock, monitor, monitorClock, Matcher, maxSpreadMs: 10);

        Assert.Empty(alignment.Problems);
        Assert.Equal([placed[100 * Ms], placed[500 * Ms]], alignment.Hits.Select(h => h.MonitorOnset));
    }

    /// <summary>
    /// The monitor the server would record from <paramref name="signal"/>, and both clocks; from
    /// <paramref name="lateFrom"/> on, every frame reaches it 30 ms later still. Also returns where each
    /// frame of the signal lies in the monitor (−1 for one the server skipped).
    /// </summary>
    private static (float[] Monitor, CaptureClock MonitorClock, CaptureClock CaptureClock, int[] Placed) Mangle(float[] signal, int? lateFrom)
    {
        var random = new Random(9);
        var monitor = new List<float>(new float[Rate]);
        // The capture's rows: the first and last frame of each stretch the server played whole, each handed
        // over the latency before it reached the monitor, except that a late stretch was handed over on time.
        var rows = new List<(long, long)>();
        var placed = new int[signal.Length];
        Array.Fill(placed, -1);
        int c = 0;
        bool delayed = false;
        void Row(int frame, int placedAt) =>
            rows.Add((frame, (long)((placedAt * 1e3 / Rate - LatencyMs - (delayed ? 30 : 0)) * 1e6)));
        while (c < signal.Length)
        {
            int run = Math.Min(random.Next(400, 900), signal.Length - c);
            Row(c, monitor.Count);
            for (int i = 0; i < run; i++)
            {
                placed[c + i] = monitor.Count;
                monitor.Add(MathF.Round(signal[c + i] * 32768) / 32768);
            }
            c += run;
            Row(c - 1, monitor.Count - 1);
            int gap = random.Next(1, 13) * 32;
            if (lateFrom is int late && !delayed && c >= late)
            {
                gap += 30 * Ms;
                delayed = true;
            }
            int skip = random.Next(1, 31);
            monitor.AddRange(new float[gap]);
            c += skip;
        }
        var monitorRows = Enumerable.Range(0, monitor.Count / 480).Select(i => ((long)i * 480, (long)(i * 480 * 1e9 / Rate))).ToList();
        return (monitor.ToArray(), new CaptureClock(monitorRows, Rate), new CaptureClock(rows, Rate), placed);
    }
}
