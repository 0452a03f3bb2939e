/*
 * Feeds MIDI bytes to a whole kit and checks which pad is hit, which clip sounds and how loud it
 * is. MidiKit.Send posts the bytes to the virtual source and dispatches input at once, so Kit.Hits
 * and the pads' click handlers are up to date when it returns. The sound is a separate matter:
 * ClipOn and Sounds render a block first, because the mixer's view changes only then. Handlers
 * must be attached before the hit they are to catch. The last test skips the immediate dispatch to
 * show where the two threads meet.
 */
using Kestrom.Audio;
using Kestrom.Engine.Input.Midi;
using Kestrom.Percussion.Kit;
using Kestrom.Percussion.Kit.Midi;
using static Kestrom.Percussion.Tests.Kit.Midi.Bytes;

namespace Kestrom.Percussion.Tests.Kit.Midi;

internal static class Bytes
{
    /// <summary>
    /// Tokens are read in base 16 and repeated spaces are ignored, so "99 26 64" becomes 153, 38,
    /// 100. A token that is not a hex byte throws.
    /// </summary>
    public static byte[] Hex(string hex) =>
        hex.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(h => Convert.ToByte(h, 16)).ToArray();
}

public sealed class MidiPlayTests
{
    /// <summary>
    /// Several notes may share a pad, and 42 and 46 share one channel as well, since the closed and
    /// open hi-hat sound on the same one. Note 44 goes to the pedal's pad instead.
    /// </summary>
    [Theory]
    [InlineData(35, DrumsGUIManager.KickName, AudioSourceNames.Kick)]
    [InlineData(36, DrumsGUIManager.KickName, AudioSourceNames.Kick)]
    [InlineData(38, DrumsGUIManager.SnareName, AudioSourceNames.SnareDrum)]
    [InlineData(40, DrumsGUIManager.SnareName, AudioSourceNames.SnareDrum)]
    [InlineData(42, DrumsGUIManager.HiHatName, AudioSourceNames.HiHatOpen)]
    [InlineData(46, DrumsGUIManager.HiHatName, AudioSourceNames.HiHatOpen)]
    [InlineData(44, DrumsGUIManager.PedalName, AudioSourceNames.HiHatPedalOpen)]
    [InlineData(48, DrumsGUIManager.TomHighName, AudioSourceNames.TomHigh)]
    [InlineData(50, DrumsGUIManager.TomHighName, AudioSourceNames.TomHigh)]
    [InlineData(45, DrumsGUIManager.TomMiddleName, AudioSourceNames.TomMiddle)]
    [InlineData(47, DrumsGUIManager.TomMiddleName, AudioSourceNames.TomMiddle)]
    [InlineData(41, DrumsGUIManager.FloorTomName, AudioSourceNames.FloorTom)]
    [InlineData(43, DrumsGUIManager.FloorTomName, AudioSourceNames.FloorTom)]
    [InlineData(49, DrumsGUIManager.CrashName, AudioSourceNames.Crash)]
    [InlineData(52, DrumsGUIManager.CrashName, AudioSourceNames.Crash)]
    [InlineData(55, DrumsGUIManager.CrashName, AudioSourceNames.Crash)]
    [InlineData(57, DrumsGUIManager.CrashName, AudioSourceNames.Crash)]
    [InlineData(51, DrumsGUIManager.RideName, AudioSourceNames.Ride)]
    [InlineData(53, DrumsGUIManager.RideName, AudioSourceNames.Ride)]
    [InlineData(59, DrumsGUIManager.RideName, AudioSourceNames.Ride)]
    public void EachGeneralMidiDrumNotePlaysItsPadAsATouchWould(int note, string pad, AudioSourceNames channel)
    {
        using var m = new MidiKit();
        var clicks = new List<SoundNames>();
        m.Kit.Pad(pad).OnDrumClick += clicks.Add;
        m.Hit(note);
        Assert.Equal(pad, Assert.Single(m.Kit.Hits).Pad);
        Assert.Equal(channel, m.Kit.Hits[0].Channel);
        Assert.True(m.Sounds(channel));
        Assert.Single(clicks); // a recording hears it
        Assert.True(m.Kit.Pad(pad).HitAnimation!.IsPlaying);
    }

    [Fact]
    public void ANoteWhosePadTheKitLacksTellsOnceAndTheKitPlaysOn()
    {
        using var m = new MidiKit();
        // The map still sends 41 and 43 to FloorTom1, so both hits look for a pad that is gone.
        // The two misses must give one log line between them.
        m.Kit.Drums.DrumsDictionary.Remove(SoundNames.FloorTom1); // a kit without a floor tom
        m.Hit(41);
        m.Hit(43);
        Assert.Empty(m.Kit.Hits);
        Assert.Equal(1, m.Kit.Host.CountLogged("no FloorTom1 pad"));
        m.Hit(38);
        Assert.Equal(DrumsGUIManager.SnareName, Assert.Single(m.Kit.Hits).Pad);
    }

    /// <summary>
    /// In the burst, one status 99 serves three pairs: 24, 26 and 2A are notes 36, 38 and 42. F8
    /// and FE may fall inside a message without breaking it. In the broken message B9 cuts the kick
    /// off before its velocity, so only the snare is left. In the last case 3C is the unmapped note
    /// 60, C9 and E9 are program change and pitch bend, and 90 26 64 plays the snare although it is
    /// on another channel.
    /// </summary>
    [Theory]
    [InlineData("a burst under running status", "99 24 7F 26 64 2A 50", "DrumKick DrumSnare DrumHiHat")]
    [InlineData("note-on velocity 0 is a release: nothing plays", "99 26 64 26 00 89 26 40", "DrumSnare")]
    [InlineData("clock and sensing inside a hit", "F8 99 FE 24 F8 7F FE", "DrumKick")]
    [InlineData("a sysex dump before the hit", "F0 41 10 42 12 40 00 7F 00 41 F7 99 26 64", "DrumSnare")]
    [InlineData("a broken message loses only itself", "99 24 B9 99 26 64", "DrumSnare")]
    [InlineData("garbage before the module speaks", "12 34 56 F4 99 2E 64", "DrumHiHat")]
    [InlineData("unmapped notes and other channels' messages", "99 3C 64 C9 01 E9 00 40 90 26 64", "DrumSnare")]
    public void ByteStreamsFromTheModuleGiveTheirHits(string story, string hex, string pads)
    {
        // The story only labels the case in the test results; this assert gives the parameter a
        // use.
        Assert.NotNull(story);
        using var m = new MidiKit();
        m.Send(Hex(hex));
        Assert.Equal(pads, string.Join(" ", m.Kit.Hits.Select(h => h.Pad)));
    }

    [Fact]
    public void AMidiHitCarriesItsArrivalStampLikeAKey()
    {
        using var m = new MidiKit();
        var played = new List<PadHit>();
        PadHits.Of(m.Kit.Runtime).Played += played.Add;
        m.Send(Hex("99 26 64"), timestampNs: 123_456_789);
        var hit = Assert.Single(played);
        Assert.True(hit.FromInput);
        Assert.Equal(123_456_789, hit.InputTimestampNs);
    }

    [Fact]
    public void APadHeldByItsSliderTakesNoMidiHit()
    {
        using var m = new MidiKit();
        var snare = m.Kit.Pad(DrumsGUIManager.SnareName);
        m.Kit.Drums.ToggleAdvancedVolume();
        snare.VolumeSlider_OnSliderPress();
        m.Kit.Hits.Clear();
        // The handler is attached once the slider is already held, so only a click from the MIDI
        // hit could land in the list.
        var clicks = new List<SoundNames>();
        snare.OnDrumClick += clicks.Add;
        m.Hit(38);
        Assert.Empty(clicks);
    }

    [Theory]
    [InlineData(true, "Rimshot1")]
    [InlineData(false, "SnareDrum1")]
    public void TheSideStickIsTheSnaresRimShotWhenTheSettingIsOn(bool rimShot, string clip)
    {
        // Note 37 is mapped to the snare with the rim shot articulation. With the setting off it
        // falls back to the plain snare clip, still on the snare's pad and channel.
        using var m = new MidiKit(before: s => s.SetValue(Settings.SettingsValuesNames.RimShot, rimShot));
        var snare = m.Kit.Pad(DrumsGUIManager.SnareName);
        var clicks = new List<SoundNames>();
        snare.OnDrumClick += clicks.Add;
        m.Hit(37);
        Assert.Equal(clip, m.ClipOn(AudioSourceNames.SnareDrum));
        Assert.Equal(Enum.Parse<SoundNames>(clip), Assert.Single(clicks));
        Assert.True(snare.HitAnimation!.IsPlaying);
        m.Hit(38); // the snare itself is untouched
        Assert.Equal("SnareDrum1", m.ClipOn(AudioSourceNames.SnareDrum));
        // The rim shot lasts for one hit only: the pad's own base sound stays the snare, which is
        // why 38 plays it straight afterwards.
        Assert.Equal(SoundNames.SnareDrum1, snare.BaseSoundName);
    }

    [Fact]
    public void TheRimShotFollowsTheSoundSet()
    {
        using var m = new MidiKit(before: s => s.SetValue(Settings.SettingsValuesNames.SoundSet, 3));
        m.Hit(37);
        Assert.Equal("Rimshot3", m.ClipOn(AudioSourceNames.SnareDrum));
    }

    /// <summary>
    /// The gain is (velocity / 127) squared: 64 gives 0.254 and 100 gives 0.620, while 200 is held
    /// at 1. Both sides are rounded to three decimals, so the value for 32 is nudged down to round
    /// to 0.063, as the exact 0.06349 does.
    /// </summary>
    [Theory]
    [InlineData(0, 0f)]
    [InlineData(1, 1f / 127 / 127)]
    [InlineData(32, 0.0635f - 0.0001f)]
    [InlineData(64, 0.254f)]
    [InlineData(100, 0.620f)]
    [InlineData(127, 1f)]
    [InlineData(200, 1f)]
    public void TheVelocityCurveIsASquareLawWith127AtThePadsVolume(int velocity, float gain) =>
        Assert.Equal(gain, MidiVelocity.Gain(velocity), 3);

    [Fact]
    public void SofterHitsPlayQuieterOnThePadsVolumeAndTouchStaysAtFull()
    {
        // A fresh kit for each measurement keeps the ring of one hit out of the peak of the next.
        float PeakOf(Action<MidiKit> hit)
        {
            using var m = new MidiKit();
            hit(m);
            return m.Kit.Peak(0.1);
        }
        float touch = PeakOf(m => m.Kit.TapPad(DrumsGUIManager.SnareName));
        float full = PeakOf(m => m.Hit(38, 127));
        float half = PeakOf(m => m.Hit(38, 90));
        float soft = PeakOf(m => m.Hit(38, 30));
        // Without this floor a silent kit would pass the comparison of touch and full, as both
        // peaks would be zero.
        Assert.True(touch > 0.05f);
        Assert.Equal(touch, full, 3);
        // Dividing by the full hit cancels the pad's volume and the sample's own level, leaving
        // the velocity gain: about 0.502 for 90 and 0.056 for 30.
        Assert.Equal(MidiVelocity.Gain(90), half / full, 2);
        Assert.Equal(MidiVelocity.Gain(30), soft / full, 2);
    }

    [Fact]
    public void TheStrikeEndsWithTheHitSoTheNextTouchIsAtFull()
    {
        using var m = new MidiKit();
        m.Hit(38, 20);
        // If the soft strike stayed on the pad, a touch after it would play at the gain of
        // velocity 20, about 0.025.
        Assert.Equal(PadStrike.Now, m.Kit.Pad(DrumsGUIManager.SnareName).CurrentStrike);
    }

    [Fact]
    public void AMidiHitAllocatesNothing()
    {
        using var m = new MidiKit();
        PadHits.Of(m.Kit.Runtime).LogInputHits = false;
        m.Kit.Step(30);
        void Hits() { m.Hit(38, 100); m.Hit(42, 60); m.Pedal(127); m.Hit(46, 90); m.Pedal(0); m.Aftertouch(49, 100); m.Hit(37, 80); m.Kit.Step(); }
        // These rounds come before the count so that first-time work, such as compiling methods
        // and filling caches, is not charged to the hits.
        for (int i = 0; i < 10; i++) Hits();
        m.Kit.Hits.Clear();
        // Room is reserved so that the list does not grow while being measured: the 20 counted
        // rounds send 80 note-ons, well below 400.
        m.Kit.Hits.Capacity = 400;
        m.Kit.Step(60);
        // This counter covers the calling thread alone, so the hits have to be sent and dispatched
        // on the test's own thread.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 20; i++) Hits();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void MidiEventsFromAnotherThreadPlayOnlyWhenTheGameThreadDispatches()
    {
        using var m = new MidiKit();
        // Midi.Send is called directly because MidiKit.Send would also dispatch, and on the wrong
        // thread. After the join the bytes are posted, so the empty list below is not a matter of
        // timing.
        var t = new Thread(() => m.Midi.Send(Hex("99 26 64")));
        t.Start();
        t.Join();
        Assert.Empty(m.Kit.Hits);
        m.Kit.Step();
        Assert.Equal(DrumsGUIManager.SnareName, Assert.Single(m.Kit.Hits).Pad);
        // The same note as the bytes above: 0x26 is 38, 0x64 is 100, and 9 is the low half of the
        // status 0x99.
        Assert.Equal(MidiEventKind.NoteOn, MidiEvent.NoteOn(9, 38, 100).Kind);
    }
}
