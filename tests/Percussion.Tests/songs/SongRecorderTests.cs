/*
 * Records takes on a real kit and checks the list of hits that SongRecorder builds: each hit is a
 * sound and the delay since the hit before it, the first one counted from StartRecording. SongKit
 * moves the frame clock to given times and sends touches; StampedFrames and StallingFrames also
 * tie the host's event stamps to that clock, for the tests where the moment of an event differs
 * from its frame. Times within a test must rise, because SongKit.StepTo throws on a time that is
 * not later than now. The recorder hears the pads only between start and stop, so most tests
 * start, hit, stop, hit again and then compare.
 */
using Kestrom.Audio;
using Kestrom.Engine.Input;
using Kestrom.Percussion.Utils;

namespace Kestrom.Percussion.Tests.Songs;

public sealed class SongRecorderTests
{
    private const string Kick = DrumsGUIManager.KickName;
    private const string Snare = DrumsGUIManager.SnareName;

    private static (SoundNames, float)[] Take(SongRecorder recorder) =>
        recorder.GetRecorderData().Select(d => (d.DrumNumber, d.TimeStamp)).ToArray();

    /// <summary>
    /// The sounds are compared first as a whole sequence, so a take of the wrong length fails there
    /// and the loop never indexes past its end. Delays are compared to four decimals, since they
    /// are differences of clock times stored as floats.
    /// </summary>
    private static void AssertTake(SongRecorder recorder, params (SoundNames Sound, float Delay)[] expected)
    {
        var take = Take(recorder);
        Assert.Equal(expected.Select(e => e.Sound), take.Select(t => t.Item1));
        for (int i = 0; i < expected.Length; i++) Assert.Equal(expected[i].Delay, take[i].Item2, 4);
    }

    [Fact]
    public void RecordsThreeTouchesWithTheTimeSinceThePreviousHit()
    {
        using var kit = new SongKit();
        kit.StartRecordingAt(10.0);
        kit.TapAt(10.5, Kick);
        kit.TapAt(10.75, Snare);
        kit.TapAt(12.0, Kick);

        AssertTake(kit.Recorder, (SoundNames.Kick1, 0.5f), (SoundNames.SnareDrum1, 0.25f), (SoundNames.Kick1, 1.25f));
        Assert.True(kit.Recorder.IsRecording);
        // Each call hands out the same list object, not a copy, and it can be read while the take
        // is still running.
        Assert.Same(kit.Recorder.GetRecorderData(), kit.Recorder.GetRecorderData());
    }

    [Fact]
    public void AKeyIsRecordedAtTheMomentItsEventArrivedNotAtTheFrameThatHandledIt()
    {
        using var kit = new SongKit();
        // The host's clock reads 7 s at frame time 0, so a recorder that mixed the two clocks
        // would be wrong by seconds and not by a hair.
        var frames = new StampedFrames(kit, hostStartNs: 7_000_000_000);
        frames.StepTo(10.0);
        kit.Recorder.StartRecording();
        frames.StepTo(10.5);
        frames.KeyAt(10.5073, Key.Space);       // 7.3 ms into the frame that began at 10.5
        frames.StepTo(10.5 + SongKit.Frame);
        // Expected delay: (10.5 + frame + 0.0101) - 10.5073 = frame + 0.0028, about 19.5 ms,
        // although the two frames began only 16.7 ms apart.
        frames.KeyAt(10.5 + SongKit.Frame + 0.0101, Key.S);
        frames.KeyAt(10.5 + SongKit.Frame + 0.0101, Key.B); // two keys of one event time: the second has no delay

        AssertTake(kit.Recorder, (SoundNames.Kick1, 0.5073f), (SoundNames.SnareDrum1, (float)(SongKit.Frame + 0.0101 - 0.0073)),
            (SoundNames.Kick1, 0f));
    }

    [Fact]
    public void AStampFromBeforeThePreviousHitGivesNoNegativeDelay()
    {
        using var kit = new SongKit();
        var frames = new StampedFrames(kit, hostStartNs: 1_000_000_000);
        frames.StepTo(2.0);
        kit.Recorder.StartRecording();
        // The stamp lies 10 ms before the start at 2.0, so the plain difference would be -0.01;
        // the recorder holds it at 0.
        frames.KeyAt(1.99, Key.Space); // queued before the frame began, handled after the start

        AssertTake(kit.Recorder, (SoundNames.Kick1, 0f));
    }

    [Theory]
    [InlineData(3, Kick, SoundNames.Kick1)]
    [InlineData(2, Snare, SoundNames.SnareDrum1)]
    [InlineData(3, DrumsGUIManager.HiHatName, SoundNames.HiHatOpen1)]
    public void APadRecordsItsSetOneNameWhateverTheSoundSet(int set, string pad, SoundNames recorded)
    {
        using var kit = new SongKit(before: s => s.SetValue(Settings.SettingsValuesNames.SoundSet, set));
        kit.StartRecordingAt(1.0);
        kit.TapAt(1.5, pad);

        AssertTake(kit.Recorder, (recorded, 0.5f));
        // The kit sounds the variant of the chosen set while the take keeps that of set one. The
        // sum relies on the variants of a sound following each other in the enum: Kick1 with set 3
        // is Kick1 + 2.
        Assert.Equal(recorded + set - 1, kit.Kit.Hits[^1].Sound);
    }

    [Theory]
    [InlineData(true, DrumsGUIManager.HiHatName, SoundNames.HiHatOpen1)]
    [InlineData(false, DrumsGUIManager.HiHatName, SoundNames.HiHatClosed1)]
    [InlineData(true, DrumsGUIManager.PedalName, SoundNames.HiHatPedalOpen1)]
    [InlineData(false, DrumsGUIManager.PedalName, SoundNames.HiHatPedalClosed1)]
    public void TheHiHatPadsRecordTheVariantTheyPlay(bool open, string pad, SoundNames recorded)
    {
        using var kit = new SongKit(before: s => s.SetValue(Settings.SettingsValuesNames.ToggleHiHat, open));
        kit.Kit.Drums.ToggleHiHat(open); // the pedal takes the state through the kit's toggle
        kit.StartRecordingAt(1.0);
        kit.TapAt(1.25, pad);

        AssertTake(kit.Recorder, (recorded, 0.25f));
    }

    [Fact]
    public void AFloorTomHitRecordsLikeAnyPads()
    {
        using var kit = new SongKit();
        kit.StartRecordingAt(1.0);
        kit.StepTo(1.5);
        // Calls the recorder directly, with no pad and no input event, so the hit takes the time
        // of the current frame: 1.5 - 1.0.
        kit.Recorder.KeyPressed(SoundNames.FloorTom1);

        AssertTake(kit.Recorder, (SoundNames.FloorTom1, 0.5f));
    }

    [Fact]
    public void AfterTheStopHitsAddNothingAndTheTakeStays()
    {
        using var kit = new SongKit();
        kit.StartRecordingAt(1.0);
        kit.TapAt(1.5, Kick);
        kit.Recorder.StopRecording();
        kit.TapAt(2.0, Kick);
        kit.Recorder.KeyPressed(SoundNames.Kick1); // a stray call: not recording, not recorded

        Assert.False(kit.Recorder.IsRecording);
        AssertTake(kit.Recorder, (SoundNames.Kick1, 0.5f));
    }

    [Fact]
    public void StartingTwiceRecordsEachHitOnce()
    {
        using var kit = new SongKit();
        kit.StartRecordingAt(1.0);
        // The second start begins the take anew: the hit is timed from 2.0, giving 0.5 and not
        // 1.5. It must not subscribe to the pads again either, or the one tap would be recorded
        // twice.
        kit.StartRecordingAt(2.0);
        kit.TapAt(2.5, Kick);
        kit.Recorder.StopRecording();
        kit.TapAt(3.0, Kick);

        AssertTake(kit.Recorder, (SoundNames.Kick1, 0.5f));
    }

    [Fact]
    public void APadThatWentInactiveDuringTheTakeIsLetGoAtTheStop()
    {
        using var kit = new SongKit();
        var snare = kit.Kit.Pad(Snare);
        kit.StartRecordingAt(1.0);
        // The pad is inactive at the moment of the stop, so a stop that went through active pads
        // only would leave its subscription in place.
        snare.SceneObject.SetActive(false);
        kit.Recorder.StopRecording();
        snare.SceneObject.SetActive(true);

        kit.StartRecordingAt(2.0); // a new take: had the old subscription stayed, each hit would count twice
        kit.TapAt(2.5, Snare);
        kit.Recorder.StopRecording();
        kit.TapAt(3.0, Snare);

        AssertTake(kit.Recorder, (SoundNames.SnareDrum1, 0.5f));
    }

    [Fact]
    public void AGameModeChangeEndsTheTakeButChoosingTheSameModeAgainDoesNot()
    {
        using var kit = new SongKit();
        kit.StartRecordingAt(1.0);
        kit.TapAt(1.5, Kick);
        // Sets the mode the kit is already in: the setting is written, but there is no change to
        // end the take.
        kit.Kit.Settings.SetValue(Settings.SettingsValuesNames.GameMode, Settings.GameMode.FreePlay);
        Assert.True(kit.Recorder.IsRecording);
        kit.TapAt(2.0, Kick);

        kit.Kit.Settings.SetValue(Settings.SettingsValuesNames.GameMode, Settings.GameMode.DemoSong);
        Assert.False(kit.Recorder.IsRecording);
        kit.TapAt(2.5, Kick);

        AssertTake(kit.Recorder, (SoundNames.Kick1, 0.5f), (SoundNames.Kick1, 0.5f));
    }

    [Fact]
    public void APausedTakeResumesAfterItsHitsAndTimesTheNextHitFromTheSecondStart()
    {
        using var kit = new SongKit();
        kit.StartRecordingAt(1.0);
        kit.TapAt(1.5, Kick);
        kit.Recorder.StopRecording();
        // Set between the stop and the next start, because the start reads it to choose between
        // keeping the hits and clearing them.
        kit.Recorder.IsPause = true;
        kit.StartRecordingAt(5.0);
        kit.TapAt(5.25, Snare);

        // The snare's delay runs from the second start, 5.25 - 5.0, not from the kick at 1.5, so
        // the length of the pause is not in the take.
        AssertTake(kit.Recorder, (SoundNames.Kick1, 0.5f), (SoundNames.SnareDrum1, 0.25f));

        kit.Recorder.StopRecording();
        kit.Recorder.IsPause = false;
        kit.StartRecordingAt(6.0);
        Assert.Empty(kit.Recorder.GetRecorderData());
    }

    [Fact]
    public void TheStopWritesTheTakeToTheDebugLog()
    {
        using var kit = new SongKit();
        kit.StartRecordingAt(1.0);
        kit.TapAt(1.5, Kick);
        // Cleared after the hit, so the line found below comes from the stop.
        kit.Kit.Host.ClearLog();
        kit.Recorder.StopRecording();

        Assert.Contains(kit.Kit.Host.Log, l => l.Text == "number: Kick1 timeStamp: 0.5\n");
        Assert.Equal("", SongRecorder.Dump([]));
        Assert.Equal("number: Kick1 timeStamp: 0.5\nnumber: SnareDrum1 timeStamp: 0.25\n",
            SongRecorder.Dump([new Drum(SoundNames.Kick1, 0.5f), new Drum(SoundNames.SnareDrum1, 0.25f)]));
    }

    [Fact]
    public void AfterAStallEveryHitKeepsTheSpacingItWasPlayedWith()
    {
        using var kit = new SongKit();
        var midi = new Kestrom.Engine.Input.Midi.VirtualMidiInput();
        midi.Start(kit.Kit.Input.Midi);
        var frames = new StallingFrames(kit, hostStartNs: 3_000_000_000);
        frames.Run(0.5);
        kit.Recorder.StartRecording();
        // The stamp of the frame in which recording began; the first expected delay is counted
        // from it.
        long start = frames.HostNs;
        var played = new List<long>();
        // Plays one hit stamped with the given host time and dispatches it at once, between two
        // frames, noting the stamp for the comparison at the end.
        void Note(long at)
        {
            played.Add(at);
            // Every fifth hit from the keyboard, every seventh a click, the rest a drum module's snare on the
            // GM drum channel.
            if (played.Count % 5 == 0) kit.Kit.Key(Key.S, timestampNs: at);
            else if (played.Count % 7 == 0)
            {
                var pad = kit.Kit.PadScreen(Kick);
                kit.Kit.Input.PointerDown(0, pad, at);
                kit.Runtime.DispatchInputNow();
                kit.Kit.Input.PointerUp(0, pad);
                kit.Runtime.DispatchInputNow();
            }
            else { midi.Send([0x99, 38, 100], at); kit.Runtime.DispatchInputNow(); }
        }
        // One hit every 100 ms. Frames run only until the next would begin after the hit, so each
        // hit falls up to a frame's length after the latest frame began.
        void PlayFor(double seconds)
        {
            long end = frames.HostNs + (long)(seconds * 1e9);
            while (frames.HostNs < end)
            {
                long next = played.Count == 0 ? start + 100_000_000 : played[^1] + 100_000_000;
                frames.RunUntil(next);
                Note(next);
            }
        }

        PlayFor(1);
        // The kit stops for 10 s while the module goes on sending: its notes wait in the queue with their
        // stamps and are handled together before the first frame after the stall, which the loop caps.
        long stallStart = frames.HostNs;
        for (long at = played[^1] + 100_000_000; at < stallStart + 10_000_000_000; at += 100_000_000)
        {
            played.Add(at);
            midi.Send([0x99, 38, 100], at);
        }
        kit.Runtime.DispatchInputNow();
        // The host's clock moves on by 10 s and the frame clock by 0.25 s, so from here the two
        // are 9.75 s further apart. Delays taken from frame times would be wrong across this
        // point.
        frames.FrameAfterStall(10);
        PlayFor(3);

        var delays = kit.Recorder.GetRecorderData().Select(d => (double)d.TimeStamp).ToArray();
        // Differences of the stamps as sent, in seconds, independent of any frame.
        var expected = played.Select((at, i) => (at - (i == 0 ? start : played[i - 1])) / 1e9).ToArray();
        Assert.Equal(played.Count, delays.Length);
        // About 10 hits before the stall, 100 during it and 30 after, so the comparison cannot
        // pass on a take that missed the stall.
        Assert.True(delays.Length > 130, $"{delays.Length} hits");
        for (int i = 0; i < delays.Length; i++) Assert.True(Math.Abs(expected[i] - delays[i]) < 1e-4, $"hit {i}: {delays[i]} s, played {expected[i]} s after the one before");
    }
}

/// <summary>The desktop loop's two clocks at 60 frames a second: the host's stamps, and the frame clock, which
/// a stall moves on by at most a quarter second however long the host stood still.</summary>
internal sealed class StallingFrames(SongKit kit, long hostStartNs)
{
    private readonly InputClock clock = InputClock.Install(kit.Runtime);
    private const long FrameNs = 16_666_667;

    public long HostNs { get; private set; } = hostStartNs;

    /// <summary>Steps frames for <paramref name="seconds"/> of both clocks.</summary>
    public void Run(double seconds) => RunUntil(HostNs + (long)(seconds * 1e9));

    /// <summary>Steps frames while the next one begins no later than <paramref name="hostNs"/>.</summary>
    public void RunUntil(long hostNs)
    {
        while (HostNs + FrameNs <= hostNs) Frame(FrameNs);
    }

    /// <summary>The frame that begins <paramref name="seconds"/> after the last one: the host stood still.</summary>
    public void FrameAfterStall(double seconds) => Frame((long)(seconds * 1e9));

    /// <summary>
    /// A normal frame of 16.7 ms passes whole, while one of 10 s moves the frame clock by 0.25 s
    /// only. The input clock must be told the new stamp before the step, so that it pairs that
    /// stamp with the frame about to begin.
    /// </summary>
    private void Frame(long ns)
    {
        double dt = Math.Min(ns / 1e9, 0.25);
        HostNs += ns;
        clock.FrameBeginning(HostNs);
        kit.StepTo(kit.Now + dt);
    }
}
