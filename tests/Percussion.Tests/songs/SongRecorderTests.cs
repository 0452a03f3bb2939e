/*
 * Drives a song recorder through a headless kit and checks the take it builds: sounds paired with
 * the delay since the previous hit, or since the start for the first one. A test starts a take at
 * a frame-clock time, taps pads or sends keys at later times, then compares the recorder's data
 * with the expected pairs. Times must rise within a test, because SongKit.StepTo throws for a time
 * that is not after the current one. Key tests go through StampedFrames, which ties host
 * timestamps to the frame clock.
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
    /// Comparing the sounds as sequences first also checks the count, so the loop cannot run past
    /// the end of the take. Delays are compared to four decimals, as they are floats taken from
    /// differences of clock times.
    /// </summary>
    private static void AssertTake(SongRecorder recorder, params (SoundNames Sound, float Delay)[] expected)
    {
        var take = Take(recorder);
        Assert.Equal(expected.Select(e => e.Sound), take.Select(t => t.Item1));
        for (int i = 0; i < expected.Length; i++) Assert.Equal(expected[i].Delay, take[i].Item2, 4);
    }

    /// <summary>
    /// The delays are differences of neighbouring times: 10.5 - 10.0 = 0.5, 10.75 - 10.5 = 0.25 and
    /// 12.0 - 10.75 = 1.25.
    /// </summary>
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
        // The getter must hand out one and the same object, not a new list per call.
        Assert.Same(kit.Recorder.GetRecorderData(), kit.Recorder.GetRecorderData());
    }

    [Fact]
    public void AKeyIsRecordedAtTheMomentItsEventArrivedNotAtTheFrameThatHandledIt()
    {
        using var kit = new SongKit();
        // The 7 s offset keeps host stamps apart from frame-clock times: 10.5073 becomes
        // 17,507,300,000 ns. The first delay mixes a start in frame time with a stamped key, so it
        // is right only if the stamp is mapped back.
        var frames = new StampedFrames(kit, hostStartNs: 7_000_000_000);
        frames.StepTo(10.0);
        kit.Recorder.StartRecording();
        frames.StepTo(10.5);
        frames.KeyAt(10.5073, Key.Space);       // 7.3 ms into the frame that began at 10.5
        frames.StepTo(10.5 + SongKit.Frame);
        frames.KeyAt(10.5 + SongKit.Frame + 0.0101, Key.S);
        frames.KeyAt(10.5 + SongKit.Frame + 0.0101, Key.B); // two keys of one event time: the second has no delay

        // The second delay runs from 10.5073 to 10.5 + 1/60 + 0.0101, about 0.0195 s; frame times
        // alone would give 1/60.
        AssertTake(kit.Recorder, (SoundNames.Kick1, 0.5073f), (SoundNames.SnareDrum1, (float)(SongKit.Frame + 0.0101 - 0.0073)),
            (SoundNames.Kick1, 0f));
    }

    /// <summary>
    /// The reference here is the start of the take at 2.0, so the key stamped 1.99 would give
    /// -0.01; the recorder must hold it at 0.
    /// </summary>
    [Fact]
    public void AStampFromBeforeThePreviousHitGivesNoNegativeDelay()
    {
        using var kit = new SongKit();
        var frames = new StampedFrames(kit, hostStartNs: 1_000_000_000);
        frames.StepTo(2.0);
        kit.Recorder.StartRecording();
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
        // The sound played is found by enum arithmetic: set 3 turns Kick1 into Kick1 + 2, while
        // the take still holds Kick1. This relies on the sets' variants of a sound being
        // consecutive enum values.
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

    /// <summary>
    /// KeyPressed is called directly, with no pad touched, so the delay comes from the frame time:
    /// 1.5 - 1.0 = 0.5.
    /// </summary>
    [Fact]
    public void AFloorTomHitRecordsLikeAnyPads()
    {
        using var kit = new SongKit();
        kit.StartRecordingAt(1.0);
        kit.StepTo(1.5);
        kit.Recorder.KeyPressed(SoundNames.FloorTom1);

        AssertTake(kit.Recorder, (SoundNames.FloorTom1, 0.5f));
    }

    /// <summary>
    /// The tap and the direct call test two ways in: a hit arriving from a pad, and KeyPressed
    /// itself, which must ignore calls while not recording.
    /// </summary>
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

    /// <summary>
    /// The second start moves the reference to 2.0, so the hit at 2.5 gets 0.5 and not 1.5. A pad
    /// subscribed twice would show up as a second entry.
    /// </summary>
    [Fact]
    public void StartingTwiceRecordsEachHitOnce()
    {
        using var kit = new SongKit();
        kit.StartRecordingAt(1.0);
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
        // The snare is inactive at the moment of the stop, so a stop that only looked for active
        // pads would leave it subscribed.
        snare.SceneObject.SetActive(false);
        kit.Recorder.StopRecording();
        snare.SceneObject.SetActive(true);

        kit.StartRecordingAt(2.0); // a new take: had the old subscription stayed, each hit would count twice
        kit.TapAt(2.5, Snare);
        kit.Recorder.StopRecording();
        kit.TapAt(3.0, Snare);

        AssertTake(kit.Recorder, (SoundNames.SnareDrum1, 0.5f));
    }

    /// <summary>
    /// The second delay, 2.0 - 1.5 = 0.5, shows that the take ran on unbroken after FreePlay was
    /// set. The tap at 2.5 comes after the change to DemoSong and must leave no entry.
    /// </summary>
    [Fact]
    public void AGameModeChangeEndsTheTakeButChoosingTheSameModeAgainDoesNot()
    {
        using var kit = new SongKit();
        kit.StartRecordingAt(1.0);
        kit.TapAt(1.5, Kick);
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
        // With IsPause set, the next start keeps the hits already taken. Only the timing starts
        // afresh: the snare gets 5.25 - 5.0 = 0.25, not the 3.75 since the kick at 1.5.
        kit.Recorder.IsPause = true;
        kit.StartRecordingAt(5.0);
        kit.TapAt(5.25, Snare);

        AssertTake(kit.Recorder, (SoundNames.Kick1, 0.5f), (SoundNames.SnareDrum1, 0.25f));

        kit.Recorder.StopRecording();
        // Without the pause flag, the next start empties the take.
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
        // Clearing the log just before the stop makes sure the matching line was written by the
        // stop.
        kit.Kit.Host.ClearLog();
        kit.Recorder.StopRecording();

        Assert.Contains(kit.Kit.Host.Log, l => l.Text == "number: Kick1 timeStamp: 0.5\n");
        Assert.Equal("", SongRecorder.Dump([]));
        Assert.Equal("number: Kick1 timeStamp: 0.5\nnumber: SnareDrum1 timeStamp: 0.25\n",
            SongRecorder.Dump([new Drum(SoundNames.Kick1, 0.5f), new Drum(SoundNames.SnareDrum1, 0.25f)]));
    }
}
