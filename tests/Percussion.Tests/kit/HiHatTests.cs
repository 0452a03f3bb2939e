/*
 * Plays the hi-hat cymbals and their pedal, two pads that act as a pair, and checks the clip on
 * the channel, the animation clip loaded and where the lower cymbal rests. Each test builds its
 * own KitGame; settings the scene must start from go in through the before callback, since the
 * constructor builds the scene and steps the first frame itself. Hits arrive as touches, except in
 * the replay test, which calls PressButton directly. The lower cymbal's local Y shows the state:
 * -0.35 is open, -0.15 closed.
 */
using Kestrom.Audio;

namespace Kestrom.Percussion.Tests.Kit;

public sealed class HiHatTests
{
    /// <summary>
    /// In the second row sound set 2 is stored: the channel plays HiHatOpen2, yet OnDrumClick
    /// reports HiHatOpen1, the set 1 name of the sound.
    /// </summary>
    [Theory]
    [InlineData(true, 1, SoundNames.HiHatOpen1, SoundNames.HiHatOpen1, -0.35f, "HiHatOpen")]
    [InlineData(true, 2, SoundNames.HiHatOpen1, SoundNames.HiHatOpen2, -0.35f, "HiHatOpen")]
    [InlineData(false, 1, SoundNames.HiHatClosed1, SoundNames.HiHatClosed1, -0.15f, "HiHatClose")]
    public void ATouchOnTheCymbalsPlaysTheOpenOrClosedSoundAsTheToggleSaysAndAnimatesThePedal(
        bool open, int set, SoundNames reported, SoundNames played, float lowerCymbalY, string clip)
    {
        using var kit = new KitGame(before: s =>
        {
            s.SetValue(Settings.SettingsValuesNames.ToggleHiHat, open);
            s.SetValue(Settings.SettingsValuesNames.SoundSet, set);
        });
        var hiHat = kit.HiHat;
        var clicks = new List<SoundNames>();
        hiHat.OnDrumClick += clicks.Add;
        Assert.Equal(lowerCymbalY, hiHat.SceneObject.Find("Sprite/DownSprite")!.LocalPosition.Y, 5);
        Assert.Equal(clip, hiHat.HitAnimation!.Clip!.Name);

        // Only the touch down is sent, followed by one frame, so the sound and both animations
        // must start without waiting for the release.
        kit.Press(kit.PadScreen(DrumsGUIManager.HiHatName));

        // The closed sound is looked for on the HiHatOpen channel too, because both states of the
        // cymbals play on that one channel.
        Assert.Equal(played.ToString(), kit.Channel(AudioSourceNames.HiHatOpen).Clip!.Name);
        Assert.Equal(new[] { reported }, clicks);
        Assert.True(kit.Pedal.HitAnimation!.IsPlaying, "the partner moves too");
        Assert.Equal(open, kit.Root.Find("ToggleHiHat")!.GetComponent<UISettingsButton>()!.IsActive);
    }

    [Fact]
    public void TheStageToggleClosesTheHiHatMidSwingBackToRestAndStoresTheSetting()
    {
        using var kit = new KitGame();
        var hiHat = kit.HiHat;
        var top = hiHat.Sprite!.SceneObject;
        var down = hiHat.SceneObject.Find("Sprite/DownSprite")!;
        kit.TapPad(DrumsGUIManager.HiHatName);
        // The tap has already taken two frames, one down and one up; two more leave the cymbals in
        // mid-swing.
        kit.Step(2);
        Assert.True(hiHat.HitAnimation!.IsPlaying);
        // Proves that the upper cymbal has left its rest angle; without this the later check for a
        // rotation of 0 could pass on a cymbal that had not moved.
        Assert.NotEqual(0f, top.LocalRotation);

        var toggle = kit.Root.Find("ToggleHiHat")!;
        kit.TapWorld(new System.Numerics.Vector2(toggle.WorldPosition.X, toggle.WorldPosition.Y));

        // The toggle has to stop the swing and reset the angle as well as change the clip, or the
        // cymbal would stay tilted where the open swing was cut off.
        Assert.False(hiHat.HitAnimation.IsPlaying);
        Assert.Equal(0f, top.LocalRotation);
        Assert.Equal(-0.15f, down.LocalPosition.Y, 5);
        Assert.Equal("HiHatClose", hiHat.HitAnimation.Clip!.Name);
        Assert.False(kit.Settings.GetBoolValue(Settings.SettingsValuesNames.ToggleHiHat));
        Assert.False(hiHat.IsOpened);
        Assert.False(kit.Pedal.IsOpened);

        kit.TapPad(DrumsGUIManager.HiHatName); // the closed clip moves the lower cymbal about its new rest
        Assert.Equal(SoundNames.HiHatClosed1.ToString(), kit.Channel(AudioSourceNames.HiHatOpen).Clip!.Name);
        kit.StepSeconds(0.5);
        Assert.Equal(-0.15f, down.LocalPosition.Y, 5);
    }

    [Fact]
    public void ThePedalAnimatesTheCymbalsAndFlashesThemInDemoModeButTheCymbalsNeverFlashThePedal()
    {
        // The mode is stored before the scene is built, so the pads begin in demo colours, where
        // Gray is the resting colour and White the flash.
        using var kit = new KitGame(before: s => s.SetValue(Settings.SettingsValuesNames.GameMode, Settings.GameMode.DemoSong));
        kit.TapPad(DrumsGUIManager.PedalName);
        Assert.Equal(SoundNames.HiHatPedalOpen1.ToString(), kit.Channel(AudioSourceNames.HiHatPedalOpen).Clip!.Name); // the pedal starts as stored, like the cymbals
        Assert.True(kit.HiHat.HitAnimation!.IsPlaying);
        // Read two frames after the pedal's tap, while the flash still shows; half a second later
        // the colours must be back to Gray.
        Assert.All(KitGame.Colours(kit.HiHat), c => Assert.Equal(UIDrumButton.White, c));
        kit.StepSeconds(0.5);
        Assert.All(KitGame.Colours(kit.HiHat), c => Assert.Equal(UIDrumButton.Gray, c));

        kit.TapPad(DrumsGUIManager.HiHatName);
        Assert.True(kit.Pedal.HitAnimation!.IsPlaying);
        // The colours are read at the same point after the tap as in the other direction, so a
        // flash on the pedal would be seen here.
        Assert.All(KitGame.Colours(kit.Pedal), c => Assert.Equal(UIDrumButton.Gray, c));
    }

    /// <summary>
    /// The first row replays the closed sound on an open kit: the closed clip plays and IsOpened
    /// then reads false, while the lower cymbal stays at -0.35 with the open animation clip loaded.
    /// </summary>
    [Theory]
    [InlineData(SoundNames.HiHatClosed1, SoundNames.HiHatClosed1, false)]
    [InlineData(SoundNames.HiHatOpen1, SoundNames.HiHatOpen1, true)]
    [InlineData(SoundNames.Kick1, SoundNames.HiHatOpen1, true)] // neither of the pad's sounds: open
    public void AReplayedHitSetsTheStateForTheHitOnlyAndLeavesThePictureAlone(SoundNames replayed, SoundNames played, bool openAfter)
    {
        using var kit = new KitGame(); // open by default
        var down = kit.HiHat.SceneObject.Find("Sprite/DownSprite")!;
        // No frame is stepped after this call, so the checks below see what PressButton does by
        // itself.
        kit.HiHat.PressButton(replayed);
        Assert.Equal(played.ToString(), kit.Channel(AudioSourceNames.HiHatOpen).Clip!.Name);
        Assert.Equal(-0.35f, down.LocalPosition.Y, 5);
        Assert.Equal("HiHatOpen", kit.HiHat.HitAnimation!.Clip!.Name);
        Assert.Equal(openAfter, kit.HiHat.IsOpened);
        Assert.False(kit.Pedal.HitAnimation!.IsPlaying, "a replayed hit does not animate the partner");
    }

    [Theory]
    [InlineData(true, SoundNames.HiHatPedalOpen1)]
    [InlineData(false, SoundNames.HiHatPedalClosed1)]
    public void ThePedalStartsInTheStoredStateOfThePair(bool open, SoundNames expected)
    {
        using var kit = new KitGame(before: s => s.SetValue(Settings.SettingsValuesNames.ToggleHiHat, open));
        kit.TapPad(DrumsGUIManager.PedalName);
        Assert.Equal(expected.ToString(), kit.Channel(AudioSourceNames.HiHatPedalOpen).Clip!.Name);
    }
}
