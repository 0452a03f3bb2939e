/*
 * Checks how the demo's MidiPlayer turns a MIDI part into a hit list, presses the pads by the
 * audio clock, loops, and reacts to bad files, stalls and mode changes. Most tests write a
 * MidiFixture part and a backing clip into a DemoGame, call Init and Play, move time with Frame,
 * Seconds or Stall, and compare Presses, the log or the rendered samples with the notes' times. A
 * part must be loaded before Play. In DemoSong mode the pads light silently at their notes; in
 * AutoDrummer mode hits reach the mixer a look-ahead early, so their sound lands on the note.
 */
using Kestrom.Audio;
using Kestrom.Engine.Diagnostics;
using Kestrom.Percussion.Kit;
using Kestrom.Percussion.Utils;
using GameMode = Settings.GameMode;

namespace Kestrom.Percussion.Tests.Demo;

public sealed class MidiPlayerTests
{
    private const string Part = "Audio/Part.mid";
    private static readonly double[] HalfSeconds = [0.0, 0.5, 1.0];

    // Note-on 36 and 38 at 0 s, note-on 42 at 0.5 s, one note-off at 1 s.
    private static MidiFixture FourEvents()
    {
        // At 480 ticks a beat and 120 bpm a second is 960 ticks, so At120 gives ticks 480 and 960.
        // The note-off at 960 starts no sound; it sets the part's end, which the player lists as a
        // Null entry at 1 s.
        var m = new MidiFixture();
        return m.NoteOn(0, 36).NoteOn(0, 38).NoteOn(m.At120(0.5), 42).NoteOff(m.At120(1.0), 36);
    }

    /// <summary>
    /// The mode is set before the scene is built, so the components start up in it. The band is 3 s
    /// long by default because a clip shorter than the part would cut the pass short.
    /// </summary>
    private static DemoGame Demo(MidiFixture part, double bandSeconds = 3, GameMode mode = GameMode.DemoSong, bool clickDrums = false) =>
        new(f =>
        {
            f.Write(Part, part.Bytes());
            f.WriteClip("Audio/Band", DemoGame.BandClip(bandSeconds));
        }, s => s.SetValue(Settings.SettingsValuesNames.GameMode, mode), clickDrums);

    /// <summary>
    /// Reduces the hit list to sound and time in list order, as tuples, which compare by value and
    /// can be held against expected literals.
    /// </summary>
    private static (SoundNames, float)[] Listed(MidiPlayer player) =>
        player.GetDrumList().Select(d => (d.DrumNumber, d.TimeStamp)).ToArray();

    [Fact]
    public void TheFourEventExampleListsItsHitsPressesTheBeatTogetherAndStartsAgainAfterTheEndMarker()
    {
        using var demo = Demo(FourEvents());
        demo.Player.Init(Part, true, "Band");
        Assert.Equal(new[] { (SoundNames.Kick1, 0f), (SoundNames.HiHatClosed1, 0f), (SoundNames.Null, 0.5f), (SoundNames.Null, 1f) }, Listed(demo.Player));

        demo.Player.Play();
        double start = demo.Player.PassStart;
        // These 90 frames cover the whole 1 s pass and half of the next, so exactly four presses
        // are expected: kick and hi-hat at 0 s and again at 1 s.
        demo.Seconds(1.5);

        var first = demo.Presses.Where(p => p.DspTime < start + 1).ToList();
        // A kick and a hi-hat on one beat are pressed in one step, not a frame apart; the Null note presses nothing.
        Assert.Equal(new[] { SoundNames.Kick1, SoundNames.HiHatClosed1 }, first.Select(p => p.Sound));
        Assert.Single(first.Select(p => p.Frame).Distinct());
        // The next pass begins where the part ends, and its kick and hi-hat come again.
        Assert.Equal(start + 1.0, demo.Player.PassStart, 6);
        // The first two presses belong to the first pass, so skipping them leaves the second pass
        // alone.
        Assert.Equal(new[] { SoundNames.Kick1, SoundNames.HiHatClosed1 }, demo.Presses.Skip(2).Select(p => p.Sound));
        Assert.True(demo.Player.IsPlaying);
    }

    public static TheoryData<string, MidiFixture, (SoundNames, float)[]> Parts()
    {
        // With 96 ticks a beat, tick 96 lies at 0.5 s under 120 bpm. From there 240 bpm makes 96
        // ticks last 0.25 s, which puts tick 192 at 0.75 s and tick 288 at 1 s. The merged list
        // must follow these times and not the order of the tracks.
        var m = new MidiFixture(96);
        return new()
        {
            {
                // Running-status senders end a note with a note-on of velocity 0.
                "velocity 0 is a note-off",
                new MidiFixture().NoteOn(0, 36).NoteOn(480, 36, velocity: 0).NoteOn(960, 37).NoteOn(1440, 37, velocity: 0),
                [(SoundNames.Kick1, 0f), (SoundNames.SnareDrum1, 1f), (SoundNames.Null, 1.5f)]
            },
            {
                // 120 bpm for two beats (1 s), then 60 bpm: the third beat is 1 s later, the fourth 2 s.
                "tempo changes",
                new MidiFixture().Tempo(0, 120).Hit(0, 36).Tempo(960, 60).Hit(960, 37).Hit(1440, 43).NoteOn(1920, 45).NoteOff(1920, 45),
                [(SoundNames.Kick1, 0f), (SoundNames.SnareDrum1, 1f), (SoundNames.TomMiddle1, 2f), (SoundNames.TomMiddle1, 3f), (SoundNames.Null, 3f)]
            },
            {
                // No tempo event at all: 120 bpm, a beat is half a second whatever the division.
                "120 bpm before the first tempo event",
                new MidiFixture(96).NoteOn(96, 47).NoteOn(192, 48).NoteOff(288, 48),
                [(SoundNames.TomHigh1, 0.5f), (SoundNames.Crash1, 1f), (SoundNames.Null, 1.5f)]
            },
            {
                // A format 1 file: the tempo map in the first track, the notes in the second, merged in time order;
                // the tempo doubles after the first beat.
                "tracks merged in time order",
                m.Tempo(0, 120).Tempo(96, 240).Track().NoteOn(0, 36).NoteOn(192, 38).Track().NoteOn(96, 37).NoteOff(288, 37),
                [(SoundNames.Kick1, 0f), (SoundNames.SnareDrum1, 0.5f), (SoundNames.HiHatClosed1, 0.75f), (SoundNames.Null, 1f)]
            },
            {
                // The system's own table: 42 and 46 are no hi-hats here, 38 is.
                "the note table",
                new MidiFixture().NoteOn(0, 39).NoteOn(0, 42).NoteOn(0, 44).NoteOn(0, 46).NoteOn(0, 35).NoteOn(0, 49).NoteOn(0, 38).NoteOff(480, 38),
                [(SoundNames.Null, 0f), (SoundNames.Null, 0f), (SoundNames.Null, 0f), (SoundNames.Null, 0f), (SoundNames.Null, 0f), (SoundNames.Null, 0f),
                 (SoundNames.HiHatClosed1, 0f), (SoundNames.Null, 0.5f)]
            },
            {
                // Without any note-off the part ends on its last hit.
                "no note-off",
                new MidiFixture().NoteOn(0, 36).NoteOn(480, 38).NoteOn(1200, 37),
                [(SoundNames.Kick1, 0f), (SoundNames.HiHatClosed1, 0.5f), (SoundNames.SnareDrum1, 1.25f), (SoundNames.Null, 1.25f)]
            },
        };
    }

    [Theory]
    [MemberData(nameof(Parts))]
    public void APartIsReadIntoHitsWithAbsoluteTimesAndTheEndMarkerLast(string why, MidiFixture part, (SoundNames, float)[] expected)
    {
        using var demo = Demo(part);
        demo.Player.Init(Part, false, "");
        var listed = Listed(demo.Player);
        // The lengths must agree before the loop indexes both arrays, and a surplus entry in the
        // list would otherwise go unnoticed. Assert.True is used because it can carry the name of
        // the case.
        Assert.True(expected.Length == listed.Length, why);
        for (int k = 0; k < expected.Length; k++)
        {
            Assert.Equal(expected[k].Item1, listed[k].Item1);
            Assert.Equal(expected[k].Item2, listed[k].Item2, 4);
        }
    }

    [Fact]
    public void APartWithoutNoteOffsDoesNotKeepThePreviousPartsEnd()
    {
        using var demo = new DemoGame(f =>
        {
            // The last note-off at tick 4800 puts this part's end at 5 s, well past anything in
            // the short part. The short part has no note-off, so its end must come from its last
            // hit at tick 480, 0.5 s; an end time left over from the first Init would show as 5 s.
            f.Write("Audio/Long.mid", new MidiFixture().Hit(0, 36).NoteOff(4800, 36).Bytes());
            f.Write("Audio/Short.mid", new MidiFixture().NoteOn(0, 36).NoteOn(480, 37).Bytes());
        });
        demo.Player.Init("Audio/Long.mid", false, "");
        Assert.Equal(5f, demo.Player.GetDrumList()[^1].TimeStamp, 4);
        demo.Player.Init("Audio/Short.mid", false, "");
        Assert.Equal(0.5f, demo.Player.GetDrumList()[^1].TimeStamp, 4);
    }

    /// <summary>
    /// Null means that the file is not written at all, unlike the empty case, which is a file of
    /// zero bytes. The cut file keeps 30 bytes: the 14-byte header chunk, the 8-byte head of the
    /// track chunk and 8 bytes of events, so reading fails only inside the track.
    /// </summary>
    public static TheoryData<string, byte[]?> BadFiles() => new()
    {
        { "missing", null },
        { "not MIDI", "RIFF....WAVEfmt "u8.ToArray() },
        { "cut short", new MidiFixture().Hit(0, 36).Hit(480, 38).Bytes()[..30] },
        { "empty", [] },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void AMissingOrDamagedPartIsLoggedAndChangesNothing(string why, byte[]? bytes)
    {
        using var demo = new DemoGame(f =>
        {
            f.Write(Part, FourEvents().Bytes());
            f.WriteClip("Audio/Band", DemoGame.BandClip(3));
            if (bytes is not null) f.Write("Audio/Bad.mid", bytes);
        }, s => s.SetValue(Settings.SettingsValuesNames.GameMode, GameMode.DemoSong));
        // A good part is left playing with an audible band, so that there is a state to lose. The
        // bad Init asks for no backing track, which on success would swap in the silent clip and
        // mute the channel; an unchanged clip and Mute still false show that it gave up before
        // touching the channel.
        demo.Player.Init(Part, true, "Band");
        demo.Player.Play();
        demo.Frame(3);
        var clip = demo.Channel.Clip;
        var before = Listed(demo.Player);
        demo.Host.ClearLog();

        demo.Player.Init("Audio/Bad.mid", false, "");

        Assert.True(demo.Host.Log.Any(l => l.Level == LogLevel.Error && l.Text.Contains("Audio/Bad.mid", StringComparison.Ordinal)), why);
        Assert.Same(clip, demo.Channel.Clip);
        Assert.False(demo.Channel.Mute);
        Assert.Equal(before, Listed(demo.Player));
        Assert.True(demo.Player.IsPlaying);
        Assert.Equal(Part, demo.Player.LoadedFile);
    }

    [Fact]
    public void AMissingBackingTrackIsLoggedAndChangesNothing()
    {
        using var demo = Demo(FourEvents());
        // Loading without a band leaves the channel muted. The next Init asks for an audible band
        // that does not exist, so a channel still muted on the same clip shows that nothing was
        // applied before the track was found to be missing.
        demo.Player.Init(Part, false, "");
        var clip = demo.Channel.Clip;
        demo.Host.ClearLog();

        demo.Player.Init(Part, true, "NoSuchTrack");

        Assert.Contains(demo.Host.Log, l => l.Level == LogLevel.Error && l.Text.Contains("Audio/NoSuchTrack", StringComparison.Ordinal));
        Assert.Same(clip, demo.Channel.Clip);
        Assert.True(demo.Channel.Mute);
    }

    [Fact]
    public void InitWhilePlayingStopsLoadsTheNewPartAndPlaysItFromItsStart()
    {
        using var demo = new DemoGame(f =>
        {
            f.Write("Audio/A.mid", new MidiFixture().Hit(0, 36).Hit(960, 36).NoteOff(4800, 36).Bytes());
            f.Write("Audio/B.mid", new MidiFixture().Hit(0, 37).Hit(480, 37).NoteOff(1920, 37).Bytes());
            f.WriteClip("Audio/Band", DemoGame.BandClip(6));
        }, s => s.SetValue(Settings.SettingsValuesNames.GameMode, GameMode.DemoSong));
        demo.Player.Init("Audio/A.mid", true, "Band");
        demo.Player.Play();
        // Part A has hits at 0 s and 1 s and ends at 5 s, so both its kicks have come by now and
        // its pass is still running when the new part is loaded.
        demo.Seconds(1.5);
        Assert.Equal(new[] { SoundNames.Kick1, SoundNames.Kick1 }, demo.Presses.Select(p => p.Sound));
        demo.Presses.Clear();
        double now = demo.Mixer.DspTime;

        demo.Player.Init("Audio/B.mid", false, "");
        // Nothing calls Play again: Init itself must carry on playing. Part B's snares lie at 0 s
        // and 0.5 s and its end at 2 s, so 0.75 s takes in exactly these two.
        demo.Seconds(0.75);

        Assert.True(demo.Player.IsPlaying);
        Assert.True(demo.Channel.Mute);
        Assert.True(demo.Player.PassStart >= now, "the new part starts afresh, not where the old one was");
        Assert.Equal(new[] { SoundNames.SnareDrum1, SoundNames.SnareDrum1 }, demo.Presses.Select(p => p.Sound));
    }

    [Fact]
    public void WithoutABackingTrackTheMutedSilentClipKeepsTheTime()
    {
        var part = new MidiFixture().Hit(0, 36).Hit(480, 37).Hit(960, 36).NoteOff(1440, 36);
        using var demo = new DemoGame(f =>
        {
            f.Write(Part, part.Bytes());
            f.WriteClip("Audio/Empty", new float[DemoGame.Rate * 4]);
        }, s => s.SetValue(Settings.SettingsValuesNames.GameMode, GameMode.DemoSong));
        demo.Player.Init(Part, false, "");
        Assert.Equal("Empty", demo.Channel.Clip!.Name);
        Assert.True(demo.Channel.Mute);

        demo.Player.Play();
        double start = demo.Player.PassStart;
        demo.Seconds(1.3);

        // Rounds each press down to the half second, which absorbs the delay of up to one frame: a
        // press at 0.51 s gives floor(1.02) / 2 = 0.5. A press even slightly before its note would
        // fall into the half second below and fail.
        Assert.Equal(HalfSeconds, demo.Presses.Select(p => Math.Floor((p.DspTime - start) * 2) / 2));
        Assert.All(demo.Output, s => Assert.Equal(0f, s));
    }

    [Theory]
    [InlineData(GameMode.DemoSong, true)]
    [InlineData(GameMode.FreePlay, false)]
    public void AtStartUpInDemoSongModeTheDemoSongIsLoadedWithItsBandBesideItsPartOfTheSameName(GameMode mode, bool loaded)
    {
        using var demo = new DemoGame(f =>
        {
            // "Audio/Demo" names both files; the band must not be taken for the MIDI file.
            f.Write("Audio/Demo.mid", FourEvents().Bytes());
            f.WriteClip("Audio/Demo", DemoGame.BandClip(2));
        }, s => s.SetValue(Settings.SettingsValuesNames.GameMode, mode));
        Assert.Equal(loaded ? "Audio/Demo.mid" : null, demo.Player.LoadedFile);
        // In free play nothing is loaded at start-up; switching to demo-song mode must then load
        // the same song. Both cases therefore end in the same state, loaded but not yet playing.
        if (!loaded)
        {
            demo.Mode(GameMode.DemoSong);
            Assert.Equal("Audio/Demo.mid", demo.Player.LoadedFile);
        }
        Assert.Equal("Demo", demo.Channel.Clip!.Name);
        Assert.False(demo.Channel.Mute);
        Assert.False(demo.Player.IsPlaying);
    }

    [Fact]
    public void PlayBeforeAnyPartIsLoadedSaysSoOnceAndPlaysNothing()
    {
        // Free-play mode matters here, since demo-song mode would load a part at start-up. The 30
        // frames after Play show that the warning is not repeated frame by frame.
        using var demo = Demo(FourEvents(), mode: GameMode.FreePlay);
        demo.Host.ClearLog();
        demo.Player.Play();
        demo.Frame(30);
        Assert.False(demo.Player.IsPlaying);
        Assert.Single(demo.Host.Log, l => l.Level == LogLevel.Warning);
        Assert.False(demo.Runtime.Scene.FindObjectOfType<TopPanelGUIManager>()!.playButton!.IsActive);
    }

    [Fact]
    public void PlayingTwiceRunsOnePlayer()
    {
        using var demo = Demo(FourEvents());
        demo.Player.Init(Part, true, "Band");
        demo.Player.Play();
        demo.Frame();
        demo.Player.Play();
        // With the first frame this makes 55 frames, about 0.92 s, which stays inside the 1 s
        // pass. A second player, or a restart by the second Play, would press the kick and hi-hat
        // again.
        demo.Seconds(0.9);
        Assert.Equal(new[] { SoundNames.Kick1, SoundNames.HiHatClosed1 }, demo.Presses.Select(p => p.Sound));
    }

    [Fact]
    public void AClipShorterThanThePartEndsThePassInsteadOfWaitingForever()
    {
        // The part runs 2 s, its band only 1.2 s: the hit at 1.5 s never comes, the part starts again.
        var part = new MidiFixture().Hit(0, 36).Hit(1440, 37).NoteOff(1920, 36);
        using var demo = Demo(part, bandSeconds: 1.2);
        demo.Player.Init(Part, true, "Band");
        demo.Player.Play();
        // Passes begin at about 0, 1.2 and 2.4 s, which gives three kicks in 3 s. The snare at
        // tick 1440, 1.5 s, lies beyond the clip's end in each of them.
        demo.Seconds(3);
        Assert.Equal(new[] { SoundNames.Kick1, SoundNames.Kick1, SoundNames.Kick1 }, demo.Presses.Select(p => p.Sound));
        Assert.True(demo.Player.IsPlaying);
    }

    [Fact]
    public void AfterAStallOverdueHitsAreDroppedNotFiredInABurst()
    {
        var part = new MidiFixture();
        for (int beat = 0; beat < 8; beat++) part.Hit(beat * 240, 36);    // eighths: 0.25 s apart
        part.NoteOff(1920, 36);
        using var demo = Demo(part, mode: GameMode.AutoDrummer);
        demo.Player.Init(Part, true, "Band");
        demo.Player.Play();
        demo.Frame(3);
        // Presses made on time before the stall are counted here and skipped below, so that just
        // those from the first frame after the stall are judged.
        int before = demo.Presses.Count;

        demo.Stall(1.1);    // the hits at 0.25 ... 1.0 s all fall due inside the stall
        demo.Frame();

        var late = demo.Presses.Skip(before).ToList();
        // One press is allowed because a note may really be due in that frame. The clock is then
        // about 1.17 s into the part, and the hit at 1.25 s may already be within the look-ahead.
        Assert.True(late.Count <= 1, $"{late.Count} hits fired at once after the stall");
        demo.Seconds(0.8);
        Assert.Contains(demo.Presses, p => p.DspTime > demo.Player.PassStart - 0.5);
    }

    [Fact]
    public void AModeChangeStopsThePlayerAndTheVolumeFollowsTheSettingAtOnceAlsoAfterTheObjectWasHidden()
    {
        using var demo = Demo(FourEvents());
        demo.Player.Init(Part, true, "Band");
        var obj = demo.Player.SceneObject;
        // Hiding and showing the object runs its disable and enable steps; the player must still
        // react to settings and mode changes afterwards.
        obj.SetActive(false);
        obj.SetActive(true);
        demo.Frame();

        demo.Player.Play();
        demo.Frame(2);
        demo.Settings.SetValue(Settings.SettingsValuesNames.BackgroundVolume, 0.3f);
        // No frame is stepped after the setting changes, so the volume must follow within SetValue
        // itself.
        Assert.Equal(0.3f, demo.Channel.Volume, 4);

        demo.Mode(GameMode.FreePlay);
        Assert.False(demo.Player.IsPlaying);
        int presses = demo.Presses.Count;
        // A player still running would start its next pass at 1 s and press the kick and hi-hat
        // again, so 1.2 s is long enough to expose it.
        demo.Seconds(1.2);
        Assert.Equal(presses, demo.Presses.Count);
    }

    [Fact]
    public void WhenThePartStopsTheHiHatIsAgainAsThePlayerSetIt()
    {
        using var demo = Demo(FourEvents());
        Assert.True(demo.Settings.GetBoolValue(Settings.SettingsValuesNames.ToggleHiHat));
        demo.Player.Init(Part, true, "Band");
        demo.Player.Play();
        demo.Frame(6);
        var cymbals = (UIDrumHiHatButton)demo.Drums.DrumsDictionary[SoundNames.HiHatClosed1];
        Assert.False(cymbals.IsOpened, "the part's closed hi-hat note closes the pad for its hit");

        demo.Player.Stop();

        // Checked without stepping a frame: Stop itself must reopen the hi-hat which the part's
        // note had closed, as the ToggleHiHat setting asks.
        Assert.True(cymbals.IsOpened);
    }

    [Fact]
    public void ThePlayButtonOfTheTopPanelShowsThePlayersState()
    {
        using var demo = Demo(FourEvents());
        var button = demo.Runtime.Scene.FindObjectOfType<TopPanelGUIManager>()!.playButton!;
        demo.Player.Init(Part, true, "Band");
        demo.Player.Play();
        // No frame lies between Play and this check, or between Stop and the next, so the button
        // must change within those calls.
        Assert.True(button.IsActive);
        demo.Player.Stop();
        Assert.False(button.IsActive);
    }

    [Fact]
    public void InDemoSongModeThePadsLightWithinOneFrameOfTheirNotesAndMakeNoSound()
    {
        var part = DensePart(out var notes);
        using var demo = Demo(part, bandSeconds: 5, clickDrums: true);
        demo.Player.Init(Part, true, "Band");
        demo.Player.Play();
        double start = demo.Player.PassStart;
        demo.Seconds(8.5);    // two passes of 4 s

        // Times of both passes in ascending order, one entry for each note, 29 a pass and 58 in
        // all. Presses come in the same order, so the loop below can pair them by index.
        var expected = notes.Select(n => start + n).Concat(notes.Select(n => start + 4 + n)).ToList();
        Assert.Equal(expected.Count, demo.Presses.Count(p => p.DspTime < start + 8));
        double frame = 1.0 / 60;
        double worst = 0;
        for (int k = 0; k < expected.Count; k++)
        {
            double lag = demo.Presses[k].DspTime - expected[k];
            // The lag may not be negative: a pad must never light before its note, and it must
            // light by the first frame step after it.
            Assert.InRange(lag, 0, frame);
            worst = Math.Max(worst, lag);
        }
        // The drum samples are positive clicks and the band's click is negative, so any onset
        // above zero would be a pad that sounded.
        Assert.Empty(demo.Onsets(s => s > 0.01f));
        Console.WriteLine($"demo-song lights: {expected.Count} presses, worst lag {worst * 1000:0.00} ms (frame {frame * 1000:0.00} ms)");
    }

    [Fact]
    public void InAutoDrummerModeEveryOnsetLiesOnItsNotesSampleOverTwoLoops()
    {
        var part = DensePart(out var notes);
        using var demo = Demo(part, bandSeconds: 5, mode: GameMode.AutoDrummer, clickDrums: true);
        demo.Player.Init(Part, true, "Band");
        demo.Player.Play();
        demo.Frame();
        // A frame a little longer than the others: the part's end then falls inside a frame, as it would on the device.
        demo.Stall(0.00625);
        // The stall's 300 samples shift the following 800-sample frames against the part, whose 4
        // s are exactly 240 frames. The 8.6 s cover two passes and the beginning of a third.
        demo.Seconds(8.6);

        // The band's click marks each start of its clip (0.1 s before it); every drum's click must lie at that start plus its note's time.
        var band = demo.Onsets(s => s < -0.01f).Select(o => o - DemoGame.BandClickAt).ToList();
        Assert.True(band.Count >= 2, "the band started twice");
        var drums = demo.Onsets(s => s > 0.01f);
        var expected = new List<double>();
        // Notes on one tick sound together and give a single onset, so duplicates are dropped: the
        // 29 notes of a pass have 21 different times, which makes 42 onsets over two passes.
        foreach (var pass in band.Take(2))
            foreach (var n in notes.Distinct())
                expected.Add(pass + n * DemoGame.Rate);
        // Onsets after the second pass's end belong to the third and are left out of the count.
        Assert.Equal(expected.Count, drums.Count(d => d < band[1] + 4 * DemoGame.Rate));
        double worst = 0;
        for (int k = 0; k < expected.Count; k++)
        {
            double error = Math.Abs(drums[k] - expected[k]) / DemoGame.Rate;
            Assert.True(error < 0.001, $"onset {k} is {error * 1000:0.000} ms off its note");
            worst = Math.Max(worst, error);
        }
        // Four decimals of a second allow an error of about two samples, so the loop must follow
        // the part's length and not the nearest frame.
        Assert.Equal(4.0, (band[1] - band[0]) / (double)DemoGame.Rate, 4);

        // Every hit reaches the mixer a look-ahead early, less at most one frame: the loop's downbeat too.
        var due = band.Take(2).SelectMany(pass => notes.Select(n => pass / (double)DemoGame.Rate + n)).ToList();
        // Here duplicates stay in, because each note has its own press even when several share an
        // onset: 58 due times are paired by index with the first 58 presses.
        var leads = due.Select((t, k) => t - demo.Presses[k].DspTime).ToList();
        double lookAhead = demo.Player.LookAhead;
        Assert.All(leads, lead => Assert.InRange(lead, lookAhead - 1.0 / 60 - 1e-6, lookAhead + 1e-6));
        Console.WriteLine($"auto-drummer onsets: {expected.Count} over two loops, worst {worst * 1e6:0.0} us off the note; " +
                          $"handed to the mixer {leads.Min() * 1000:0.0} to {leads.Max() * 1000:0.0} ms ahead");
    }

    [Theory]
    [InlineData("Audio/Demo.mid", true, "Demo")]
    [InlineData("Audio/Riff2.mid", false, "")]
    [InlineData("Audio/Riff3.mid", false, "")]
    [InlineData("Audio/Riff4.mid", false, "")]
    public void ThePackagedPartsLoadAndLightThePadsInTime(string file, bool source, string track)
    {
        using var demo = new DemoGame(before: s => s.SetValue(Settings.SettingsValuesNames.GameMode, GameMode.DemoSong));
        // Demo-song mode has already loaded a part at start-up, so its log lines are dropped to
        // leave those of the Init under test.
        demo.Host.ClearLog();
        demo.Player.Init(file, source, track);
        Assert.DoesNotContain(demo.Host.Log, l => l.Level == LogLevel.Error);
        // The last entry is the end marker, which stands for no pad.
        var hits = demo.Player.GetDrumList().SkipLast(1).ToList();
        Assert.NotEmpty(hits);
        Assert.All(hits, h => Assert.True(demo.Drums.DrumsDictionary.ContainsKey(h.DrumNumber), $"{h} lights no pad"));
        Assert.True(demo.Channel.Clip!.Length >= demo.Player.GetDrumList()[^1].TimeStamp, "the clip outlasts the part");

        demo.Player.Play();
        double start = demo.Player.PassStart;
        demo.Seconds(2.5);

        // Keeps the hits of the first pass that are at least one frame old. A hit due more
        // recently may still be waiting for the next step, so it would make the count uncertain.
        var due = hits.Where(h => start + h.TimeStamp <= demo.Mixer.DspTime - 1.0 / 60).ToList();
        Assert.NotEmpty(due);
        Assert.Equal(due.Select(h => h.DrumNumber), demo.Presses.Take(due.Count).Select(p => p.Sound));
        for (int k = 0; k < due.Count; k++) Assert.InRange(demo.Presses[k].DspTime - (start + due[k].TimeStamp), 0, 1.0 / 60);
    }

    // Kick, snare and hi-hat in sixteenths and eighths over two bars at 120 bpm (4 s), several notes on one
    // tick, each drum at most once per tick so every onset is one click.
    private static MidiFixture DensePart(out List<double> times)
    {
        var part = new MidiFixture();
        times = new List<double>();
        for (int sixteenth = 0; sixteenth < 32; sixteenth++)
        {
            // A sixteenth is 480 / 4 = 120 ticks, or 0.125 s at 120 bpm.
            long tick = sixteenth * 120;
            bool any = false;
            if (sixteenth % 8 == 0 || sixteenth % 8 == 3) { part.NoteOn(tick, 36); any = true; }
            if (sixteenth % 8 == 4) { part.NoteOn(tick, 37); any = true; }
            if (sixteenth % 2 == 0) { part.NoteOn(tick, 38); any = true; }
            if (sixteenth == 31) { part.NoteOn(tick, 47); any = true; }
            if (any) times.Add(tick / 960.0);
        }
        // Tick 3840 is 4 s, which ends the pass a sixteenth after the last note at 3.875 s and
        // sets the loop length the tests rely on.
        part.NoteOff(3840, 36);
        // A press per note, so a beat with kick and hi-hat counts twice.
        var perNote = new List<double>();
        for (int sixteenth = 0; sixteenth < 32; sixteenth++)
        {
            double t = sixteenth * 120 / 960.0;
            // Repeats the conditions of the loop above and must change with them. Sixteenth 0 has
            // kick and hi-hat and counts 2, 3 has the kick alone and counts 1, 4 has snare and
            // hi-hat and counts 2, and 1 has nothing.
            int count = (sixteenth % 8 is 0 or 3 ? 1 : 0) + (sixteenth % 8 == 4 ? 1 : 0) + (sixteenth % 2 == 0 ? 1 : 0) + (sixteenth == 31 ? 1 : 0);
            for (int c = 0; c < count; c++) perNote.Add(t);
        }
        // Replaces the 21 tick times with 29 note times, still ascending, which pairing them with
        // presses by index depends on.
        times = perNote;
        return part;
    }
}
