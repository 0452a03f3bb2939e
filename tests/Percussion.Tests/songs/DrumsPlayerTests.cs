/*
 * Plays saved takes on a SongKit frame by frame and checks which hits sound, when, and what state
 * playback leaves behind. A test usually saves a take, starts it with PlayAt at a chosen clock
 * time, steps the kit and reads kit.Played, which needs ListenToHits to have been called before
 * the playback. Two times matter for a hit: Time, the frame that pressed the pad, and DspTime, the
 * place of its sound on the mixer's clock. The first is rounded up to a frame, while the second
 * keeps the take's exact spacing from AudioOrigin. The remaining tests cover endings and stops,
 * reloading of files, the hi-hat's borrowed state and a stalled game thread.
 */
using Kestrom.Audio;
using Kestrom.Percussion.Songs.SongFile;
using Kestrom.Percussion.Utils;

namespace Kestrom.Percussion.Tests.Songs;

public sealed class DrumsPlayerTests
{
    private const double Frame = SongKit.Frame;

    /// <summary>
    /// The delay is in seconds since the hit before it, or since the start for the first one, so a
    /// hit's due time is the sum of all delays up to and including its own.
    /// </summary>
    private static Drum Hit(SoundNames sound, float delay) => new(sound, delay);

    /// <summary>The start of the first frame at or after <paramref name="due"/>, on a clock that began at
    /// <paramref name="start"/> and steps <paramref name="frame"/>.</summary>
    private static double FirstFrameAtOrAfter(double start, double due, double frame = Frame) =>
        start + Math.Ceiling((due - start) / frame - 1e-6) * frame;

    [Theory]
    [InlineData(60.0)]
    [InlineData(45.0)] // off the grid of the take's times: each wait from the frame before would come later
    public void EachHitIsPressedOnTheFirstFrameAtOrAfterItsTimeFromTheStartAndSoundsOnItsSample(double framesPerSecond)
    {
        double frame = 1 / framesPerSecond;
        using var kit = new SongKit(frameTime: frame);
        kit.ListenToHits();
        SongKit.Save("Beat", Hit(SoundNames.Kick1, 0.5f), Hit(SoundNames.SnareDrum1, 0.25f), Hit(SoundNames.Kick1, 1.25f));
        kit.PlayAt(20.0);
        // The point on the mixer's clock that stands for the song's start. It is read before
        // stepping, so the sounds are held against the origin fixed when playback began.
        double origin = kit.Player.AudioOrigin;
        Assert.True(kit.Player.IsPlaying);
        Assert.True(kit.PlayButton!.IsActive);

        kit.StepUntilEnd();

        Assert.Equal(new[] { SoundNames.Kick1, SoundNames.SnareDrum1, SoundNames.Kick1 }, kit.Played.Select(p => p.Sound));
        // The second kick comes 2.0 s after the start, not 1.25 s after the frame that pressed the snare.
        double[] due = [20.5, 20.75, 22.0];
        for (int i = 0; i < 3; i++)
        {
            // At 60 frames a second the first hit, due after 0.5 s, falls exactly on frame 30. At
            // 45 it falls on 22.5 and is pressed on frame 23, about 0.511 s in. The helper's 1e-6
            // keeps a rounding error in an exact 30 from pushing the result to 31.
            Assert.Equal(FirstFrameAtOrAfter(20.0, due[i], frame), kit.Played[i].Time, 6);
            // The sound's time holds no trace of the frame rate: it is the origin plus the offset
            // in the take, to nine decimals in both cases.
            Assert.Equal(origin + due[i] - 20.0, kit.Played[i].DspTime, 9);
        }
        Assert.False(kit.Player.IsPlaying);
        Assert.False(kit.PlayButton.IsActive);
        Assert.Equal("00:00", kit.TimeLabel!.Text);
        Assert.Equal(FirstFrameAtOrAfter(20.0, 22.0, frame), kit.Now, 6); // it ended on the last hit's frame
    }

    [Fact]
    public void TheSoundIsScheduledALookAheadPastTheMixersClock()
    {
        using var kit = new SongKit();
        // Moves the mixer's clock off zero first, so that an origin which left out the clock's
        // present time would not pass.
        kit.Kit.Host.AudioOutput.Render(0.5);
        SongKit.Save("Beat", Hit(SoundNames.Kick1, 0.5f));
        kit.PlayAt(1.0);

        var output = kit.Kit.Host.AudioOutput;
        // The look-ahead is the scheduler's frame allowance plus the length of one output period.
        // The cast matters: dividing two integers would turn a period shorter than a second into
        // 0.
        double lookAhead = kit.Kit.Host.Audio.Scheduler.Options.FrameAllowanceSeconds + (double)output.PeriodFrames / output.SampleRate;
        Assert.Equal(lookAhead, kit.Player.LookAhead, 12);
        Assert.Equal(kit.Kit.Host.Audio.Mixer.DspTime + lookAhead, kit.Player.AudioOrigin, 12);
    }

    [Fact]
    public void ARecordedRimShotReplaysOnTheSnareWithTheRimsSound()
    {
        using var kit = new SongKit();
        kit.ListenToHits();
        SongKit.Save("Rim", Hit(SoundNames.Rimshot1, 0.5f), Hit(SoundNames.SnareDrum1, 0.5f));
        kit.PlayAt(1.0);
        kit.StepUntilEnd();

        // Both hits go to the same pad, so the different sounds show that the replay takes the
        // sound from the recorded hit and not from the pad.
        Assert.Equal([SoundNames.Rimshot1, SoundNames.SnareDrum1], kit.Played.Select(p => p.Sound));
    }

    [Fact]
    public void AThousandHitSongEndsOnTimeWithoutDrift()
    {
        using var kit = new SongKit();
        kit.ListenToHits();
        // 0.1037 s is no whole number of frames: waiting each delay from the frame before would lose up to a
        // frame per hit, some ten seconds over the song.
        var hits = Enumerable.Range(0, 1000).Select(i => Hit(i % 2 == 0 ? SoundNames.Kick1 : SoundNames.SnareDrum1, 0.1037f)).ToArray();
        SongKit.Save("Long", hits);
        kit.PlayAt(5.0);
        kit.StepUntilEnd();

        Assert.Equal(1000, kit.Played.Count);
        // Adds up the time stamps as the hits hold them, 0.1037f widened to double, so the
        // expected times include the float's own rounding over all thousand hits, about 103.7 s.
        double due = 5.0;
        for (int i = 0; i < hits.Length; i++)
        {
            due += hits[i].TimeStamp;
            Assert.Equal(FirstFrameAtOrAfter(5.0, due), kit.Played[i].Time, 6);
        }
        // Playback ends on the frame of the last hit, which is never before the hit's due time and
        // at most one frame after it.
        Assert.InRange(kit.Now - due, 0, Frame);
        Assert.False(kit.Player.IsPlaying);
    }

    [Fact]
    public void EveryHitThatIsDueIsPressedInTheSameFrame()
    {
        using var kit = new SongKit();
        kit.ListenToHits();
        // The crash and the hi-hat have no delay of their own and are due together with the kick
        // at 0.5 s.
        SongKit.Save("Flam", Hit(SoundNames.Kick1, 0.5f), Hit(SoundNames.Crash1, 0f), Hit(SoundNames.HiHatClosed1, 0f),
            Hit(SoundNames.SnareDrum1, 0.004f), Hit(SoundNames.TomHigh1, 0.02f));
        kit.PlayAt(20.0);
        kit.StepUntilEnd();

        double kickFrame = FirstFrameAtOrAfter(20.0, 20.5);
        Assert.Equal(new[] { kickFrame, kickFrame, kickFrame }, kit.Played.Take(3).Select(p => Math.Round(p.Time, 6)));
        // At 60 frames a second 0.504 s is frame 30.24, pressed on frame 31, one after the kick.
        // The tom at 0.524 s is frame 31.44 and is pressed on frame 32.
        Assert.Equal(FirstFrameAtOrAfter(20.0, 20.504), kit.Played[3].Time, 6);
        Assert.Equal(FirstFrameAtOrAfter(20.0, 20.524), kit.Played[4].Time, 6);
        // The sound keeps the take's spacing whatever frames pressed it.
        double[] gaps = kit.Played.Skip(1).Select((p, i) => p.DspTime - kit.Played[i].DspTime).ToArray();
        // Rounding to six decimals removes the noise of delays stored as floats, such as 0.004f.
        Assert.Equal(new[] { 0, 0, 0.004, 0.02 }, gaps.Select(g => Math.Round(g, 6)));
    }

    [Theory]
    [InlineData(0.9, "00:00")]
    [InlineData(1.0, "00:01")]
    [InlineData(65.0, "01:05")]
    public void TheLabelShowsTheWholeSecondsPlayed(double after, string shown)
    {
        using var kit = new SongKit();
        // A single hit at 100 s keeps the song running past the longest case, since the label
        // returns to 00:00 when playback ends.
        SongKit.Save("Long", Hit(SoundNames.Kick1, 100f));
        kit.PlayAt(3.0);
        // The division is rounded because 0.9 s over the frame time can come out just under 54,
        // and a plain cast would then step one frame too few.
        kit.Kit.Step((int)Math.Round(after / Frame));

        Assert.Equal(shown, kit.TimeLabel!.Text);
    }

    /// <summary>
    /// Both parts are padded to two digits: 65 seconds are 1 minute and 5 seconds, shown as 01:05.
    /// </summary>
    [Theory]
    [InlineData(7, "00:07")]
    [InlineData(65, "01:05")]
    [InlineData(240, "04:00")]
    public void TheTimeReadsMinutesAndTwoDigitSeconds(int seconds, string text) =>
        Assert.Equal(text, DrumsPlayer.FormatTime(seconds));

    [Fact]
    public void AGameModeChangeStopsThePlaybackAtOnce()
    {
        using var kit = new SongKit();
        kit.ListenToHits();
        SongKit.Save("Beat", Hit(SoundNames.Kick1, 0.5f), Hit(SoundNames.SnareDrum1, 1f));
        kit.PlayAt(1.0);
        // Together the two steps reach 1.1 s, after the kick at 0.5 s and before the snare at 1.5
        // s, so the stop comes with a hit still waiting.
        kit.Kit.StepSeconds(0.6);
        kit.Kit.StepSeconds(0.5); // the label has moved on
        Assert.Equal("00:01", kit.TimeLabel!.Text);

        // No frame runs between this change and the checks, so the change of the setting has to
        // stop the player itself.
        kit.Kit.Settings.SetValue(Settings.SettingsValuesNames.GameMode, Settings.GameMode.DemoSong);

        Assert.False(kit.Player.IsPlaying);
        Assert.False(kit.PlayButton!.IsActive);
        Assert.Equal("00:00", kit.TimeLabel.Text);
        // Runs well past the snare's time. Only the kick in the list shows that the waiting hit
        // was dropped and not merely delayed.
        kit.Kit.StepSeconds(2);
        Assert.Equal(new[] { SoundNames.Kick1 }, kit.Played.Select(p => p.Sound));
    }

    [Fact]
    public void DeactivatingTheKitEndsThePlayback()
    {
        using var kit = new SongKit();
        SongKit.Save("Beat", Hit(SoundNames.Kick1, 0.5f));
        kit.PlayAt(1.0);
        // The hit is still to come and no frame follows, so deactivating must reset the player,
        // the button and the label by itself.
        kit.Kit.Root.SetActive(false);

        Assert.False(kit.Player.IsPlaying);
        Assert.False(kit.PlayButton!.IsActive);
        Assert.Equal("00:00", kit.TimeLabel!.Text);
    }

    [Fact]
    public void TheLoadedHitsBelongToTheSongObjectNotToItsName()
    {
        using var kit = new SongKit();
        kit.ListenToHits();
        var first = SongKit.Save("Take", Hit(SoundNames.Kick1, 0.1f));
        kit.PlayAt(1.0);
        kit.StepUntilEnd();

        // The same song again: its file is not read again (here it now holds other hits).
        SongFiles.Write("Take", [Hit(SoundNames.Crash1, 0.1f)]);
        // The current song is still the same object, so the hits loaded for the first run are used
        // and the crash now in the file is not heard.
        kit.Player.Play();
        kit.StepUntilEnd();
        Assert.Equal(new[] { SoundNames.Kick1, SoundNames.Kick1 }, kit.Played.Select(p => p.Sound));

        // The take deleted and recorded again under the same name is another song: its own hits play.
        GameManager.Instance!.CurrentSong = new Song("Take", [], 1);
        // Same name, different object: this is what makes the next Play read the file, where the
        // crash written above is waiting.
        Assert.NotSame(first, GameManager.Instance.CurrentSong);
        kit.Player.Play();
        kit.StepUntilEnd();
        Assert.Equal(SoundNames.Crash1, kit.Played[^1].Sound);
        Assert.Equal("Take", kit.Player.CurrentSongName);
    }

    [Fact]
    public void PlayingWhilePlayingStartsAgainFromTheFirstHit()
    {
        using var kit = new SongKit();
        kit.ListenToHits();
        SongKit.Save("Beat", Hit(SoundNames.Kick1, 0.5f), Hit(SoundNames.SnareDrum1, 0.5f));
        kit.PlayAt(1.0);
        // 0.7 s lies between the kick at 0.5 s and the snare at 1.0 s, so the restart finds one
        // hit played and one pending.
        kit.Kit.StepSeconds(0.7);
        kit.Player.Play();
        double restart = kit.Now;
        kit.StepUntilEnd();

        // A single snare shows that the one pending from the first run was cancelled. Had it
        // survived, it would sound as well as the second run's.
        Assert.Equal(new[] { SoundNames.Kick1, SoundNames.Kick1, SoundNames.SnareDrum1 }, kit.Played.Select(p => p.Sound));
        Assert.Equal(FirstFrameAtOrAfter(restart, restart + 0.5), kit.Played[1].Time, 6);
    }

    [Fact]
    public void AMissingFileEndsThePlaybackInItsFrameAndIsReadAgainNextTime()
    {
        using var kit = new SongKit();
        kit.ListenToHits();
        // The song is made current without any file being written for it, so loading has nothing
        // to read.
        var song = new Song("Gone", [], 3);
        GameManager.Instance!.CurrentSong = song;
        kit.PlayAt(1.0);

        Assert.False(kit.Player.IsPlaying);
        Assert.False(kit.PlayButton!.IsActive);
        Assert.Equal("00:00", kit.TimeLabel!.Text);
        // The empty name shows that a failed load is not remembered as the loaded song.
        Assert.Equal("", kit.Player.CurrentSongName);

        SongFiles.Write("Gone", [Hit(SoundNames.Ride1, 0.1f)]);
        // The song object has not changed, yet its file is read now: hits are kept for an object
        // only after a successful load.
        kit.Player.Play();
        kit.StepUntilEnd();
        Assert.Equal(new[] { SoundNames.Ride1 }, kit.Played.Select(p => p.Sound));
    }

    [Fact]
    public void ADamagedFileIsAnEmptySongAndOneErrorLine()
    {
        using var kit = new SongKit();
        var path = SongFiles.PathOf("Broken")!;
        // Nothing has been saved in this test, so the songs folder may not exist yet and is made
        // before the raw bytes are written.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, [0, 1, 2, 3, 4, 5]);
        GameManager.Instance!.CurrentSong = new Song("Broken", [], 3);
        // Leaves out whatever building the kit logged, so the count below covers the playback
        // alone.
        kit.Kit.Host.ClearLog();
        kit.PlayAt(1.0);

        Assert.False(kit.Player.IsPlaying);
        Assert.False(kit.PlayButton!.IsActive);
        Assert.Equal(1, kit.Kit.Host.Log.Count(l => l.Level == Kestrom.Engine.Diagnostics.LogLevel.Error));
    }

    [Fact]
    public void EachHitPressesItsPadOnceAsATouchWould()
    {
        // Vibration is switched on so that the platform's counter can show whether a replayed hit
        // vibrates as a touch does.
        using var kit = new SongKit(before: s => s.SetValue(Settings.SettingsValuesNames.Vibrations, true));
        kit.ListenToHits();
        int clicks = 0;
        kit.Kit.Pad(DrumsGUIManager.SnareName).OnDrumClick += _ => clicks++;
        SongKit.Save("Beat", Hit(SoundNames.SnareDrum1, 0.5f), Hit(SoundNames.SnareDrum1, 0.5f));
        kit.PlayAt(1.0);
        // Stops on the frame of the first hit, half a second before the second, so each counter
        // below must stand at exactly one.
        kit.Kit.StepSeconds(0.5);

        Assert.Single(kit.Played);
        Assert.Equal(1, clicks);
        Assert.Equal(1, kit.Kit.Host.Platform.VibrationCount);
        Assert.True(kit.Kit.Pad(DrumsGUIManager.SnareName).HitAnimation!.IsPlaying);
    }

    [Fact]
    public void WithoutATopPanelTheSongPlaysAllTheSame()
    {
        using var kit = new SongKit(withTopPanel: false);
        kit.ListenToHits();
        SongKit.Save("Beat", Hit(SoundNames.Kick1, 0.5f), Hit(SoundNames.SnareDrum1, 0.25f));
        kit.PlayAt(2.0);
        kit.StepUntilEnd();

        Assert.Equal(new[] { SoundNames.Kick1, SoundNames.SnareDrum1 }, kit.Played.Select(p => p.Sound));
        Assert.False(kit.Player.IsPlaying);
    }

    [Fact]
    public void AHitWithoutAPadIsSkippedAndItsDelayStillPasses()
    {
        using var kit = new SongKit();
        kit.ListenToHits();
        // FiveCentsBack is a sound that no pad plays, so this hit can only pass time.
        SongKit.Save("Odd", Hit(SoundNames.FiveCentsBack, 0.5f), Hit(SoundNames.Kick1, 0.25f));
        kit.PlayAt(2.0);
        kit.StepUntilEnd();

        Assert.Equal(new[] { SoundNames.Kick1 }, kit.Played.Select(p => p.Sound));
        // The kick is due at 2.0 + 0.5 + 0.25 = 2.75. Had the skipped hit taken its delay with it,
        // the kick would come at 2.25.
        Assert.Equal(FirstFrameAtOrAfter(2.0, 2.75), kit.Played[0].Time, 6);
    }

    [Fact]
    public void AReplayedClosedHitOnAnOpenHiHatPlaysClosedAndTheHiHatIsOpenAgainAfterwards()
    {
        // With this setting on, the hi-hat begins open, which is the state the replay has to
        // borrow and give back.
        using var kit = new SongKit(before: s => s.SetValue(Settings.SettingsValuesNames.ToggleHiHat, true));
        var hiHat = kit.Kit.HiHat;
        var down = hiHat.SceneObject.Find("Sprite/DownSprite")!;
        SongKit.Save("Hats", Hit(SoundNames.HiHatClosed1, 0.5f), Hit(SoundNames.HiHatPedalClosed1, 0.1f));
        kit.PlayAt(1.0);
        kit.Kit.StepSeconds(0.5);

        // The open hit at the end of this test comes out on this same channel, so it is the clip,
        // not the channel, that tells closed from open.
        Assert.Equal(SoundNames.HiHatClosed1.ToString(), kit.Kit.Channel(AudioSourceNames.HiHatOpen).Clip!.Name);
        Assert.False(hiHat.IsOpened);
        Assert.Equal(-0.35f, down.LocalPosition.Y, 5); // the picture stays open
        Assert.True(kit.Kit.Pedal.HitAnimation!.IsPlaying, "the partner moves too");

        kit.StepUntilEnd();
        Assert.Equal(SoundNames.HiHatPedalClosed1.ToString(), kit.Kit.Channel(AudioSourceNames.HiHatPedalOpen).Clip!.Name);
        Assert.True(kit.Kit.Pedal.HitAnimation.IsPlaying, "the last hit's animation is not cut short");
        // Gives the last hit's animation time to run out. Only then is the hi-hat put back, so
        // that restoring it does not cut the animation off.
        kit.Kit.StepSeconds(1);

        Assert.True(hiHat.IsOpened);
        Assert.True(kit.Kit.Pedal.IsOpened);
        kit.Kit.TapPad(DrumsGUIManager.HiHatName);
        Assert.Equal(SoundNames.HiHatOpen1.ToString(), kit.Kit.Channel(AudioSourceNames.HiHatOpen).Clip!.Name);
    }

    [Fact]
    public void DrummingOnTheHiHatAsTheSongEndsDoesNotKeepTheReplaysState()
    {
        using var kit = new SongKit(before: s => s.SetValue(Settings.SettingsValuesNames.ToggleHiHat, true));
        SongKit.Save("Hats", Hit(SoundNames.HiHatClosed1, 0.5f));
        kit.PlayAt(1.0);
        kit.StepUntilEnd();
        // The length of the hit animation is the time the replay's state may last after the song's
        // end.
        double clip = kit.Kit.HiHat.HitAnimation!.Clip!.Length;
        double ended = kit.Now;

        var played = new List<(double After, string Sound)>();
        // Taps on until half a second past that length. A restore that waited for the animation to
        // stop would never come here, because each tap starts it anew.
        while (kit.Now - ended < clip + 0.5)
        {
            kit.Kit.TapPad(DrumsGUIManager.HiHatName); // a touch every two frames restarts the animation each time
            played.Add((kit.Now - ended, kit.Kit.Channel(AudioSourceNames.HiHatOpen).Clip!.Name));
        }

        // Taps within the animation's length plus two frames may still sound closed; every later
        // one must sound open.
        Assert.All(played.Where(p => p.After > clip + 2 * Frame), p => Assert.Equal(SoundNames.HiHatOpen1.ToString(), p.Sound));
    }

    [Fact]
    public void AStopPutsTheHiHatBackAsTheSettingSaysAtOnce()
    {
        using var kit = new SongKit(before: s => s.SetValue(Settings.SettingsValuesNames.ToggleHiHat, false));
        // Sets the hi-hat itself closed as well as the setting, so that being open further down
        // can only come from the replayed hits.
        kit.Kit.Drums.ToggleHiHat(false);
        // The kick five seconds later keeps the song running, so Stop interrupts a playback
        // instead of following its end.
        SongKit.Save("Hats", Hit(SoundNames.HiHatOpen1, 0.5f), Hit(SoundNames.HiHatPedalOpen1, 0f), Hit(SoundNames.Kick1, 5f));
        kit.PlayAt(1.0);
        kit.Kit.StepSeconds(0.6);
        Assert.True(kit.Kit.HiHat.IsOpened);
        Assert.True(kit.Kit.Pedal.IsOpened);

        // The checks come without another frame: unlike a song that ends, a stop does not wait for
        // the animation.
        kit.Player.Stop();

        Assert.False(kit.Kit.HiHat.IsOpened);
        Assert.False(kit.Kit.Pedal.IsOpened);
    }

    [Fact]
    public void AfterAStallTheSongResumesFromTheLateHitInsteadOfPlayingABurst()
    {
        using var kit = new SongKit();
        kit.ListenToHits();
        var output = kit.Kit.Host.AudioOutput;
        var hits = Enumerable.Range(0, 20).Select(_ => Hit(SoundNames.SnareDrum1, 0.05f)).ToArray();
        SongKit.Save("Roll", hits);
        kit.PlayAt(1.0);
        // Runs one frame in which the sound card and the game clock advance by the same time. The
        // output renders first, so the frame finds the mixer's clock already moved on, as after a
        // real stall. The usual frame time is set again afterwards.
        void FrameWithSound(double seconds)
        {
            kit.Kit.Host.FrameTime = seconds;
            output.Render(seconds);
            kit.Kit.Step();
            kit.Kit.Host.FrameTime = Frame;
        }
        for (int i = 0; i < 12; i++) FrameWithSound(Frame);     // 0.2 s: four hits on time
        int onTime = kit.Played.Count;
        FrameWithSound(0.3);                                     // the game thread stalls 0.3 s, the sound card does not

        Assert.Equal(onTime + 1, kit.Played.Count);               // one hit, not the six that fell due
        // The rest of the song was moved later once, as a whole, and not hit by hit.
        Assert.Equal(1, kit.Player.Shifts);
        // The late hit is scheduled no earlier than the mixer's present, so its sound is not
        // placed in time already rendered.
        Assert.True(kit.Played[^1].DspTime >= kit.Kit.Host.Audio.Mixer.DspTime);
        while (kit.Player.IsPlaying) FrameWithSound(Frame);

        Assert.Equal(20, kit.Played.Count);                      // nothing dropped
        var gaps = kit.Played.Skip(1).Select((p, i) => p.DspTime - kit.Played[i].DspTime).ToArray();
        // Gap i lies between hits i and i + 1, so onTime - 1 is the gap across the stall: with
        // four hits on time, gap 3. All others keep the take's 0.05 s.
        Assert.All(gaps.Where((_, i) => i != onTime - 1), g => Assert.Equal(0.05, g, 6));
        Assert.Equal(1, kit.Player.Shifts);
    }
}
