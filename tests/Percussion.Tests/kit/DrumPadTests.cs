/*
 * Tests a drum pad from touch to sound in each game mode, along with its shake, its colour, its
 * choice of sound set and its volume slider. Settings are written through the kit's "before"
 * callback, so the pads start with them, and each test then touches the pad or calls it directly.
 * Results are read from the audio channel, the kit's list of hits and the pad's click event.
 */
using System.Numerics;
using Kestrom.Audio;
using Kestrom.Engine.Drawing;
using Kestrom.Engine.Persistence;
using Kestrom.Percussion.Kit;
using Kestrom.Percussion.Scene;
using Animation = Kestrom.Engine.Animation.Animation;
using Kestrom.Percussion.Screens;

namespace Kestrom.Percussion.Tests.Kit;

public sealed class DrumPadTests
{
    /// <summary>
    /// A pad plays the sound of the active set but reports the name from set 1: the snare in set 2
    /// plays SnareDrum2 and reports SnareDrum1. The kick row uses set 1, where both names agree.
    /// </summary>
    [Theory]
    [InlineData(DrumsGUIManager.SnareName, 2, true, SoundNames.SnareDrum1, SoundNames.SnareDrum2, AudioSourceNames.SnareDrum)]
    [InlineData(DrumsGUIManager.KickName, 1, false, SoundNames.Kick1, SoundNames.Kick1, AudioSourceNames.Kick)]
    [InlineData(DrumsGUIManager.RideName, 3, false, SoundNames.Ride1, SoundNames.Ride3, AudioSourceNames.Ride)]
    public void InFreePlayATouchPlaysTheActiveSetAtThePadsVolumeAnimatesAndReportsTheSet1Name(
        string padName, int set, bool vibration, SoundNames reported, SoundNames played, AudioSourceNames channel)
    {
        using var kit = new KitGame(before: s =>
        {
            s.SetValue(Settings.SettingsValuesNames.SoundSet, set);
            s.SetValue(Settings.SettingsValuesNames.Vibrations, vibration);
            // The volume is stored under the reported set 1 name, yet it must also apply when the
            // sound played comes from set 2 or 3.
            s.SetDrumsVolumeValue(0.6f, reported);
        });
        var pad = kit.Pad(padName);
        var clicks = new List<SoundNames>();
        pad.OnDrumClick += clicks.Add;

        kit.Press(kit.PadScreen(padName));

        var ch = kit.Channel(channel);
        Assert.Equal(played.ToString(), ch.Clip!.Name);
        Assert.Equal(0.6f, ch.Volume, 4);
        Assert.True(ch.IsPlaying);
        Assert.True(kit.Peak() > 0.01f, "the hit is heard");
        Assert.True(pad.HitAnimation!.IsPlaying);
        Assert.Equal(vibration ? 1 : 0, kit.Host.Platform.VibrationCount);
        var shake = pad.Sprite!.SceneObject.GetComponent<PadShake>();
        // A pad without a shake component counts as not shaking, so the rows with vibration off
        // pass either way.
        Assert.Equal(vibration, shake?.IsShaking ?? false);
        Assert.Equal(new[] { reported }, clicks);
        Assert.All(KitGame.Colours(pad), c => Assert.Equal(UIDrumButton.White, c));
    }

    [Fact]
    public void TheShakeOfAVibratingPadDiesAwayAndLeavesThePictureWhereItWas()
    {
        using var kit = new KitGame(before: s => s.SetValue(Settings.SettingsValuesNames.Vibrations, true));
        var sprite = kit.Pad(DrumsGUIManager.SnareName).Sprite!.SceneObject;
        // The resting position is taken before the tap, as the shake moves the sprite itself.
        var rest = sprite.LocalPosition;
        kit.TapPad(DrumsGUIManager.SnareName);
        Assert.NotEqual(rest.X, sprite.LocalPosition.X);
        kit.StepSeconds(0.5);
        Assert.Equal(rest, sprite.LocalPosition);
    }

    [Fact]
    public void InDemoSongModePadsRestGrayAndATouchFlashesWhiteForOneClipLengthRestartedByASecondTouch()
    {
        using var kit = new KitGame(before: s => s.SetValue(Settings.SettingsValuesNames.GameMode, Settings.GameMode.DemoSong));
        foreach (var name in KitScene.Pads) Assert.All(KitGame.Colours(kit.Pad(name)), c => Assert.Equal(UIDrumButton.Gray, c));
        var snare = kit.Pad(DrumsGUIManager.SnareName);
        float clip = snare.HitAnimation!.Clip!.Length; // 0.2 s

        kit.TapPad(DrumsGUIManager.SnareName);
        Assert.Equal(SoundNames.SnareDrum1.ToString(), kit.Channel(AudioSourceNames.SnareDrum).Clip!.Name);
        Assert.All(KitGame.Colours(snare), c => Assert.Equal(UIDrumButton.White, c));
        // With a 0.2 s clip each wait is 0.12 s. After the second wait the first flash would have
        // ended (0.24 s), but the second is only 0.12 s old, so the pad is still white; the third
        // wait takes it to 0.24 s and back to gray. Frames spent on the taps themselves are left
        // out of these sums.
        kit.StepSeconds(clip * 0.6);
        kit.TapPad(DrumsGUIManager.SnareName); // restarts the flash
        kit.StepSeconds(clip * 0.6); // past the first flash's end
        Assert.All(KitGame.Colours(snare), c => Assert.Equal(UIDrumButton.White, c));
        kit.StepSeconds(clip * 0.6);
        Assert.All(KitGame.Colours(snare), c => Assert.Equal(UIDrumButton.Gray, c));
        Assert.Equal(2, kit.Hits.Count);
    }

    [Fact]
    public void InAutoDrummerModeATouchOnlySwitchesThePadOffAndOn()
    {
        using var kit = new KitGame(before: s => s.SetValue(Settings.SettingsValuesNames.GameMode, Settings.GameMode.AutoDrummer));
        var tom = kit.Pad(DrumsGUIManager.TomHighName);
        var clicks = new List<SoundNames>();
        tom.OnDrumClick += clicks.Add;

        // The pad starts switched on, so the first tap turns it off and gray and the second turns
        // it on and white. Neither may reach the sound, the animation or the click event.
        kit.TapPad(DrumsGUIManager.TomHighName);
        Assert.All(KitGame.Colours(tom), c => Assert.Equal(UIDrumButton.Gray, c));
        Assert.False(tom.AutoDrummerModeActiveButton);
        kit.TapPad(DrumsGUIManager.TomHighName);
        Assert.All(KitGame.Colours(tom), c => Assert.Equal(UIDrumButton.White, c));

        Assert.Empty(kit.Hits);
        Assert.False(kit.Channel(AudioSourceNames.TomHigh).IsPlaying);
        Assert.False(tom.HitAnimation!.IsPlaying);
        Assert.Empty(clicks);
    }

    [Fact]
    public void ChangeSet3OnTheKickPlaysKick3AndReportsKick1()
    {
        using var kit = new KitGame();
        var kick = kit.Pad(DrumsGUIManager.KickName);
        var clicks = new List<SoundNames>();
        kick.OnDrumClick += clicks.Add;
        kick.ChangeSet(3);
        kick.PressButton();
        Assert.Equal("Kick3", kit.Channel(AudioSourceNames.Kick).Clip!.Name);
        Assert.Equal(new[] { SoundNames.Kick1 }, clicks);

        kick.ChangeSet(0); // no such set: the pad keeps the one it had
        kick.PressButton();
        // Set 0 leaves Kick3 in place; falling back to the first set would give Kick1 here.
        Assert.Equal("Kick3", kit.Channel(AudioSourceNames.Kick).Clip!.Name);
    }

    [Fact]
    public void HoldingAPadsSliderAuditionsItOncePerClipLengthAtTheSlidersVolumeAndTheVolumeIsStoredForTheNextStart()
    {
        // The same store serves two kits in turn: the first writes the volume and is disposed,
        // then a second one reads it as a new start would.
        var prefs = new MemoryPreferencesStore();
        float clip;
        using (var kit = new KitGame(preferences: prefs))
        {
            var snare = kit.Pad(DrumsGUIManager.SnareName);
            clip = snare.HitAnimation!.Clip!.Length;
            kit.Drums.ToggleAdvancedVolume();
            var slider = snare.VolumeSlider!;
            var rect = slider.SceneObject.GetComponent<Kestrom.Engine.UI.RectTransform>()!.ScreenRect;
            // A point 30% along the slider should give a volume near 0.3; the range of 0.25 to
            // 0.35 leaves room for the slider's geometry.
            var at = new Vector2(rect.XMin + rect.Width * 0.3f, rect.Center.Y);

            kit.Press(at);
            Assert.InRange(snare.Volume, 0.25f, 0.35f);
            Assert.Equal(snare.Volume, kit.Settings.GetDrumsVolumeValue(SoundNames.SnareDrum1));
            // The first audition comes with the press itself, without waiting for a clip length to
            // pass.
            Assert.Single(kit.Hits);
            Assert.Equal(snare.Volume, kit.Channel(AudioSourceNames.SnareDrum).Volume, 4);
            // While held, the pad is lifted to the menu layer and to Z -20; both are undone on
            // release.
            Assert.Equal(DrawingLayers.Menu, snare.Sprite!.SortingLayerName);
            Assert.Equal(-20f, snare.SceneObject.LocalPosition.Z);

            // Repeats fall after 1, 2 and 3 clip lengths. The extra half keeps the check away from
            // the edge of a fourth, so the total is 1 + 3 = 4.
            kit.StepSeconds(clip * 3.5); // three more auditions
            Assert.Equal(4, kit.Hits.Count);
            var touches = new List<SoundNames>();
            snare.OnDrumClick += touches.Add;
            // The point is offset from the collider's centre and touched with a second finger,
            // while finger 0 keeps holding the slider.
            var beside = snare.SceneObject.TransformPoint(snare.Collider!.Offset + new Vector2(0.9f, 0.5f));
            kit.Tap(kit.Camera.WorldToScreen(beside), touch: 1); // the held pad takes no touches
            Assert.Empty(touches);
            // Counted afresh here, since stepping frames for the second finger may have let
            // another audition through.
            int before = kit.Hits.Count;

            kit.Release(at);
            kit.StepSeconds(clip * 3);
            Assert.Equal(before, kit.Hits.Count);
            Assert.Equal(DrawingLayers.Drums, snare.Sprite.SortingLayerName);
            Assert.Equal(0f, snare.SceneObject.LocalPosition.Z);
            Assert.True(snare.Collider!.Enabled);
            // Auditions use the pad's ordinary sound and channel, so every recorded hit carries
            // the same three values.
            Assert.All(kit.Hits, h => Assert.Equal((DrumsGUIManager.SnareName, SoundNames.SnareDrum1, AudioSourceNames.SnareDrum), h));
        }
        float stored = new KitGame(preferences: prefs).Use(k => k.Pad(DrumsGUIManager.SnareName).Volume);
        Assert.InRange(stored, 0.25f, 0.35f);
    }
}

/// <summary>
/// Lets a test read one value from a short-lived kit in a single expression.
/// </summary>
internal static class KitGameUse
{
    public static T Use<T>(this KitGame kit, Func<KitGame, T> read)
    {
        // The value is read before the kit is disposed, and the kit is disposed even if the read
        // throws.
        using (kit) return read(kit);
    }
}
