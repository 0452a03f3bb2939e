/*
 * Tests how a drum note is bound to a pad by hand and how the resulting map is stored and read
 * back. The first class walks the learn dialogue through MidiKit: Ctrl+M opens it, a tapped pad or
 * its key chooses the pad, the next drum hit binds its note, and Escape drops the attempt. The
 * second class puts map text into a MemoryPreferencesStore before building a kit on it, then plays
 * notes to see which entries were accepted. Kit.Hits gathers pad hits as they happen, so tests
 * clear it before the hits they want to count.
 */
using Kestrom.Audio;
using Kestrom.Engine.Input;
using Kestrom.Engine.Persistence;
using Kestrom.Percussion.Kit.Midi;
using Kestrom.Utils;

namespace Kestrom.Percussion.Tests.Kit.Midi;

public sealed class MidiLearnTests
{
    /// <summary>
    /// The order matters: a drum hit before the pad is chosen plays but binds nothing. The learnt
    /// note also sounds its pad, so callers clear Kit.Hits afterwards.
    /// </summary>
    private static void Learn(MidiKit m, string pad, int note)
    {
        m.CtrlKey(Key.M);
        m.Kit.TapPad(pad);
        m.Hit(note);
    }

    [Fact]
    public void CtrlMThenAPadThenADrumRemapsItAndTheMapSurvivesARestart()
    {
        // The store outlives the first kit, so a second kit built on it stands for the restart.
        var prefs = new MemoryPreferencesStore();
        using (var m = new MidiKit(prefs))
        {
            m.CtrlKey(Key.M);
            Assert.True(m.Play.Learning);
            m.Kit.TapPad(DrumsGUIManager.TomHighName);
            m.Kit.Hits.Clear();
            m.Hit(60);
            Assert.False(m.Play.Learning);
            Assert.Equal(DrumsGUIManager.TomHighName, Assert.Single(m.Kit.Hits).Pad); // the learnt note plays at once
            Assert.True(m.Kit.Host.Logged("note 60 now plays DrumTomHigh"));
        }
        Assert.True(prefs.HasKey(MidiMap.PreferencesKey));
        // The map lives under a preferences key of its own and must not leak into the text stored
        // for the settings.
        Assert.DoesNotContain("MidiMap", prefs.GetString("Settings", ""));
        Assert.DoesNotContain("note", prefs.GetString("Settings", ""));

        using var again = new MidiKit(prefs);
        again.Hit(60);
        again.Hit(38); // the rest of the map is still there
        Assert.Equal(new[] { DrumsGUIManager.TomHighName, DrumsGUIManager.SnareName }, again.Kit.Hits.Select(h => h.Pad));
    }

    [Fact]
    public void LearningANoteTheMapHadMovesIt()
    {
        using var m = new MidiKit();
        // Note 38 belongs to the snare by default. After the move it plays the ride, while 40, the
        // snare's other note, stays where it was.
        Learn(m, DrumsGUIManager.RideName, 38);
        m.Kit.Hits.Clear();
        m.Hit(38);
        m.Hit(40);
        Assert.Equal(new[] { DrumsGUIManager.RideName, DrumsGUIManager.SnareName }, m.Kit.Hits.Select(h => h.Pad));
        Assert.True(m.Kit.Host.Logged("(it played SnareDrum1)"));
    }

    [Fact]
    public void TheHiHatLearntFollowsThePedal()
    {
        using var m = new MidiKit();
        // Learning ties the note to the hi-hat, not to a fixed sound: the same note 26 gives the
        // closed clip with the pedal at 127 and the open one at 0. Both clips play on the
        // HiHatOpen channel.
        Learn(m, DrumsGUIManager.HiHatName, 26);
        m.Pedal(127);
        m.Hit(26);
        Assert.Equal("HiHatClosed1", m.ClipOn(AudioSourceNames.HiHatOpen));
        m.Pedal(0);
        m.Hit(26);
        Assert.Equal("HiHatOpen1", m.ClipOn(AudioSourceNames.HiHatOpen));
    }

    [Fact]
    public void EscapeCancelsAtEitherStepAndTheMapStaysAsItWas()
    {
        var prefs = new MemoryPreferencesStore();
        using var m = new MidiKit(prefs);
        m.CtrlKey(Key.M);
        m.Kit.Key(Key.Escape);
        Assert.False(m.Play.Learning);
        m.CtrlKey(Key.M);
        // This second round is cancelled with the crash already chosen. Had the dialogue stayed
        // open, the hit on 38 below would have been bound to the crash instead of playing the
        // snare.
        m.Kit.TapPad(DrumsGUIManager.CrashName);
        m.Kit.Key(Key.Escape);
        m.Kit.Hits.Clear();
        m.Hit(38);
        Assert.Equal(DrumsGUIManager.SnareName, Assert.Single(m.Kit.Hits).Pad);
        Assert.False(prefs.HasKey(MidiMap.PreferencesKey));
        Assert.Equal(2, m.Kit.Host.CountLogged("MIDI learn cancelled"));
    }

    [Fact]
    public void AMidiHitWhileWaitingForThePadIsNoChoiceButAKeyIs()
    {
        using var m = new MidiKit();
        m.CtrlKey(Key.M);
        m.Hit(49); // the drummer tries the kit first: plays, chooses nothing
        Assert.True(m.Play.Learning);
        m.Kit.Key(Key.F); // the middle tom's key chooses it as a touch would
        // The first hit on 61 binds the note; the second, after the clear, shows that the map
        // itself now sends it to the middle tom.
        m.Hit(61);
        m.Kit.Hits.Clear();
        m.Hit(61);
        Assert.Equal(DrumsGUIManager.TomMiddleName, Assert.Single(m.Kit.Hits).Pad);
    }

    [Fact]
    public void CtrlShiftMPutsTheDefaultMapBack()
    {
        using var m = new MidiKit();
        Learn(m, DrumsGUIManager.RideName, 38);
        m.CtrlKey(Key.M, shift: true);
        m.Kit.Hits.Clear();
        m.Hit(38);
        Assert.Equal(DrumsGUIManager.SnareName, Assert.Single(m.Kit.Hits).Pad);
        // The reset writes the default map out in full under the key, rather than leaving the
        // learnt one stored.
        Assert.Equal(MidiMap.Default().XmlSerializeToString(), m.Kit.Game.Stored(MidiMap.PreferencesKey));
    }
}

public sealed class MidiMapStoreTests
{
    [Fact]
    public void AFirstStartHasTheDefaultMapAndWritesAndLogsNothing()
    {
        using var m = new MidiKit();
        Assert.Equal(MidiMap.Default().XmlSerializeToString(), m.Play.Map.XmlSerializeToString());
        Assert.False(m.Kit.Game.Prefs.HasKey(MidiMap.PreferencesKey));
        Assert.False(m.Kit.Host.Logged("MidiMap"));
    }

    /// <summary>
    /// The cases are text that is not XML, a map whose only entry names an unknown drum, a wrong
    /// root element, and a document type with an entity. If that entity were expanded, note 38
    /// would play the kick, so the snare heard below also shows that it was not.
    /// </summary>
    [Theory]
    [InlineData("not xml at all")]
    [InlineData("<MidiMap><note note=\"38\" drum=\"NoSuchDrum\" /></MidiMap>")]
    [InlineData("<Settings />")]
    [InlineData("<!DOCTYPE MidiMap [<!ENTITY x \"38\">]><MidiMap><note note=\"&x;\" drum=\"Kick1\" /></MidiMap>")]
    public void ADamagedMapIsKeptAsideWithOneLineAndTheDefaultsPlay(string damaged)
    {
        var prefs = new MemoryPreferencesStore();
        prefs.SetString(MidiMap.PreferencesKey, damaged);
        using var m = new MidiKit(prefs);
        Assert.Equal(damaged, prefs.GetString("MidiMap.damaged", ""));
        Assert.Equal(1, m.Kit.Host.CountLogged("\"MidiMap\""));
        m.Hit(38);
        Assert.Equal(DrumsGUIManager.SnareName, Assert.Single(m.Kit.Hits).Pad);
    }

    [Fact]
    public void EntriesThatMakeNoSenseAreLeftOutAndTheRestIsKept()
    {
        var prefs = new MemoryPreferencesStore();
        // Of five entries, three are dropped: 300 and -1 lie outside the MIDI note range of 0 to
        // 127, and Rimshot1 is not accepted as a drum. Notes 60 and 62 remain, and with usable
        // entries left the map is not set aside as damaged.
        prefs.SetString(MidiMap.PreferencesKey, """
            <MidiMap>
              <note note="60" drum="Crash1" />
              <note note="300" drum="Kick1" />
              <note note="-1" drum="Kick1" />
              <note note="61" drum="Rimshot1" />
              <note note="62" drum="Ride1" articulation="RimShot" />
            </MidiMap>
            """);
        using var m = new MidiKit(prefs);
        m.Hit(60);
        m.Hit(62);
        Assert.Equal(new[] { DrumsGUIManager.CrashName, DrumsGUIManager.RideName }, m.Kit.Hits.Select(h => h.Pad));
        Assert.Equal(1, m.Kit.Host.CountLogged("3 stored note(s)"));
        Assert.False(prefs.HasKey("MidiMap.damaged"));
    }

    [Fact]
    public void TheStoredMapIsPlainXmlAPersonCanRead()
    {
        var map = MidiMap.Default();
        map.Set(60, SoundNames.Crash1);
        var text = map.XmlSerializeToString();
        Assert.Contains("<note note=\"37\" drum=\"SnareDrum1\" articulation=\"RimShot\" />", text);
        Assert.Contains("<note note=\"60\" drum=\"Crash1\" />", text);
        var back = text.XmlDeserializeFromString<MidiMap>();
        Assert.Equal(SoundNames.Crash1, back[60]!.Drum);
        // An articulation must survive the round trip as well as the drum: 42 has to come back as
        // the closed hi-hat, or it would lose its fixed sound.
        Assert.Equal(MidiArticulation.Closed, back[42]!.Articulation);
    }
}
