/*
 * Puts the floor tom through the checks a kit pad needs: its three input routes, its key hint and
 * its stored volume. Its volume has a preference key of its own, apart from the settings record,
 * so the tests compare the raw store as well as the pad. Kits that share one preference store
 * stand for successive starts of the game.
 */
using System.Numerics;
using Kestrom.Audio;
using Kestrom.Engine.Input;
using Kestrom.Engine.Persistence;
using Kestrom.Engine.UI;
using Kestrom.Percussion.Kit;

namespace Kestrom.Percussion.Tests.Kit;

/// <summary>The floor tom beside the kit is a pad like the others: touch, its key, the song player, its own volume.</summary>
public sealed class FloorTomTests
{
    private const string Name = DrumsGUIManager.FloorTomName;

    public enum Input { Touch, Key, SongPlayer }

    [Theory]
    [InlineData(Input.Touch, 1, "FloorTom1")]
    [InlineData(Input.Key, 2, "FloorTom2")]
    [InlineData(Input.SongPlayer, 3, "FloorTom3")]
    public void EveryInputPlaysTheFloorTomInTheSoundSetAndReportsFloorTom1(Input input, int set, string played)
    {
        using var kit = new KitGame(before: s => s.SetValue(Settings.SettingsValuesNames.SoundSet, set));
        var floorTom = kit.Pad(Name);
        var clicks = new List<SoundNames>();
        floorTom.OnDrumClick += clicks.Add;

        switch (input)
        {
            case Input.Touch: kit.TapPad(Name); break;
            case Input.Key: kit.Key(Key.L); kit.KeyUp(Key.L); break;
            // The song player looks the pad up by its set 1 name, even though set 3 is active in
            // this row.
            case Input.SongPlayer: kit.Drums.DrumsDictionary[SoundNames.FloorTom1].PressButton(); break;
        }

        Assert.Equal(played, kit.Channel(AudioSourceNames.FloorTom).Clip!.Name);
        Assert.Equal(new[] { SoundNames.FloorTom1 }, clicks);            // what a recording stores
        // The expected sound is worked out from the enum: set 3 gives FloorTom1 + 2. This needs
        // the floor tom's names to stay consecutive and in set order.
        Assert.Equal([(Name, SoundNames.FloorTom1 + set - 1, AudioSourceNames.FloorTom)], kit.Hits);
        Assert.True(floorTom.HitAnimation!.IsPlaying);
        Assert.Equal("FloorTomHit", floorTom.HitAnimation.Clip!.Name);
        Assert.True(kit.Peak(0.05) > 0.01f);
    }

    [Fact]
    public void ItShowsItsKeyUnderItsLabelLikeThePadsBesideIt()
    {
        using var kit = new KitGame();
        var hint = kit.Pad(Name).SceneObject.Find("Sprite/NameSprite/KeyHint")!;
        Assert.Equal("L", hint.Find("Text")!.GetComponent<TextLabel>()!.Text);
        Assert.Equal([Key.L], KeyboardMap.KeysOf(Name));
        // No other pad answers to its key.
        Assert.Single(KeyboardMap.Default, p => p.Keys.Contains(Key.L));
    }

    [Fact]
    public void ItsVolumeIsKeptUnderAKeyOfItsOwnAndTheSettingsRecordIsUntouched()
    {
        var prefs = new MemoryPreferencesStore();
        string settingsBefore;
        float chosen;
        using (var kit = new KitGame(preferences: prefs))
        {
            // Stepping first gives the kit frames in which to write its settings, so the snapshot
            // is not taken too early.
            kit.Step(2);
            settingsBefore = prefs.GetString("Settings");
            var floorTom = kit.Pad(Name);
            Assert.Equal(1f, floorTom.Volume);
            kit.Drums.ToggleAdvancedVolume();
            var rect = floorTom.VolumeSlider!.SceneObject.GetComponent<RectTransform>()!.ScreenRect;
            // A press 40% along the slider should land near 0.4, well away from the default of 1,
            // so a volume that was never stored would show up after the restart.
            var at = new Vector2(rect.XMin + rect.Width * 0.4f, rect.Center.Y);
            kit.Press(at);
            kit.Release(at);
            chosen = floorTom.Volume;
            Assert.InRange(chosen, 0.3f, 0.5f);
            Assert.Equal(chosen, kit.Channel(AudioSourceNames.FloorTom).Volume, 4);
            kit.Step(2);
        }

        Assert.Equal(settingsBefore, prefs.GetString("Settings"));
        // The volume is stored as text with a decimal point whatever the machine's culture, and
        // must parse back to exactly the same float.
        Assert.Equal(chosen, float.Parse(prefs.GetString(UIFloorTomButton.VolumeKey), System.Globalization.CultureInfo.InvariantCulture));
        using var again = new KitGame(preferences: prefs);
        Assert.Equal(chosen, again.Pad(Name).Volume);
    }

    /// <summary>
    /// Three kinds of damage: text that is no number, a number above the full volume of 1, and NaN,
    /// which parses as a float but fails every range comparison.
    /// </summary>
    [Theory]
    [InlineData("loud")]
    [InlineData("1.5")]
    [InlineData("NaN")]
    public void ADamagedStoredVolumePlaysAtFullVolumeWithAWarning(string stored)
    {
        var prefs = new MemoryPreferencesStore();
        prefs.SetString(UIFloorTomButton.VolumeKey, stored);
        using var kit = new KitGame(preferences: prefs);

        Assert.Equal(1f, kit.Pad(Name).Volume);
        // Exactly one warning is expected, recognised by the key followed by a colon and an
        // opening quote.
        Assert.Equal(1, kit.Host.CountLogged(UIFloorTomButton.VolumeKey + ": \""));
    }
}
