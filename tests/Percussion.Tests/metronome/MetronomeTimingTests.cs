using Kestrom.Percussion.Screens;
using Kestrom.Percussion.Timekeeping;
using Xunit.Abstractions;

namespace Kestrom.Percussion.Tests.Metronome;

/// <summary>What the ear gets from the metronome: clicks on their samples, for as long as one plays, with
/// "one" of every bar accented, and nothing allocated per click.</summary>
public sealed class MetronomeTimingTests(ITestOutputHelper output)
{
    // 97 bpm puts most beats between two samples (29690.72 frames apart): the error is then the rounding
    // to a sample, and an accumulated period would show as a growing error.
    [Theory]
    [InlineData(120)]
    [InlineData(97)]
    public void TenMinutesKeepEveryClickWithinATenthOfAMillisecond(int bpm)
    {
        using var rig = new MetronomeRig();
        rig.Metronome.SetTempo(bpm);
        rig.Metronome.SetOn(true);
        double first = rig.Metronome.BeatTime(0);
        rig.Run(600);

        var onsets = rig.Onsets;
        // The last beat or two may still be waiting in the look-ahead.
        Assert.InRange(onsets.Count, 10 * bpm - 1, 10 * bpm + 1);
        double worst = 0;
        for (int k = 0; k < onsets.Count; k++)
        {
            double ideal = first + k * 60.0 / bpm;
            worst = Math.Max(worst, Math.Abs(rig.TimeOf(onsets[k].Frame) - ideal));
        }
        output.WriteLine($"{onsets.Count} clicks; largest onset error {worst * 1e6:0.000} µs; {rig.Metronome.ClicksSkipped} skipped");
        Assert.InRange(worst, 0, 0.0001);
        Assert.Equal(0, rig.Metronome.ClicksSkipped);
    }

    [Theory]
    [InlineData(40)]
    [InlineData(97)]
    [InlineData(240)]
    public void AccentFallsOnTheFirstOfEveryFourBeats(int bpm)
    {
        using var rig = new MetronomeRig();
        rig.Metronome.SetTempo(bpm);
        rig.Metronome.SetOn(true);
        rig.Run(12 * 60.0 / bpm + 0.05);

        var levels = rig.Onsets.Select(o => o.Level).ToArray();
        Assert.True(levels.Length >= 12, $"{levels.Length} clicks");
        float accent = levels[0], beat = levels[1];
        Assert.True(accent > beat * 1.2f, $"accent {accent} against {beat}");
        for (int k = 0; k < levels.Length; k++)
            Assert.Equal(k % 4 == 0 ? accent : beat, levels[k], 3);
        // And the spacing is the tempo's, to the sample.
        for (int k = 1; k < rig.Onsets.Count; k++)
            Assert.InRange(Math.Abs(rig.TimeOf(rig.Onsets[k].Frame - rig.Onsets[k - 1].Frame) - 60.0 / bpm), 0, 1.0 / rig.Rate);
    }

    [Fact]
    public void SchedulingAndMixingAClickAllocatesNothing()
    {
        using var rig = new MetronomeRig();
        rig.Metronome.SetTempo(240);
        rig.Metronome.SetOn(true);
        rig.Run(2); // warm-up: first calls, the voice pool
        var m = rig.Metronome;
        long before = m.ClicksScheduled;
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        for (int block = 0; block < 60 * rig.Rate / rig.Sound.PeriodFrames; block++)
        {
            m.ScheduleAhead();
            rig.Sound.RenderBlock(rig.Sound.PeriodFrames);
        }
        bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
        long clicks = m.ClicksScheduled - before;
        output.WriteLine($"{clicks} clicks, {bytes} B allocated");
        Assert.InRange(clicks, 239, 241);
        Assert.Equal(0, bytes);
    }

    [Fact]
    public void ATempoChangeKeepsTheBarAndSpacesTheNextBeatsAnew()
    {
        using var rig = new MetronomeRig();
        rig.Metronome.SetTempo(60);
        rig.Metronome.SetOn(true);
        rig.Run(1.5);                  // beats 0 and 1 heard
        rig.Metronome.SetTempo(120);
        rig.Run(3.0);

        var t = rig.Onsets.Select(o => rig.TimeOf(o.Frame)).ToArray();
        Assert.Equal(1.0, t[1] - t[0], 4);
        // The beat after the change comes no later than one new period after the last one, then every half second.
        Assert.InRange(t[2] - t[1], 0.5 - 1e-4, 0.5 + 1e-4);
        for (int k = 3; k < t.Length; k++) Assert.Equal(0.5, t[k] - t[k - 1], 4);
        // The bar goes on: beat 4 is accented like beat 0.
        Assert.Equal(rig.Onsets[0].Level, rig.Onsets[4].Level, 3);
        Assert.True(rig.Onsets[3].Level < rig.Onsets[4].Level);
    }

    [Fact]
    public void AStalledGameThreadSkipsTheBeatsItMissedInsteadOfABurst()
    {
        using var rig = new MetronomeRig();
        rig.Metronome.SetTempo(120);
        rig.Metronome.SetOn(true);
        double first = rig.Metronome.BeatTime(0);
        rig.Run(1.2);
        rig.Frame(1.3);                // one frame that took 1.3 s: beats 3 and 4 came and went
        rig.Run(1.5);

        var t = rig.Onsets.Select(o => rig.TimeOf(o.Frame) - first).ToArray();
        // Whatever was played lies on the grid; nothing is played between grid points or twice.
        foreach (var x in t) Assert.InRange(Math.Abs(x * 2 - Math.Round(x * 2)), 0, 1e-4);
        Assert.Equal(t.Length, t.Distinct().Count());
        Assert.True(rig.Metronome.ClicksSkipped >= 1);
        for (int k = 1; k < t.Length; k++) Assert.True(t[k] - t[k - 1] >= 0.5 - 1e-4);
    }

    [Fact]
    public void TheLampFlashesOnTheHeardBeatAndIsHiddenWhenOff()
    {
        using var rig = new MetronomeRig();
        var lamp = rig.Light.SceneObject.GetComponent<Kestrom.Engine.Drawing.SpriteRenderer>()!;
        Assert.False(lamp.Enabled);
        Assert.Equal(DrawingLayers.Metronome, lamp.SortingLayerName);

        rig.Metronome.SetTempo(60);
        rig.Metronome.SetOn(true);
        rig.Steady(0.1);
        Assert.True(lamp.Enabled);
        Assert.Equal(BeatLight.AccentColor with { A = 1 }, lamp.Color with { A = 1 });
        rig.Steady(0.5);
        Assert.Equal(BeatLight.IdleAlpha, rig.Light.Brightness, 3);
        while (rig.Metronome.BeatHeard < 1) rig.Frame(1.0 / 60);
        Assert.Equal(BeatLight.BeatColor with { A = 1 }, lamp.Color with { A = 1 });
        Assert.True(rig.Light.Brightness > 0.8f);

        rig.Metronome.SetOn(false);
        rig.Steady(0.1);
        Assert.False(lamp.Enabled);
    }
}
