using Kestrom.Desktop.Audio;
using Kestrom.Engine.Audio;
using Kestrom.Engine.Diagnostics;
using Kestrom.Engine.Persistence;

namespace Kestrom.Desktop.Tests.Audio;

/// <summary>
/// The adaptive output against simulated devices that run dry below a given period: the test steps a clock
/// and, every tenth of a second, lets the running device render its block and count a gap when its period
/// is too small. Reopens run at once on the test's thread. Not beside other tests: a host they start clears
/// the log's listeners.
/// </summary>
public sealed class AdaptiveAudioOutputTests
{
    private const string DeviceName = "sim: Built-in";

    /// <summary>A device that holds from <see cref="SustainsFrom"/> requested frames and grants three quarters, as PulseAudio does.</summary>
    private sealed class Opener(int sustainsFrom, string name = DeviceName) : IAudioDeviceOpener
    {
        public int SustainsFrom = sustainsFrom;
        public readonly List<SimulatedDevice> Opened = new();
        public readonly List<string> Journal = new();
        public Func<int, bool> Refuses = _ => false;
        public readonly string DeviceName = name;
        public string? ExpectedName { get; set; } = name;

        public IAudioDevice? Open(int requestedFrames, out string? failure)
        {
            if (Refuses(requestedFrames))
            {
                failure = $"refused {requestedFrames}";
                return null;
            }
            failure = null;
            var d = new SimulatedDevice(this, DeviceName, requestedFrames);
            Opened.Add(d);
            Journal.Add($"open {requestedFrames}");
            return d;
        }
    }

    private sealed class SimulatedDevice(Opener opener, string name, int requested) : IAudioDevice
    {
        public readonly int Requested = requested;
        public IAudioRenderSource? Source;
        public bool Closed;
        public long Gaps;

        public string Name => name;
        public int SampleRate => 48000;
        public int PeriodFrames => Requested * 3 / 4;
        public bool IsRunning => Source is not null;
        public long Underruns => Gaps;
        public long UnderrunFrames => Gaps * PeriodFrames;

        public void Start(IAudioRenderSource source)
        {
            Assert.False(Closed, "a closed device was started");
            Source = source;
            opener.Journal.Add($"start {Requested}");
        }

        public void Stop()
        {
            if (Source is not null) opener.Journal.Add($"stop {Requested}");
            Source = null;
        }

        public bool FadeOut(TimeSpan wait)
        {
            opener.Journal.Add($"fade {Requested}");
            return true;
        }

        public bool Close(TimeSpan wait)
        {
            Stop();
            Closed = true;
            opener.Journal.Add($"close {Requested}");
            return true;
        }

        public void CheckDevice(bool logStarvation) { }

        public void Dispose() => Close(TimeSpan.Zero);

        /// <summary>A tenth of a second of play: a block rendered, and a gap when the period is too small.</summary>
        public void Play()
        {
            if (Source is null) return;
            Source.Render(new float[2 * PeriodFrames]);
            if (Requested < opener.SustainsFrom) Gaps++;
        }
    }

    private sealed class CountingSource : IAudioRenderSource
    {
        public int SampleRate => 48000;
        public long Blocks;
        public void Render(Span<float> interleavedStereo) => Blocks++;
    }

    private sealed class Rig : IDisposable
    {
        public readonly Opener Opener;
        public readonly MemoryPreferencesStore Preferences = new();
        public readonly CountingSource Source = new();
        public readonly List<NullAudioOutput> StandIns = new();
        public readonly List<string> Log = new();
        public double Now;
        public AdaptiveAudioOutput Output = null!;
        // A log scope of the rig's own: tests running beside it write into theirs.
        private readonly IDisposable logEntry;

        public Rig(int sustainsFrom, string name = DeviceName)
        {
            Opener = new Opener(sustainsFrom, name);
            var scope = new LogScope { DevelopmentBuild = true };
            scope.LineWritten += (_, text) => { lock (Log) Log.Add(text); };
            logEntry = scope.Enter();
        }

        public AdaptiveAudioOutput Open(AudioLatency choice = AudioLatency.Lowest, int? pinned = null)
        {
            Output = AdaptiveAudioOutput.Open(Opener, Preferences, choice, out var error, clock: () => Now,
                standIn: () => { var s = new NullAudioOutput(48000, 128, "stand-in"); StandIns.Add(s); return s; },
                background: work => work(), startFrames: pinned) ?? throw new InvalidOperationException(error);
            Output.Start(Source);
            return Output;
        }

        /// <summary>Plays for <paramref name="seconds"/>, checking the device once per tenth of a second as the frame loop does.</summary>
        public void PlayFor(double seconds)
        {
            for (double end = Now + seconds; Now < end; Now += 0.1)
            {
                foreach (var d in Opener.Opened) d.Play();
                Output.CheckDevice();
            }
        }

        public int Lines(string fragment) { lock (Log) return Log.Count(l => l.Contains(fragment, StringComparison.Ordinal)); }

        public void Dispose()
        {
            Output?.Dispose();
            logEntry.Dispose();
        }
    }

    [Fact]
    public void ADeviceThatRunsDryBelowAPeriodIsWidenedStepByStepUntilItHoldsAndThatPeriodIsRemembered()
    {
        using var rig = new Rig(sustainsFrom: 384);
        var output = rig.Open();
        Assert.Equal(128, output.RequestedFrames);
        Assert.Equal(96, output.PeriodFrames);

        rig.PlayFor(30);

        Assert.Equal(384, output.RequestedFrames);
        Assert.Equal(288, output.PeriodFrames);
        Assert.Equal(6.0, output.OutputLatencyMs, 3);
        Assert.Equal("384", rig.Preferences.GetString(PeriodMemory.KeyOf(DeviceName)));
        // One line per step (the development log's), each with the period and the reason.
        Assert.Equal(["128 → 192", "192 → 256", "256 → 384"], output.Steps.Skip(1).Select(s => s[(s.IndexOf(": ", StringComparison.Ordinal) + 2)..][..9]));
        Assert.All(output.Steps.Skip(1), s => Assert.Contains("gaps within", s, StringComparison.Ordinal));
        Assert.Equal(1, rig.Lines("ran dry"));

        // Every reopen faded the old device out and stopped it before the stand-in took the source, closed
        // it before the next opened, and the source never stopped being rendered.
        Assert.Equal(
            ["open 128", "start 128",
             "fade 128", "stop 128", "close 128", "open 192", "start 192",
             "fade 192", "stop 192", "close 192", "open 256", "start 256",
             "fade 256", "stop 256", "close 256", "open 384", "start 384"],
            rig.Opener.Journal);
        Assert.Equal(3, rig.StandIns.Count);
        Assert.All(rig.StandIns, s => Assert.False(s.IsRunning));
        Assert.True(output.IsRunning);
        Assert.Same(rig.Source, rig.Opener.Opened[^1].Source);
        Assert.Equal(rig.Opener.Opened.Take(3).Sum(d => d.Gaps), output.Underruns);
    }

    [Fact]
    public void APeriodHeldFromTheCommandLineStaysWhateverTheGapsAndTheChoice()
    {
        using var rig = new Rig(sustainsFrom: 1024);
        var output = rig.Open(AudioLatency.Safe, pinned: 512);

        rig.PlayFor(30);

        Assert.Equal(512, output.RequestedFrames);
        Assert.Single(rig.Opener.Opened);
        Assert.True(output.Underruns > 0);
    }

    [Fact]
    public void AFewGapsFarApartAreStallsOfTheMachineAndDoNotWidenThePeriod()
    {
        using var rig = new Rig(sustainsFrom: 128);
        var output = rig.Open();
        var device = rig.Opener.Opened[0];
        for (int i = 0; i < 6; i++)
        {
            rig.PlayFor(6);
            device.Gaps++;      // one stall every six seconds: never three within ten
        }
        rig.PlayFor(1);
        Assert.Equal(128, output.RequestedFrames);
        Assert.Single(rig.Opener.Opened);
        // Held past the proof time, the lowest period is remembered though nothing moved.
        Assert.Equal("128", rig.Preferences.GetString(PeriodMemory.KeyOf(DeviceName)));
    }

    [Theory]
    [InlineData(null, 128, 0)]
    [InlineData("384", 384, 0)]
    [InlineData("300", 384, 0)]       // between two steps: the next one up
    [InlineData("lots", 128, 1)]
    [InlineData("-256", 128, 1)]
    [InlineData("99999", 128, 1)]
    [InlineData("", 128, 1)]
    public void TheRememberedPeriodIsTheDevicesOwnAndADamagedOneFallsBackWithOneLogLine(string? stored, int asked, int logLines)
    {
        using var rig = new Rig(sustainsFrom: 128);
        if (stored is not null) rig.Preferences.SetString(PeriodMemory.KeyOf(DeviceName), stored);
        rig.Preferences.SetString(PeriodMemory.KeyOf("sim: USB headset"), "1024");
        var output = rig.Open();
        Assert.Equal(asked, output.RequestedFrames);
        Assert.Equal(logLines, rig.Lines("The remembered audio period"));
        Assert.Single(rig.Opener.Opened);
    }

    [Fact]
    public void ADeviceNamedOnlyOnceOpenIsReopenedAtOnceAtItsOwnRememberedPeriod()
    {
        using var rig = new Rig(sustainsFrom: 128);
        rig.Opener.ExpectedName = null;
        rig.Preferences.SetString(PeriodMemory.KeyOf(DeviceName), "512");
        var output = rig.Open();
        Assert.Equal(512, output.RequestedFrames);
        Assert.Equal(["open 128", "close 128", "open 512", "start 512"], rig.Opener.Journal);
    }

    [Theory]
    [InlineData(AudioLatency.Lowest, 256)]
    [InlineData(AudioLatency.Balanced, 512)]
    [InlineData(AudioLatency.Safe, 1024)]
    public void EachChoiceSitsAtItsDistanceFromTheLowestSustainedPeriod(AudioLatency choice, int asked)
    {
        using var rig = new Rig(sustainsFrom: 128);
        rig.Preferences.SetString(PeriodMemory.KeyOf(DeviceName), "256");
        Assert.Equal(asked, rig.Open(choice).RequestedFrames);
    }

    [Fact]
    public void AnotherChoiceReopensTheDeviceAndAChoiceMadeDuringAReopenFollowsIt()
    {
        using var rig = new Rig(sustainsFrom: 128);
        var output = rig.Open();
        int changes = 0;
        output.Changed += () => changes++;

        output.Choose(AudioLatency.Safe);
        Assert.True(output.Reopening);
        rig.PlayFor(0.1);
        Assert.Equal(1024, output.RequestedFrames);
        Assert.Equal(768, output.PeriodFrames);
        Assert.Equal(AudioLatency.Safe, output.Choice);
        Assert.Contains("the player chose safe latency", output.Steps[^1], StringComparison.Ordinal);
        Assert.Equal(2, changes);   // the choice at once, the period when it plays

        // A reopen stands still until its end is noticed; a choice made meanwhile is taken up after it.
        output.Choose(AudioLatency.Balanced);
        output.Choose(AudioLatency.Lowest);
        rig.PlayFor(0.3);
        Assert.Equal(128, output.RequestedFrames);
        Assert.False(output.Reopening);
        Assert.Same(rig.Source, rig.Opener.Opened[^1].Source);
        // Widening under another choice does not remember the lowest: nothing ran dry.
        Assert.False(rig.Preferences.HasKey(PeriodMemory.KeyOf(DeviceName)));
    }

    [Fact]
    public void WideningUnderTheBalancedChoiceRaisesTheRememberedLowestBelowIt()
    {
        using var rig = new Rig(sustainsFrom: 768);
        var output = rig.Open(AudioLatency.Balanced);
        Assert.Equal(256, output.RequestedFrames);
        rig.PlayFor(30);
        Assert.Equal(768, output.RequestedFrames);
        // Balanced sits two steps up: 768 is two above 384.
        Assert.Equal("384", rig.Preferences.GetString(PeriodMemory.KeyOf(DeviceName)));
    }

    [Fact]
    public void ADeviceThatRefusesTheNewPeriodKeepsItsOldOneAndOneThatOpensNoMoreLeavesTheStandInRunning()
    {
        using var rig = new Rig(sustainsFrom: 128);
        var output = rig.Open();
        rig.Opener.Refuses = frames => frames == 1024;
        output.Choose(AudioLatency.Safe);
        rig.PlayFor(0.1);
        Assert.Equal(128, output.RequestedFrames);
        Assert.NotNull(output.Device);
        Assert.Same(rig.Source, rig.Opener.Opened[^1].Source);

        rig.Opener.Refuses = _ => true;
        output.Choose(AudioLatency.Balanced);
        rig.PlayFor(0.1);
        Assert.Null(output.Device);
        Assert.Equal(1, rig.Lines("could not be opened again"));
        Assert.True(rig.StandIns[^1].IsRunning);
        Assert.Equal(0, output.OutputLatencyMs);

        // The device comes back at the next choice; the stand-in hands the source over and stops.
        rig.Opener.Refuses = _ => false;
        output.Choose(AudioLatency.Safe);
        rig.PlayFor(0.1);
        Assert.Equal(1024, output.RequestedFrames);
        Assert.False(rig.StandIns[^1].IsRunning);
        Assert.Same(rig.Source, rig.Opener.Opened[^1].Source);
    }
}
