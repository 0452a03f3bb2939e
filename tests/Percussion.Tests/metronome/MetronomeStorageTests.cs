/*
 * Checks what the metronome writes to a preferences store and how it starts from what it finds
 * there. Each test puts a MetronomeRig on a MemoryPreferencesStore, which lives longer than the
 * rig: a second rig on the same store acts as a restart, and a record set before the rig is built
 * is what the metronome reads as it starts.
 */
using Kestrom.Engine.Persistence;
using Kestrom.Percussion.Timekeeping;

namespace Kestrom.Percussion.Tests.Metronome;

/// <summary>The metronome's values live under a key of their own and survive a restart; a damaged record is kept
/// aside and the defaults apply; the "Settings" record is never touched.</summary>
public sealed class MetronomeStorageTests
{
    private const string Key = MetronomePreferences.Key;

    [Fact]
    public void TempoAndSwitchesComeBackAfterARestart()
    {
        var prefs = new MemoryPreferencesStore();
        // The first rig is disposed at the end of this block, before the second one is built, so
        // the two never run on the store at once.
        using (var rig = new MetronomeRig(prefs))
        {
            rig.Metronome.SetTempo(133);
            rig.Metronome.SetOn(true);
            rig.Metronome.SetCountIn(true);
            rig.Metronome.SetVolume(0.5f);
        }
        Assert.Contains("<tempo>133</tempo>", prefs.GetString(Key, ""));
        using var again = new MetronomeRig(prefs);
        var m = again.Metronome;
        Assert.Equal((133, true, true, 0.5f), (m.Tempo, m.IsOn, m.CountInOn, m.Volume));
        // Stored as on, it clicks again from the start.
        again.Run(1);
        Assert.NotEmpty(again.Onsets);
    }

    [Fact]
    public void TheSettingsRecordStaysByteForByteAsItWas()
    {
        var prefs = new MemoryPreferencesStore();
        using var rig = new MetronomeRig(prefs);
        // Taken once the rig is built, so start-up writes are already in it. The check that it
        // isn't empty matters: without it, two missing records would compare as equal.
        string settings = prefs.GetString("Settings", "");
        Assert.NotEmpty(settings);
        rig.Metronome.SetOn(true);
        rig.Metronome.SetTempo(200);
        rig.Metronome.SetCountIn(true);
        rig.Run(0.5);
        Assert.Equal(settings, prefs.GetString("Settings", ""));
        // The specified entries keep their reset values.
        Assert.False(rig.Game.Settings.GetBoolValue(Settings.SettingsValuesNames.Metronome));
        Assert.Equal(60, rig.Game.Settings.GetIntValue(Settings.SettingsValuesNames.MetronomeTempo));
    }

    /// <summary>
    /// Tempos are held to 40 to 240: 10 and -5 rise to 40, 999999 falls to 240, and a record with
    /// no tempo gives the default.
    /// </summary>
    public static TheoryData<string, int> Stored => new()
    {
        { "<MetronomePreferences><tempo>10</tempo></MetronomePreferences>", 40 },
        { "<MetronomePreferences><tempo>999999</tempo></MetronomePreferences>", 240 },
        { "<MetronomePreferences><tempo>-5</tempo></MetronomePreferences>", 40 },
        { "<MetronomePreferences />", MetronomePreferences.DefaultTempo },
    };

    [Theory]
    [MemberData(nameof(Stored))]
    public void AHandEditedTempoIsBroughtIntoRange(string xml, int tempo)
    {
        var prefs = new MemoryPreferencesStore();
        prefs.SetString(Key, xml);
        using var rig = new MetronomeRig(prefs);
        Assert.Equal(tempo, rig.Metronome.Tempo);
    }

    /// <summary>
    /// Three kinds of damage: a value that is no number, XML that breaks off, and well-formed XML
    /// with another root element.
    /// </summary>
    [Theory]
    [InlineData("<MetronomePreferences><tempo>fast</tempo></MetronomePreferences>")]
    [InlineData("<Metronome")]
    [InlineData("<Settings />")]
    public void ADamagedRecordIsKeptAsideAndTheDefaultsApply(string damaged)
    {
        var prefs = new MemoryPreferencesStore();
        prefs.SetString(Key, damaged);
        using var rig = new MetronomeRig(prefs);
        var m = rig.Metronome;
        Assert.Equal((MetronomePreferences.DefaultTempo, false, false), (m.Tempo, m.IsOn, m.CountInOn));
        Assert.Equal(damaged, prefs.GetString(Key + ".damaged", ""));
        Assert.Equal(1, rig.Game.Host.CountLogged($"Could not read \"{Key}\""));
        // The next change stores a sound record over it; the kept copy stays.
        m.SetTempo(90);
        Assert.Contains("<tempo>90</tempo>", prefs.GetString(Key, ""));
        Assert.Equal(damaged, prefs.GetString(Key + ".damaged", ""));
    }
}
