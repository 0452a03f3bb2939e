using Kestrom.EndToEnd.Analysis;
using Kestrom.EndToEnd.Kit;
using Kestrom.EndToEnd.Support;
using Xunit.Abstractions;

namespace Kestrom.EndToEnd.AnalysisTests;

/// <summary>
/// The capture analysis on captures whose truth is known: the kit's own samples mixed at chosen frames and
/// gains, as a mixer would render a player's hits.
/// </summary>
public sealed class HitAnalysisTests(ITestOutputHelper output)
{
    private const int Rate = 48000;
    private const int Ms = Rate / 1000;

    private static readonly IReadOnlyDictionary<string, DrumSample> Samples =
        DrumSample.LoadAll(Repository.DrumSamples, StartingKit.CandidateSamples).ToDictionary(s => s.Name);

    private static readonly HitAnalyzer Analyzer = new(new SampleMatcher(Samples.Values));

    /// <summary>A hit mixed into a synthetic capture, and the input that should have caused it.</summary>
    private sealed record Planted(string Pad, string Sample, int Start, int InputFrame);

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void FindsAndNamesEveryPadOfASessionPlayedLikeTheEndToEndTest(bool channelsCut)
    {
        // Every pad clicked, then 400 ms later keyed, 400 ms apart, each hit 0–30 ms after its input and at
        // its own level; the cymbals ring on under the hits that follow. A mixer that restarts a channel cuts
        // the pad's previous hit; one that lets voices overlap keeps it ringing under the new one.
        var random = new Random(7);
        var capture = new SyntheticCapture(Rate * 8, seed: 3);
        var planted = new List<Planted>();
        int at = 200 * Ms;
        foreach (var pad in StartingKit.Pads)
        {
            double gain = 0.3 + 0.7 * random.NextDouble();
            for (int input = 0; input < 2; input++)
            {
                int latency = random.Next(0, 30 * Ms);
                capture.Hit(Samples[pad.Sample], at + latency, gain, channelsCut ? pad.Name : null);
                planted.Add(new Planted(pad.Name, pad.Sample, at + latency, at));
                at += 400 * Ms + random.Next(0, 20 * Ms);
            }
        }

        AssertFoundAndNamed(capture.Render(noiseRms: 3e-4), planted);
    }

    [Fact]
    public void FindsQuietHitsUnderACrashThatIsStillRinging()
    {
        // A full-level crash, then every pad 8 dB down while the crash rings on, 150 ms apart (with a second
        // crash among them that overlaps the first). About 9 dB down the kick no longer stands out.
        var capture = new SyntheticCapture(Rate * 3, seed: 5).Hit(Samples["Crash1"], 10 * Ms, 1.0);
        var planted = new List<Planted>();
        int at = 100 * Ms + 17;
        foreach (var pad in StartingKit.Pads)
        {
            capture.Hit(Samples[pad.Sample], at + 12 * Ms, 0.4);
            planted.Add(new Planted(pad.Name, pad.Sample, at + 12 * Ms, at));
            at += 150 * Ms + 31;
        }

        AssertFoundAndNamed(capture.Render(noiseRms: 1e-4), planted);
    }

    [Fact]
    public void NamesTheWrongSampleWhenAPadPlaysAnotherPadsSound()
    {
        // The high tom plays the middle tom's sample and the hi-hat sounds closed although it should be open.
        var capture = new SyntheticCapture(Rate * 2, seed: 9)
            .Hit(Samples["Ride1"], 50 * Ms, 0.8)
            .Hit(Samples["TomMiddle1"], 400 * Ms, 0.7)
            .Hit(Samples["HiHatClosed1"], 800 * Ms, 0.7);
        var signal = capture.Render();

        var tom = Analyzer.Analyze(signal, 390 * Ms, 600 * Ms, expected: "TomHigh1");
        var hiHat = Analyzer.Analyze(signal, 790 * Ms, 1000 * Ms, expected: "HiHatOpen1");

        Assert.Equal(("TomMiddle1", "HiHatClosed1"), (tom.Heard, hiHat.Heard));
        Assert.False(tom.IsHeardAs("TomHigh1"));
        Assert.True(tom.ExpectedScore < tom.Score - 0.1, $"TomHigh1 scored {tom.ExpectedScore:F3}, the heard {tom.Score:F3}");
        Assert.InRange(tom.Onset!.Value - 400 * Ms, -Ms, Ms);
    }

    [Fact]
    public void FindsCymbalsByTheirShapeAndDrumsByTheirLoudness()
    {
        // Which way a hit is found follows from the samples themselves; a regenerated sample that changed
        // sides would change how quiet a hit under a ring can be and still be found.
        var matcher = new SampleMatcher(Samples.Values);

        Assert.Equal(["Crash1", "FloorTom1", "HiHatClosed1", "HiHatOpen1", "HiHatPedalClosed1", "HiHatPedalOpen1", "Ride1"],
            matcher.FoundByShape.Order());
    }

    [Fact]
    public void HearsNothingWhenNoHitFollowsTheInput()
    {
        // An earlier hit rings through the whole window and noise sits on top: neither is a new hit.
        var capture = new SyntheticCapture(Rate * 2, seed: 11).Hit(Samples["Crash1"], 20 * Ms, 0.9);
        var signal = capture.Render(noiseRms: 1e-3);

        var finding = Analyzer.Analyze(signal, 300 * Ms, 1500 * Ms, expected: "Kick1");

        Assert.Null(finding.Onset);
        Assert.Null(finding.Heard);
    }

    private void AssertFoundAndNamed(float[] signal, IReadOnlyList<Planted> planted)
    {
        var failures = new List<string>();
        double worstError = 0, leastMargin = double.MaxValue;
        foreach (var hit in planted)
        {
            var f = Analyzer.Analyze(signal, hit.InputFrame, hit.InputFrame + 200 * Ms, hit.Sample);
            double errorMs = f.Onset is int onset ? (double)(onset - hit.Start) / Ms : double.NaN;
            double margin = f.Score - f.Ranking.Where(s => s.Name != hit.Sample).Select(s => s.Value).Where(v => !double.IsNaN(v)).DefaultIfEmpty(0).Max();
            output.WriteLine($"{hit.Pad,-14} {hit.Sample,-16} heard {f.Heard ?? "nothing",-18} error {errorMs,6:F2} ms  " +
                $"score {f.Score:F3}  margin over the others {margin:F3}");
            if (f.Onset is null || Math.Abs(errorMs) > 1 || !f.IsHeardAs(hit.Sample))
                failures.Add($"{hit.Pad} at frame {hit.Start}: heard {f.Heard ?? "nothing"} at {f.Onset}");
            worstError = Math.Max(worstError, Math.Abs(errorMs));
            leastMargin = Math.Min(leastMargin, margin);
        }
        output.WriteLine($"worst onset error {worstError:F3} ms, least margin {leastMargin:F3}");
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }
}
