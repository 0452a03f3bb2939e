/*
 * Drives the settings panel through SettingsPanelGame and checks a control in up to three places:
 * what it shows, what the running game holds (Settings, the pads, the Metronome, the host's
 * latency) and what the preferences store keeps. A test opens the panel, then taps, presses or
 * drags, and steps the clock where the result comes later, as with the sound set and a held arrow.
 * The metronome's values and the audio latency are stored under keys of their own, so several
 * tests also check that the Settings record stays as it was.
 */
using Kestrom.Engine.Audio;
using Kestrom.Engine.Input;
using Kestrom.Engine.UI;
using Kestrom.Percussion.Scene;
using Kestrom.Percussion.Screens.SettingsPanel;
using Kestrom.Percussion.Timekeeping;
using Key = Settings.SettingsValuesNames;

namespace Kestrom.Percussion.Tests.Screens.SettingsPanel;

/// <summary>The settings panel as a player uses it: its switches, the sound sets, the metronome's controls.</summary>
public sealed class SettingsPanelTests
{
    /// <summary>
    /// The query runs again on each enumeration, so every assertion looks the pads up afresh.
    /// </summary>
    private static IEnumerable<UIDrumButton> Pads(SettingsPanelGame g) => KitScene.Pads.Select(g.Kit.Pad);

    /// <summary>
    /// Each row is one run of the switch test. The click and count-in switches are not here because
    /// they act on the Metronome and its own preferences, not on a Settings value.
    /// </summary>
    public static TheoryData<string, Key> Switches => new()
    {
        { SettingsPanelPaths.Vibrate, Key.Vibrations },
        { SettingsPanelPaths.RimShot, Key.RimShot },
        { SettingsPanelPaths.DrumNames, Key.DrumsName },
        { SettingsPanelPaths.SongNames, Key.SongNames },
        { SettingsPanelPaths.Lights, Key.Lights },
        { SettingsPanelPaths.Effects, Key.Effects },
        { SettingsPanelPaths.Headphones, Key.Headphones },
    };

    [Theory]
    [MemberData(nameof(Switches))]
    public void EachSwitchShowsItsSettingAndStoresTheOppositeWhenTapped(string path, Key key)
    {
        using var g = new SettingsPanelGame();
        // Read, not assumed, because the defaults differ: vibration starts off and drum names
        // start on.
        bool before = g.Settings.GetBoolValue(key);
        g.Open();
        var button = g.Part<UISettingsButton>(path);
        Assert.Equal(before, button.IsActive);

        g.Tap(path);
        Assert.Equal(!before, g.Settings.GetBoolValue(key));
        Assert.Equal(!before, button.IsActive);
        // The stored entry is found by the number of the key, so renumbering SettingsValuesNames
        // would change which entry a setting is read from.
        Assert.Equal(Settings.SettingsBool(!before), g.Kit.Game.StoredSettingsEntry((int)key));

        // The second tap shows that the switch goes both ways and leaves the setting where it
        // began.
        g.Tap(path);
        Assert.Equal(before, g.Settings.GetBoolValue(key));
    }

    [Fact]
    public void VibrationAndDrumNamesSetEveryPadFromTheSwitchEvenAPadThatWasOutOfStep()
    {
        using var g = new SettingsPanelGame();
        g.Open();
        Assert.All(Pads(g), p => Assert.False(p.VibtareOn));
        Assert.All(Pads(g), p => Assert.True(p.NameOn));
        // Changed behind the panel's back: flipping every pad would leave these two the wrong way round.
        g.Kit.Pad(DrumsGUIManager.SnareName).VibtareOn = true;
        g.Kit.Pad(DrumsGUIManager.KickName).NameOn = false;

        g.Tap(SettingsPanelPaths.Vibrate);
        g.Tap(SettingsPanelPaths.DrumNames);

        Assert.True(g.Settings.GetBoolValue(Key.Vibrations));
        Assert.False(g.Settings.GetBoolValue(Key.DrumsName));
        Assert.All(Pads(g), p => Assert.True(p.VibtareOn));
        Assert.All(Pads(g), p => Assert.False(p.NameOn));

        g.Tap(SettingsPanelPaths.Vibrate);
        Assert.All(Pads(g), p => Assert.False(p.VibtareOn));
    }

    [Fact]
    public void RimShotTogglesOnlyItsSettingAndAClosedPanelIgnoresTheKitsActions()
    {
        using var g = new SettingsPanelGame();
        g.Open();
        g.Tap(SettingsPanelPaths.RimShot);
        // Rim shot starts on, so one tap turns it off. The pads' vibration is checked next because
        // the switches share one panel and must not set off each other's action.
        Assert.False(g.Settings.GetBoolValue(Key.RimShot));
        Assert.All(Pads(g), p => Assert.False(p.VibtareOn));

        var vibrate = g.Part<UISettingsButton>(SettingsPanelPaths.Vibrate);
        g.Close();
        vibrate.ButtonClick();    // a Vibrate click from elsewhere while the panel is closed
        Assert.All(Pads(g), p => Assert.False(p.VibtareOn));
    }

    [Fact]
    public void ChoosingSetThreeShowsItAtOnceAndSwitchesTheKitHalfASecondLater()
    {
        using var g = new SettingsPanelGame();
        g.Open();
        Assert.True(g.Part<UIStateButton>(SettingsPanelPaths.SoundPack(1)).IsActive);

        g.Tap(SettingsPanelPaths.SoundPack(3));
        Assert.Equal([false, false, true], Enumerable.Range(1, 3).Select(n => g.Part<UIStateButton>(SettingsPanelPaths.SoundPack(n)).IsActive));
        // During the delay the buttons already show 3 while the setting still reads 1, so what the
        // buttons show cannot be taken as the set in use.
        Assert.Equal(1, g.Settings.GetIntValue(Key.SoundSet));
        // Just over the half second; a shorter step would still find the old set.
        g.StepSeconds(0.55);
        Assert.Equal(3, g.Settings.GetIntValue(Key.SoundSet));
        Assert.All(Pads(g), p => Assert.Equal(3, p.SetNumber));
        // A real hit shows that the new set reaches the sound played, not only the pad's number.
        g.Kit.TapPad(DrumsGUIManager.SnareName);
        Assert.Equal(Kestrom.Audio.SoundNames.SnareDrum3, g.Kit.Hits[^1].Sound);
    }

    [Fact]
    public void AnArrowStepsOnceOnATapRepeatsWhileHeldAndStopsOnRelease()
    {
        using var g = new SettingsPanelGame();
        g.Open();
        var m = g.Metronome;
        Assert.Equal("120", g.Tempo);

        g.Tap(SettingsPanelPaths.TempoUp);
        Assert.Equal(121, m.Tempo);
        g.Tap(SettingsPanelPaths.TempoDown);
        g.Tap(SettingsPanelPaths.TempoDown);
        // One step per tap: 120, 121, 120, 119. The metronome and the label are compared together
        // so that neither can lag behind.
        Assert.Equal((119, "119"), (m.Tempo, g.Tempo));

        // Held: one step on the press, nothing more before the long press, then the run; the release stops it.
        g.Press(SettingsPanelPaths.TempoUp);
        g.StepSeconds(0.4);
        // The press itself took 119 to 120; 0.4 s later the repeat has not begun.
        Assert.Equal(120, m.Tempo);
        g.StepSeconds(0.6);
        int held = m.Tempo;
        // One second after the press the repeat has added 4 to 7 steps to 120. A range is used
        // because the exact count depends on how the repeat falls on the frames.
        Assert.InRange(held, 124, 127);
        Assert.True(g.PanelObject.GetComponent<SettingsPanelGUIManager>()!.SliderChangeRunning);
        g.Release(SettingsPanelPaths.TempoUp);
        g.StepSeconds(1.0);
        Assert.Equal(held, m.Tempo);
        Assert.Equal(held.ToString(System.Globalization.CultureInfo.InvariantCulture), g.Tempo);
        // None of the touches on the panel got through to the pads behind it.
        Assert.Empty(g.Kit.Hits);
    }

    /// <summary>
    /// Both rows start ten steps from their limit: 230 up to 240, and 50 down to 40.
    /// </summary>
    [Theory]
    [InlineData(SettingsPanelPaths.TempoUp, 230, 240)]
    [InlineData(SettingsPanelPaths.TempoDown, 50, 40)]
    public void AHeldArrowStopsAtTheLimitAndTheTempoIsStoredOutsideTheSettingsRecord(string arrow, int from, int limit)
    {
        using var g = new SettingsPanelGame();
        // Taken before the tempo changes, to compare with the record at the end.
        string settings = g.Kit.Game.Stored("Settings");
        g.Metronome.SetTempo(from);
        g.Open();

        g.Press(arrow);
        // Long enough to take the ten steps and go on pushing against the limit.
        g.StepSeconds(3);
        g.Release(arrow);

        Assert.Equal(limit, g.Metronome.Tempo);
        Assert.Contains($"<tempo>{limit}</tempo>", g.Kit.Game.Stored(MetronomePreferences.Key));
        Assert.Equal(settings, g.Kit.Game.Stored("Settings"));
        // Settings has tempo and metronome entries of its own. They keep 60 and false whatever the
        // panel does to the Metronome, so they must not be read as its state.
        Assert.Equal(60, g.Settings.GetIntValue(Key.MetronomeTempo));
        Assert.False(g.Settings.GetBoolValue(Key.Metronome));
    }

    [Fact]
    public void ClosingThePanelWhileHoldingAnArrowStopsTheRepeat()
    {
        using var g = new SettingsPanelGame();
        g.Open();
        g.Press(SettingsPanelPaths.TempoUp);
        // Past the long press, so the repeat is running when the panel closes.
        g.StepSeconds(0.8);
        g.Close();
        int at = g.Metronome.Tempo;
        g.StepSeconds(1);
        Assert.Equal(at, g.Metronome.Tempo);
        g.Open();
        // The pointer was never released, yet opening the panel again must not take up the old
        // repeat.
        Assert.False(g.PanelObject.GetComponent<SettingsPanelGUIManager>()!.SliderChangeRunning);
    }

    [Fact]
    public void TheSwitchesSetTheMetronomeAndShowAKeyPressToo()
    {
        using var g = new SettingsPanelGame();
        g.Open();
        var click = g.Part<MetronomeToggle>(SettingsPanelPaths.MetronomeSwitch);
        var countIn = g.Part<MetronomeToggle>(SettingsPanelPaths.CountInSwitch);

        g.Tap(SettingsPanelPaths.MetronomeSwitch);
        Assert.True(g.Metronome.IsOn);
        Assert.True(click.IsActive);
        // Key alone means the settings enum in this file because of the alias at the top, so
        // keyboard keys need their full name. N turns the count-in on, and the open panel's switch
        // has to follow.
        g.Kit.Key(Kestrom.Engine.Input.Key.N);
        g.Kit.KeyUp(Kestrom.Engine.Input.Key.N);
        Assert.True(countIn.IsActive);
        g.Tap(SettingsPanelPaths.CountInSwitch);
        Assert.False(g.Metronome.CountInOn);
        Assert.False(countIn.IsActive);
        // Still on after the count-in went on and off, so the two switches are independent.
        Assert.Contains("<enabled>true</enabled>", g.Kit.Game.Stored(MetronomePreferences.Key));

        // Switched off by its key while the panel was closed: the switch shows it when the panel opens again.
        g.Close();
        g.Kit.Key(Kestrom.Engine.Input.Key.M);
        g.Kit.KeyUp(Kestrom.Engine.Input.Key.M);
        g.Open();
        Assert.False(click.IsActive);
    }

    [Fact]
    public void TheClickVolumeReachesTheMetronomesGroupAtOnceAndIsStoredOnceWhenLetGo()
    {
        using var g = new SettingsPanelGame();
        g.Open();
        var slider = g.Part<GUISlider>(SettingsPanelPaths.ClickVolume);
        Assert.Equal(MetronomePreferences.DefaultVolume, slider.Value, 3);
        Assert.False(g.Kit.Game.Prefs.HasKey(MetronomePreferences.Key)); // opening wrote nothing

        // Counted after opening, so the difference at the end belongs to the drag alone.
        int saves = g.Prefs.SaveCount;
        var mixer = g.Kit.Host.Audio.Mixer;
        g.Kit.Input.PointerDown(0, Point(g, 0.9f));
        g.Kit.Step();
        // Moves to 0.8, 0.7 and so on down to 0.3; the next value, about 0.2, ends the loop.
        for (float n = 0.8f; n >= 0.25f; n -= 0.1f)
        {
            g.Kit.Input.PointerMove(0, Point(g, n));
            g.Kit.Step();
            Assert.True(mixer.TryGetParameter(Timekeeping.Metronome.VolumeParameter, out float db));
            // The mixer parameter is in decibels and the metronome's volume is a gain, so one is
            // converted before comparing. Checking on each move shows that the sound follows the
            // finger.
            Assert.Equal(Decibels.FromGain(g.Metronome.Volume), db, 3);
        }
        Assert.Equal(saves, g.Prefs.SaveCount);   // nothing written during the drag
        g.Kit.Input.PointerUp(0, Point(g, 0.25f));
        g.Kit.Step();
        Assert.Equal(saves + 1, g.Prefs.SaveCount);

        float volume = g.Metronome.Volume;
        // The last move was at 0.3 and the release at 0.25, and the range takes in both.
        Assert.InRange(volume, 0.2f, 0.35f);
        // The invariant culture keeps the decimal point a dot, so the text matches on a machine
        // with any regional settings.
        Assert.Contains($"<volume>{volume.ToString(System.Globalization.CultureInfo.InvariantCulture)}</volume>", g.Kit.Game.Stored(MetronomePreferences.Key));
        // A block is rendered first so that the check covers the level the group plays at, and not
        // only the parameter set during the drag.
        g.Kit.Host.AudioOutput.RenderBlock(g.Kit.Host.AudioOutput.PeriodFrames);
        Assert.Equal(Decibels.FromGain(volume), mixer.FindGroup(Timekeeping.Metronome.GroupName)!.CurrentVolumeDb, 2);
    }

    /// <summary>
    /// Gives the screen point at fraction n of the slider's travel: 0 is one inset in from the left
    /// edge and 1 is one inset in from the right.
    /// </summary>
    private static System.Numerics.Vector2 Point(SettingsPanelGame g, float n)
    {
        var r = g.Part<RectTransform>(SettingsPanelPaths.ClickVolume).ScreenRect;
        // ScreenRect is in pixels and Rect in layout units, so the 10 units are scaled by the
        // ratio of the widths. A slider 200 units wide shown at 300 pixels gets an inset of 15
        // pixels.
        float inset = r.Width * 10 / g.Part<RectTransform>(SettingsPanelPaths.ClickVolume).Rect.Width; // the handle area's inset
        return new(r.XMin + inset + n * (r.Width - 2 * inset), r.Center.Y);
    }

    [Theory]
    [InlineData(1024, 768)]
    [InlineData(1280, 720)]
    [InlineData(2560, 1080)]
    public void EveryControlFitsInsideThePanelAndTheWindowAndTheLookedUpPathsExist(int width, int height)
    {
        using var g = new SettingsPanelGame(width, height);
        g.Open();
        foreach (var path in SettingsPanelPaths.LookedUp) Assert.NotNull(g.Canvas.Find(path));
        var panel = g.Part<RectTransform>(SettingsPanelPaths.Backdrop).ScreenRect;
        Assert.True(panel.XMin >= 0 && panel.YMin >= 0 && panel.XMax <= width && panel.YMax <= height, $"panel {panel} outside {width}x{height}");
        var controls = g.Canvas.GetComponentsInChildren<UIBaseButton>().Select(b => b.SceneObject)
            .Concat(g.Canvas.GetComponentsInChildren<SettingsTempoArrows>().Select(a => a.SceneObject))
            .Concat(g.Canvas.GetComponentsInChildren<GUISlider>().Select(s => s.SceneObject))
            .ToList();
        // 7 switches, 3 sound sets, 3 latency choices, 2 metronome switches, 2 tempo arrows and 1
        // slider, 18 in all. The count keeps the checks below from passing on a short list, and it
        // has to change when a control is added.
        Assert.Equal(7 + 3 + 3 + 2 + 2 + 1, controls.Count);
        var rects = controls.Select(o => (o.Name, Rect: o.GetComponent<RectTransform>()!.ScreenRect)).ToList();
        foreach (var (name, r) in rects)
            Assert.True(r.XMin >= panel.XMin && r.XMax <= panel.XMax && r.YMin >= panel.YMin && r.YMax <= panel.YMax, $"{name} {r} outside the panel {panel}");
        // And no two overlap, so every touch lands on one control.
        for (int i = 0; i < rects.Count; i++)
            for (int j = i + 1; j < rects.Count; j++)
                Assert.False(Overlap(rects[i].Rect, rects[j].Rect), $"{rects[i].Name} overlaps {rects[j].Name}");
    }

    [Fact]
    public void TheLatencyChoiceReachesTheHostIsStoredUnderItsOwnKeyShowsItsLatencyAndIsChosenAgainAtTheNextStart()
    {
        // One store is handed to both games and stands for what stays on the device between two
        // runs.
        var prefs = new Kestrom.Engine.Persistence.MemoryPreferencesStore();
        using (var g = new SettingsPanelGame(preferences: prefs))
        {
            var settingsBefore = g.Kit.Game.Prefs.GetString("Settings");
            g.Open();
            Assert.True(g.Part<UIStateButton>(SettingsPanelPaths.LatencyButton(AudioLatency.Lowest)).IsActive);
            Assert.Equal("LATENCY 2.7 ms", g.Part<TextLabel>(SettingsPanelPaths.LatencyValue).Text);

            g.Tap(SettingsPanelPaths.LatencyButton(AudioLatency.Safe));

            Assert.Equal(AudioLatency.Safe, g.Kit.Host.LatencyControl.Choice);
            Assert.Equal("safe", prefs.GetString(AudioLatencyPreference.Key));
            // The latency has its own key, so the Settings record must be the same text as before.
            Assert.Equal(settingsBefore, g.Kit.Game.Prefs.GetString("Settings"));
            Assert.Equal([false, false, true], Choices(g));
            Assert.Equal("LATENCY 21.3 ms", g.Part<TextLabel>(SettingsPanelPaths.LatencyValue).Text);
        }
        // The next run's host starts at its default; the panel hands it the stored choice.
        using (var g = new SettingsPanelGame(preferences: prefs))
        {
            g.Open();
            Assert.Equal([false, false, true], Choices(g));
            Assert.Equal(AudioLatency.Safe, g.Kit.Host.LatencyControl.Choice);
        }
    }

    [Fact]
    public void ADamagedStoredLatencyShowsTheDefaultWithOneLogLine()
    {
        var prefs = new Kestrom.Engine.Persistence.MemoryPreferencesStore();
        prefs.SetString(AudioLatencyPreference.Key, "ludicrous");
        using var g = new SettingsPanelGame(preferences: prefs);
        g.Open();
        // A word that names no latency falls back to the first choice, Lowest.
        Assert.Equal([true, false, false], Choices(g));
        Assert.Equal(1, g.Kit.Host.CountLogged("The stored audio latency"));
    }

    /// <summary>
    /// In the order Lowest, Balanced, Safe, so [false, false, true] means Safe is chosen.
    /// </summary>
    private static bool[] Choices(SettingsPanelGame g) =>
        [.. new[] { AudioLatency.Lowest, AudioLatency.Balanced, AudioLatency.Safe }.Select(c => g.Part<UIStateButton>(SettingsPanelPaths.LatencyButton(c)).IsActive)];

    /// <summary>
    /// Two rectangles overlap only if they do so on both axes, by more than half a pixel. With a
    /// ending at 100, b starting at 99.6 passes as touching, while b starting at 99 counts as
    /// overlapping on that axis.
    /// </summary>
    private static bool Overlap(Kestrom.Engine.Drawing.RectF a, Kestrom.Engine.Drawing.RectF b) =>
        a.XMin < b.XMax - 0.5f && b.XMin < a.XMax - 0.5f && a.YMin < b.YMax - 0.5f && b.YMin < a.YMax - 0.5f;
}
