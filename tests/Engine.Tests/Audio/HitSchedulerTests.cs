using Kestrom.Engine.Audio;
using Kestrom.Engine.Timing;

namespace Kestrom.Engine.Tests.Audio;

/// <summary>
/// Hits known ahead through the scheduler on a virtual clock: a game loop that looks at its timeline once a frame,
/// and a sound card that renders the frame's audio in blocks of its (changeable) period beside it.
/// </summary>
public class HitSchedulerTests
{
    private const int Rate = AudioRig.Rate;
    private const double Frame = 1.0 / 60;

    /// <summary>An output whose period the test changes as the adaptive device does.</summary>
    private sealed class VariableOutput : IAudioOutput
    {
        public string Name => "variable";
        public int SampleRate => Rate;
        public int PeriodFrames { get; set; } = 128;
        public bool IsRunning { get; private set; }
        public void Start(IAudioRenderSource source) => IsRunning = true;
        public void Stop() => IsRunning = false;
        public void Dispose() => Stop();
    }

    private sealed class Loop : IDisposable
    {
        public readonly VariableOutput Output = new();
        public readonly Mixer Mixer = new(Rate, new MixerOptions { OutputLimiter = false });
        public readonly VirtualHostClock Host = new(1_000_000_000);
        public readonly HitScheduler Scheduler;
        public readonly AudioChannel Channel;
        public readonly List<float> Sound = [];
        private readonly AudioClip click;
        private readonly float[] block = new float[2 * 8192];
        private long rendered;

        public Loop()
        {
            Mixer.Clock.HostClock = Host;
            Scheduler = new HitScheduler(Mixer, Output);
            Channel = Mixer.CreateChannel("clicks");
            var one = new float[64];
            one[0] = 1f;
            click = AudioClip.FromSamples("click", one, 1, Rate, Rate);
        }

        /// <summary>The sound card renders <paramref name="seconds"/> of audio in blocks of its period, each pulled on time.</summary>
        public void Render(double seconds)
        {
            long until = rendered + (long)Math.Round(seconds * Rate);
            while (rendered < until)
            {
                int n = Output.PeriodFrames;
                Host.NowNs = 1_000_000_000 + (long)Math.Ceiling(rendered * 1e9 / Rate);
                Mixer.Render(block.AsSpan(0, 2 * n));
                for (int i = 0; i < n; i++) Sound.Add(block[2 * i]);
                rendered += n;
            }
        }

        /// <summary>One frame: its audio goes by, then the player looks at its hits and hands over the due ones.</summary>
        public void Step(HitTimeline timeline, double[] times, ref int next, double dt = Frame)
        {
            Render(dt);
            while (next < times.Length && timeline.IsDue(times[next]))
            {
                var placed = timeline.Place(times[next++]);
                if (placed.Plays) Channel.PlayHitAt(click, placed.DspTime, 1f);
            }
        }

        public void Dispose() => Output.Dispose();

        public List<long> Onsets()
        {
            var onsets = new List<long>();
            for (int i = 0; i < Sound.Count; i++) if (Sound[i] > 0.5f) onsets.Add(i);
            return onsets;
        }
    }

    private static double[] Every(double spacing, int count) => Enumerable.Range(0, count).Select(k => k * spacing).ToArray();

    [Fact]
    public void TheLeadIsOneBlockPlusTheFrameAllowanceAndFollowsThePeriodAndTheLargestBlock()
    {
        using var loop = new Loop();
        loop.Scheduler.Options = new HitSchedulerOptions { FrameAllowanceSeconds = 0.040, InputAllowanceSeconds = 0.004 };
        loop.Render(0.1);
        Assert.Equal(128 + 1920, loop.Scheduler.LeadFrames);
        Assert.Equal(128 + 192, loop.Scheduler.LiveLatencyFrames);
        Assert.Equal(loop.Mixer.FramesRendered + 128 + 1920, loop.Scheduler.HorizonFrame);

        loop.Output.PeriodFrames = 512;
        Assert.Equal(512 + 1920, loop.Scheduler.LeadFrames);
        loop.Scheduler.Refresh();
        Assert.Equal(512 + 192, loop.Mixer.Clock.LiveLatencyFrames);

        // A device that pulls more than its period at once: the block it pulls counts, not what it reports.
        loop.Output.PeriodFrames = 1100;
        loop.Render(0.05);
        loop.Output.PeriodFrames = 256;
        Assert.Equal(1100 + 1920, loop.Scheduler.LeadFrames);
    }

    [Fact]
    public void HitsKnownAheadLandOnTheirSamplesHandedOverOneLeadAheadEvenAsThePeriodChanges()
    {
        using var loop = new Loop();
        var timeline = loop.Scheduler.CreateTimeline(StallPolicy.SkipToNow);
        var times = Every(0.010, 120);
        int next = 0;
        loop.Render(0.1);
        timeline.Start();
        for (int f = 0; f < 30; f++) loop.Step(timeline, times, ref next);
        // The device's period grows eightfold while hits wait in the mixer and more wait to be handed over.
        loop.Output.PeriodFrames = 1024;
        for (int f = 0; f < 60; f++) loop.Step(timeline, times, ref next);

        var expected = times.Select(t => timeline.FrameOf(t)).ToList();
        Assert.Equal(expected, loop.Onsets());
        Assert.Equal(0, timeline.Missed);
        Assert.True(timeline.LeastLeadFrames >= 128, $"a hit was handed over only {timeline.LeastLeadFrames} frames ahead");
    }

    [Theory]
    [InlineData(StallPolicy.Shift)]
    [InlineData(StallPolicy.SkipToNow)]
    [InlineData(StallPolicy.DropLate)]
    public void AfterAStallEachPolicyDoesWhatItSaysAndNothingComesOutAsABurst(StallPolicy policy)
    {
        using var loop = new Loop();
        var timeline = loop.Scheduler.CreateTimeline(policy);
        timeline.LateToleranceFrames = Rate / 50;                     // 20 ms
        var times = Every(0.050, 30);
        int next = 0;
        loop.Render(0.1);
        timeline.Start();
        long origin = timeline.OriginFrame;
        for (int f = 0; f < 30; f++) loop.Step(timeline, times, ref next);
        // The game thread stalls while the sound card goes on, for some 300 ms, ending 10 ms after a hit's sample.
        long lastGrid = timeline.FrameOf(times[next - 1]);
        long stallEnd = lastGrid + 6 * 2400 + Rate / 100;
        loop.Render((stallEnd - loop.Mixer.FramesRendered) / (double)Rate);
        loop.Step(timeline, times, ref next, dt: 0);
        for (int f = 0; f < 90; f++) loop.Step(timeline, times, ref next);

        var onsets = loop.Onsets();
        var gaps = onsets.Zip(onsets.Skip(1), (a, b) => b - a).ToList();
        Assert.All(gaps, g => Assert.True(g >= Rate / 40, $"two hits {g} frames apart"));
        var grid = times.Select(t => origin + (long)Math.Round(t * Rate)).ToHashSet();
        var offGrid = onsets.Where(o => !grid.Contains(o)).ToList();
        switch (policy)
        {
            case StallPolicy.Shift:
                Assert.Equal(times.Length, onsets.Count);                          // nothing dropped
                Assert.Equal(1, timeline.Shifts);
                Assert.Single(gaps, g => g != 2400);                               // one gap, then the same spacing
                break;
            case StallPolicy.SkipToNow:
                Assert.Empty(offGrid);
                Assert.Equal(times.Length, onsets.Count + timeline.Missed);
                Assert.InRange(timeline.Missed, 5, 7);
                break;
            case StallPolicy.DropLate:
                // The one hit that was at most 20 ms late plays at once; the others that fell in the stall are lost.
                var late = Assert.Single(offGrid);
                Assert.Equal(1, timeline.PlayedLate);
                Assert.Contains(grid, g => late - g is > 0 and <= Rate / 50);
                Assert.Equal(times.Length, onsets.Count + timeline.Missed);
                break;
        }
    }
}
