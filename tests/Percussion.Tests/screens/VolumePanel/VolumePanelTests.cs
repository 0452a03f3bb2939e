/*
 * Drives the volume panel as a player would and checks that three things agree: the slider's
 * value, the volume in the settings and the audio, and what reaches the preferences. Tests take a
 * rig from Rig, open the panel and then press, move and release; each of those calls runs one
 * frame, so a check sees the state after that frame. A drag must change the sound in every frame
 * but write only when it ends, whether by a release, a closed panel or a shutdown. The later tests
 * cover the per-drum sliders, which hide the menu while they are up.
 */
using Kestrom.Audio;
using Kestrom.Engine.Input;
using Kestrom.Engine.Scene;
using Kestrom.Engine.UI;
using Kestrom.Percussion.Screens.MainMenu;
using Kestrom.Percussion.Screens.VolumePanel;
using Key = Kestrom.Engine.Input.Key;
using Keys = Settings.SettingsValuesNames;

namespace Kestrom.Percussion.Tests.Screens.VolumePanel;

public sealed class VolumePanelTests
{
    /// <summary>
    /// The volumes go in through the rig's before hook, which runs ahead of the scene's build, so
    /// the menu and its sliders are created with these values already set.
    /// </summary>
    private static PanelRig Rig(float master = 0.4f, float music = 0.7f) => new(MainMenuPaths.VolumePanel, before: s =>
    {
        s.SetValue(Keys.MasterVolume, master);
        s.SetValue(Keys.BackgroundVolume, music);
    });

    private static SceneObject SliderObject(PanelRig rig, string name) => rig.Object(VolumePanelPaths.Canvas + "/" + name);

    private static string Percent(PanelRig rig, string name) => rig.Object(VolumePanelPaths.Canvas + "/" + name).GetComponent<TextLabel>()!.Text;

    /// <summary>
    /// Settings are stored as text under the number of their key. Parsing with the invariant
    /// culture reads "0.4" as 0.4 also on a machine that writes decimals with a comma, and a
    /// missing entry makes the parse throw, failing the test.
    /// </summary>
    private static float StoredVolume(PanelRig rig, Keys key) =>
        float.Parse(rig.Game.StoredSettingsEntry((int)key)!, System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>What the player hears of the setting right now: the music channel's volume, or the master
    /// level in the mixer turned back into the slider's scale.</summary>
    private static float Heard(Keys key)
    {
        if (key == Keys.BackgroundVolume) return AudioManager.Instance.AudioSources[AudioSourceNames.Music].Volume;
        Assert.True(AudioManager.Instance.AudioMixerGetParameterValue(AudioManager.AudioMixerParameters.MasterVolume, out float db));
        // Maps -25 dB to 0 and 0 dB to 1, so a slider at 0.4 is expected to give -15 dB: (-15 +
        // 25) / 25 = 0.4.
        return (db + 25f) / 25f;
    }

    [Fact]
    public void OpeningShowsBothSlidersAtTheStoredVolumesAndWritesNothing()
    {
        using var rig = Rig(master: 0.4f, music: 0.7f);
        // Taken before the panel opens, so that a write made by the opening itself shows as a
        // higher count or a changed text.
        int saves = rig.Game.Prefs.SaveCount;
        string stored = rig.Game.Stored("Settings");

        rig.Open();

        var panel = rig.Panel.GetComponent<VolumeContainerGUIManager>()!;
        Assert.Equal((0.4f, 0.7f), (panel.MasterVolumeSlider!.Value, panel.AudioBackgroundVolumeSlider!.Value));
        Assert.Equal(("40%", "70%"), (Percent(rig, VolumePanelPaths.MasterPercent), Percent(rig, VolumePanelPaths.BackgroundPercent)));
        Assert.Equal(saves, rig.Game.Prefs.SaveCount);
        Assert.Equal(stored, rig.Game.Stored("Settings"));
    }

    [Theory]
    [InlineData(VolumePanelPaths.AudioBackgroundSlider, Keys.BackgroundVolume)]
    [InlineData(VolumePanelPaths.MasterVolumeSlider, Keys.MasterVolume)]
    public void ADragIsHeardAtOnceAndStoredOnceOnRelease(string sliderName, Keys key)
    {
        using var rig = Rig(master: 1f, music: 1f);
        rig.Open();
        var slider = SliderObject(rig, sliderName);
        // Counted after opening, so the difference at the end belongs to the drag alone.
        int saves = rig.Game.Prefs.SaveCount;

        rig.Press(PanelRig.Along(slider, 0.2f));
        foreach (float along in new[] { 0.3f, 0.45f, 0.5f, 0.65f, 0.8f })
        {
            rig.Move(PanelRig.Along(slider, along));
            float value = slider.GetComponent<Slider>()!.Value;
            Assert.Equal(value, rig.Settings.GetFloatValue(key), 4);
            Assert.Equal(value, Heard(key), 3);
        }
        // One press and five moves have changed the setting by now, yet nothing may have been
        // saved.
        Assert.Equal(saves, rig.Game.Prefs.SaveCount);

        rig.Release(PanelRig.Along(slider, 0.8f));

        float final = slider.GetComponent<Slider>()!.Value;
        // The pointer lets go at 0.8 of the control's width, and the value may differ from that by
        // 0.1. The checks below therefore compare with the slider's own value, not with 0.8.
        Assert.InRange(final, 0.7f, 0.9f);
        Assert.Equal(saves + 1, rig.Game.Prefs.SaveCount);
        Assert.Equal(final, StoredVolume(rig, key), 4);
        Assert.Equal(SliderPercentLabel.Percent(final),
            Percent(rig, key == Keys.MasterVolume ? VolumePanelPaths.MasterPercent : VolumePanelPaths.BackgroundPercent));
    }

    [Fact]
    public void APanelClosedMidDragStillStoresWhatTheSliderSet()
    {
        using var rig = Rig(music: 1f);
        rig.Open();
        var slider = SliderObject(rig, VolumePanelPaths.AudioBackgroundSlider);
        rig.Press(PanelRig.Along(slider, 0.5f));
        rig.Move(PanelRig.Along(slider, 0.3f));
        // Read while the panel is still open, so the stored value is compared with what the drag
        // set.
        float value = slider.GetComponent<Slider>()!.Value;

        rig.Panel.SetActive(false); // the back key closes the menu while the finger is still down
        rig.Host.Step();

        Assert.Equal(value, StoredVolume(rig, Keys.BackgroundVolume), 4);
        // A hold on saving that outlived the cut-off drag would keep later changes of the settings
        // from being stored.
        Assert.False(rig.Game.Start().SettingsSavesHeld);
    }

    [Fact]
    public void QuittingMidDragStillStoresWhatTheSliderSet()
    {
        using var rig = Rig(master: 1f);
        rig.Open();
        var slider = SliderObject(rig, VolumePanelPaths.MasterVolumeSlider);
        rig.Press(PanelRig.Along(slider, 0.5f));
        rig.Move(PanelRig.Along(slider, 0.25f));
        float value = slider.GetComponent<Slider>()!.Value;

        // Neither a release nor another frame follows the last move, so the shutdown itself has to
        // get the value stored.
        rig.Runtime.Shutdown(); // the window closed with the button still down

        Assert.Equal(value, StoredVolume(rig, Keys.MasterVolume), 4);
    }

    [Fact]
    public void PerDrumModeHidesTheWholeMenuAndBackReturnsToItWithThePanelOpen()
    {
        using var rig = Rig();
        rig.Open();

        rig.Tap(rig.Object(VolumePanelPaths.Canvas + "/" + VolumePanelPaths.PerDrumButton));

        Assert.False(rig.Menu.ActiveSelf);
        Assert.True(rig.Drums.AdvancedVoulmeShowed);
        Assert.All(rig.Kit.GetComponentsInChildren<UIDrumButton>(), p => Assert.True(p.VolumeSliderOn));

        // Escape here closes only the per-drum sliders. The menu comes back with its panel still
        // open, rather than closing as well.
        rig.Input.KeyDown(Key.Escape);
        rig.Host.Step();

        Assert.True(rig.Menu.ActiveSelf);
        Assert.True(rig.Panel.ActiveInHierarchy);
        Assert.False(rig.Drums.AdvancedVoulmeShowed);
        Assert.All(rig.Kit.GetComponentsInChildren<UIDrumButton>(), p => Assert.False(p.VolumeSliderOn));
    }

    // The menu is hidden while the per-drum sliders are up: play with no song to replay must not open the
    // list inside it, to come back in place of the volume panel when the sliders close.
    [Fact]
    public void PlayWithNoSongDuringPerDrumVolumesLeavesTheMenuAsItWas()
    {
        using var rig = Rig();
        rig.Open();
        rig.Tap(rig.Object(VolumePanelPaths.Canvas + "/" + VolumePanelPaths.PerDrumButton));

        rig.Input.KeyDown(Key.P);
        rig.Host.Step();
        rig.Input.KeyDown(Key.Escape);
        rig.Host.Step();

        // An object is active in the hierarchy only if its parents are too, so this one check
        // covers both the menu's return and the panel's own state.
        Assert.True(rig.Panel.ActiveInHierarchy);
        Assert.False(rig.Bar.Find(MainMenuPaths.RecordedList)!.ActiveSelf);
    }

    [Fact]
    public void APadsOwnVolumeSliderAlsoWritesOnlyOnRelease()
    {
        using var rig = Rig();
        rig.Open();
        rig.Tap(rig.Object(VolumePanelPaths.Canvas + "/" + VolumePanelPaths.PerDrumButton));
        var snare = rig.Kit.Find(DrumsGUIManager.SnareName)!.GetComponent<UIDrumButton>()!;
        var slider = snare.VolumeSlider!.SceneObject;
        int saves = rig.Game.Prefs.SaveCount;

        rig.Press(PanelRig.Along(slider, 0.9f));
        // The moves run from 0.8 (k = 1) down to 0.3 (k = 6). The release below is at that same
        // last point, so it ends the drag without moving the slider further.
        for (int k = 1; k <= 6; k++) rig.Move(PanelRig.Along(slider, 0.9f - k * 0.1f));
        Assert.Equal(saves, rig.Game.Prefs.SaveCount);
        rig.Release(PanelRig.Along(slider, 0.3f));

        Assert.Equal(saves + 1, rig.Game.Prefs.SaveCount);
        // The pad's volume is kept under the sound it plays, SnareDrum1, and not under the pad's
        // name.
        Assert.Equal(snare.VolumeSlider.Value, rig.Settings.GetDrumsVolumeValue(SoundNames.SnareDrum1), 4);
        Assert.InRange(snare.VolumeSlider.Value, 0.2f, 0.4f);
    }
}
