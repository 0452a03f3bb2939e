/*
 * Feeds MIDI notes, pedal positions, aftertouch and controllers to the kit through MidiKit and
 * checks which hi-hat sound plays and what silences a ringing cymbal. Low pedal values mean open
 * and high ones closed; once a position has been received it overrides what the note number says.
 * Choking is judged by ear, so to speak: Peak renders the next stretch of audio and returns its
 * largest sample, which also moves the sound forward by that time. The order of messages and
 * renders therefore matters in each test.
 */
using Kestrom.Audio;
using Kestrom.Percussion.Kit;

namespace Kestrom.Percussion.Tests.Kit.Midi;

public sealed class MidiHiHatTests
{
    /// <summary>
    /// With no pedal position received, the note number alone chooses: 42 plays the closed sound
    /// and 46 the open one, both on the HiHatOpen channel.
    /// </summary>
    [Theory]
    [InlineData(42, "HiHatClosed1")]
    [InlineData(46, "HiHatOpen1")]
    public void WithoutAPedalTheNoteSaysOpenOrClosed(int note, string clip)
    {
        using var m = new MidiKit();
        m.Hit(note);
        Assert.Equal(clip, m.ClipOn(AudioSourceNames.HiHatOpen));
        Assert.True(m.Kit.Pedal.HitAnimation!.IsPlaying, "the partner moves as for a touch");
    }

    /// <summary>
    /// The switching point depends on the direction. From 0, position 63 is still open and 64
    /// closes; from 127, position 60 is still closed and 50 opens. In between, the earlier state
    /// holds, so a foot resting near the limit does not make the hi-hat flicker.
    /// </summary>
    [Theory]
    // pedal positions sent, then the hi-hat note: the pedal's last position decides
    [InlineData(new[] { 127 }, 46, "HiHatClosed1")]
    [InlineData(new[] { 0 }, 42, "HiHatOpen1")]
    [InlineData(new[] { 127, 70, 60 }, 46, "HiHatClosed1")] // lifting a little stays closed
    [InlineData(new[] { 127, 50 }, 42, "HiHatOpen1")]
    [InlineData(new[] { 0, 63 }, 42, "HiHatOpen1")]
    [InlineData(new[] { 0, 64 }, 46, "HiHatClosed1")]
    public void OnceThePedalIsHeardItsPositionDecidesEveryHiHatHit(int[] pedal, int note, string clip)
    {
        using var m = new MidiKit();
        foreach (var p in pedal) m.Pedal(p);
        m.Hit(note);
        Assert.Equal(clip, m.ClipOn(AudioSourceNames.HiHatOpen));
    }

    [Fact]
    public void ThePadsFollowThePedalButTheStoredToggleIsLeftAlone()
    {
        using var m = new MidiKit(before: s => s.SetValue(Settings.SettingsValuesNames.ToggleHiHat, true));
        // Keeps the stored settings as they are before any pedal movement, to compare with what is
        // stored at the end.
        string stored = m.Kit.Game.Stored("Settings");
        var down = m.Kit.HiHat.SceneObject.Find("Sprite/DownSprite")!;
        for (int i = 0; i < 20; i++) { m.Pedal(127); m.Pedal(0); }
        m.Pedal(127);
        Assert.False(m.Kit.HiHat.IsOpened);
        Assert.False(m.Kit.Pedal.IsOpened);
        Assert.Equal(-0.15f, down.LocalPosition.Y, 5);
        Assert.Equal("HiHatClose", m.Kit.HiHat.HitAnimation!.Clip!.Name);
        m.Kit.TapPad(DrumsGUIManager.HiHatName); // a touch plays what the picture shows
        Assert.Equal("HiHatClosed1", m.ClipOn(AudioSourceNames.HiHatOpen));

        Assert.True(m.Kit.Settings.GetBoolValue(Settings.SettingsValuesNames.ToggleHiHat));
        // Ten frames give a save that is put off to a later frame the chance to happen before the
        // comparison.
        m.Kit.Step(10);
        Assert.Equal(stored, m.Kit.Game.Stored("Settings"));
    }

    [Fact]
    public void ThePedalClosingOnARingingOpenHiHatChokesIt()
    {
        using var m = new MidiKit();
        m.Pedal(0);
        m.Hit(46);
        // Shows that there is sound to choke; otherwise the silence measured below would prove
        // nothing.
        Assert.True(m.Kit.Peak(0.02) > 0.01f, "the open hi-hat rings");
        m.Pedal(127);
        m.Kit.Peak(0.1); // the fade, whatever its length, is over within 100 ms
        Assert.True(m.Kit.Peak(0.05) < 1e-4f);
        Assert.False(m.Kit.Channel(AudioSourceNames.HiHatOpen).IsPlaying);
    }

    [Fact]
    public void ThePedalMovingWhileOpenOrLiftingDoesNotCutTheCymbals()
    {
        using var m = new MidiKit();
        m.Pedal(0);
        m.Hit(46);
        // Both 20 and 40 lie below the closing point of 64, so the hi-hat stays open and its ring
        // must go on.
        m.Pedal(20);
        m.Pedal(40); // still open
        Assert.True(m.Sounds(AudioSourceNames.HiHatOpen));
        m.Pedal(127);
        // Closing the pedal ends the open ring, so a new closed hit is needed to put a sound on
        // the channel before the pedal lifts.
        m.Hit(42);
        m.Pedal(0); // lifting after a closed hit: nothing to choke
        Assert.True(m.Sounds(AudioSourceNames.HiHatOpen));
    }

    /// <summary>
    /// Silence is measured on the whole mix, which holds this single hit; the channel in each row
    /// only serves the failure message. In the controller rows the controller has the same number
    /// as the cymbal's note.
    /// </summary>
    [Theory]
    [InlineData("aftertouch", 49, AudioSourceNames.Crash)]
    [InlineData("aftertouch", 51, AudioSourceNames.Ride)]
    [InlineData("aftertouch", 46, AudioSourceNames.HiHatOpen)]
    [InlineData("controller", 49, AudioSourceNames.Crash)]
    [InlineData("controller", 57, AudioSourceNames.Crash)]
    [InlineData("controller", 59, AudioSourceNames.Ride)]
    public void GrabbingACymbalChokesIt(string how, int note, AudioSourceNames channel)
    {
        using var m = new MidiKit();
        m.Hit(note);
        Assert.True(m.Kit.Peak(0.02) > 0.01f, "the cymbal rings");
        if (how == "aftertouch") m.Aftertouch(note, 127); else m.Controller(note, 127);
        m.Kit.Peak(0.1); // the fade, whatever its length, is over within 100 ms
        Assert.True(m.Kit.Peak(0.05) < 1e-5f, $"{channel} still sounds after the grab");
    }

    [Fact]
    public void AGrabChokesOnlyTheCymbalGrabbed()
    {
        // What is heard after a grab of the crash while the ride rings is the ride alone.
        float[] After(bool crash)
        {
            // Each run gets a kit of its own and renders the same 20, 100 and 50 ms, so the
            // returned samples cover the same stretch of the ride's sound and can be compared one
            // by one.
            using var m = new MidiKit();
            if (crash) m.Hit(49);
            m.Hit(51);
            m.Kit.Host.AudioOutput.Render(0.02); // a drummer grabs after the crash has sounded
            if (crash) m.Aftertouch(49, 127);
            m.Kit.Host.AudioOutput.Render(0.1);
            return m.Kit.Host.AudioOutput.Render(0.05);
        }
        var rideAlone = After(crash: false);
        var grabbed = After(crash: true);
        Assert.True(rideAlone.Max(MathF.Abs) > 1e-3f, "the ride rings on");
        Assert.Equal(rideAlone.Length, grabbed.Length);
        // Any remainder of the crash, or any dip in the ride, would show as a difference in some
        // sample, here compared to five decimals.
        for (int i = 0; i < grabbed.Length; i++) Assert.Equal(rideAlone[i], grabbed[i], 5);
    }

    /// <summary>
    /// In MIDI, 0xA9 is polyphonic aftertouch and 0xB9 a control change, both on channel 10. The
    /// rows vary one thing at a time: 38 is a drum and not a cymbal, value 0 is a release and not a
    /// grab, and controller 42 does not count although note 42 is the hi-hat.
    /// </summary>
    [Theory]
    [InlineData("aftertouch on a drum", 0xA9, 38, 127)]
    [InlineData("aftertouch let go", 0xA9, 49, 0)]
    [InlineData("a controller numbered like a drum", 0xB9, 38, 127)]
    [InlineData("a controller numbered like the hi-hat (pan fine)", 0xB9, 42, 127)]
    [InlineData("a controller let go", 0xB9, 49, 0)]
    public void OtherPressureAndControllersChokeNothing(string story, int status, int number, int value)
    {
        Assert.NotNull(story);
        using var m = new MidiKit();
        // Three sounds on three channels are ringing before the message goes out, so a choke that
        // hits the wrong one is seen as well.
        m.Hit(49);
        m.Hit(38);
        m.Hit(46);
        m.Send([(byte)status, (byte)number, (byte)value]);
        // Renders 100 ms, the time the choke tests allow for a fade, so a choke started by mistake
        // would have stopped its channel by the checks below.
        m.Kit.Peak(0.1);
        Assert.True(m.Kit.Channel(AudioSourceNames.Crash).IsPlaying);
        Assert.True(m.Kit.Channel(AudioSourceNames.SnareDrum).IsPlaying);
        Assert.True(m.Kit.Channel(AudioSourceNames.HiHatOpen).IsPlaying);
    }
}
