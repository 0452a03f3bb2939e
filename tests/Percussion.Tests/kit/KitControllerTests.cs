/*
 * Checks how DrumsGUIManager runs the pads as a group: which sound leads to which pad, and how a
 * stored setting, a toggle or the back key reaches them. KitGame has stepped one frame before a
 * test gets it, so the pads are already initialised and the controller has recorded its starting
 * position. KitScene.Pads gives the names to walk over, and its order is the order the expected
 * lists follow. Changes are made through the controller, the stored settings or simulated input,
 * then read back from the pads and scene objects.
 */
using System.Numerics;
using Kestrom.Audio;
using Kestrom.Engine.Drawing;
using Kestrom.Engine.Input;
using Kestrom.Engine.Input.Gestures;
using Kestrom.Engine.Physics;
using Kestrom.Engine.Scene;
using Kestrom.Percussion.Scene;

namespace Kestrom.Percussion.Tests.Kit;

public sealed class KitControllerTests
{
    /// <summary>
    /// Seven pads have one key each, while the cymbals and the pedal have an open and a closed one:
    /// 7 + 2 x 2 = 11 keys for 9 pads.
    /// </summary>
    [Fact]
    public void TheMapHoldsElevenSet1KeysForTheNinePadsEachInitialisedWithItsSoundsAndChannel()
    {
        // Storing set 2 separates the two ideas: the map's keys and the base names must stay set 1
        // names while each pad's SetNumber reads 2.
        using var kit = new KitGame(before: s => s.SetValue(Settings.SettingsValuesNames.SoundSet, 2));
        var map = kit.Drums.DrumsDictionary.ToDictionary(p => p.Key, p => p.Value.Name);
        Assert.Equal(new Dictionary<SoundNames, string>
        {
            [SoundNames.Kick1] = "DrumKick",
            [SoundNames.HiHatOpen1] = "DrumHiHat",
            [SoundNames.HiHatClosed1] = "DrumHiHat",
            [SoundNames.HiHatPedalOpen1] = "PedalHiHat",
            [SoundNames.HiHatPedalClosed1] = "PedalHiHat",
            [SoundNames.TomHigh1] = "DrumTomHigh",
            [SoundNames.TomMiddle1] = "DrumTomMiddle",
            [SoundNames.SnareDrum1] = "DrumSnare",
            [SoundNames.Ride1] = "DrumRide",
            [SoundNames.Crash1] = "DrumCrash",
            [SoundNames.FloorTom1] = "DrumFloorTom",
        }, map);

        // Only the hi-hat pads have a closed sound; for the others the cast gives null and
        // SoundNames.Null fills the column. The rows are compared in order, so reordering
        // KitScene.Pads means reordering the expected array.
        var pads = KitScene.Pads.Select(kit.Pad).Select(p => (p.Name, p.BaseSoundName, p.AudioSourceName, p.SetNumber,
            (p as UIDrumHiHatButton)?.ClosedSoundName ?? SoundNames.Null));
        Assert.Equal(new[]
        {
            ("DrumKick", SoundNames.Kick1, AudioSourceNames.Kick, 2, SoundNames.Null),
            ("DrumHiHat", SoundNames.HiHatOpen1, AudioSourceNames.HiHatOpen, 2, SoundNames.HiHatClosed1), // open, as stored
            ("PedalHiHat", SoundNames.HiHatPedalOpen1, AudioSourceNames.HiHatPedalOpen, 2, SoundNames.HiHatPedalClosed1), // open, as stored
            ("DrumTomMiddle", SoundNames.TomMiddle1, AudioSourceNames.TomMiddle, 2, SoundNames.Null),
            ("DrumTomHigh", SoundNames.TomHigh1, AudioSourceNames.TomHigh, 2, SoundNames.Null),
            ("DrumSnare", SoundNames.SnareDrum1, AudioSourceNames.SnareDrum, 2, SoundNames.Null),
            ("DrumRide", SoundNames.Ride1, AudioSourceNames.Ride, 2, SoundNames.Null),
            ("DrumCrash", SoundNames.Crash1, AudioSourceNames.Crash, 2, SoundNames.Null),
            ("DrumFloorTom", SoundNames.FloorTom1, AudioSourceNames.FloorTom, 2, SoundNames.Null),
        }, pads);
    }

    [Fact]
    public void AChangeOfTheStoredSoundSetSwitchesEveryPadOnce()
    {
        using var kit = new KitGame(before: s => s.SetValue(Settings.SettingsValuesNames.SoundSet, 2));
        kit.TapPad(DrumsGUIManager.SnareName);
        Assert.Equal("SnareDrum2", kit.Channel(AudioSourceNames.SnareDrum).Clip!.Name);
        // Nothing but the stored value is changed here, so the kit must notice it by itself, in
        // time for the very next tap.
        kit.Settings.SetValue(Settings.SettingsValuesNames.SoundSet, 3);
        kit.TapPad(DrumsGUIManager.SnareName);
        Assert.Equal("SnareDrum3", kit.Channel(AudioSourceNames.SnareDrum).Clip!.Name);
        Assert.All(KitScene.Pads, n => Assert.Equal(3, kit.Pad(n).SetNumber));
    }

    [Fact]
    public void WithNoBannerNothingMoves()
    {
        using var kit = new KitGame();
        var layout = KitLayout.Load(kit.Runtime.Resources);
        // The scene places the kit's root KitLift above the origin. The controller must record
        // that same point as its start, and the pads keep their layout positions relative to the
        // root.
        var placed = new Vector3(0, KitScene.KitLift, 0);
        Assert.Equal(placed, kit.Root.WorldPosition);
        Assert.Equal(Vector3.One, kit.Root.LocalScale);
        Assert.Equal(placed, kit.Drums.StartDrumsPos);
        foreach (var name in KitScene.Pads)
            Assert.Equal(new Vector3(layout.Pads[name].Position, 0), kit.Pad(name).SceneObject.LocalPosition);
    }

    [Theory]
    [InlineData("back key")]
    [InlineData("close button")]
    public void TheBackKeyOrTheCloseButtonHidesThePerDrumSlidersAndShowsTheMainMenu(string how)
    {
        using var kit = new KitGame();
        var menu = kit.Runtime.Scene.FindObjectOfType<MainMenuGUIManager>()!.SceneObject;
        // The menu is hidden by hand because its return is one of the things checked below.
        menu.SetActive(false); // the volume panel hid it
        var advanced = kit.Root.Find(DrumsGUIManager.AdvancedVolumeObjectName)!;

        kit.Drums.ToggleAdvancedVolume();
        Assert.True(advanced.ActiveSelf);
        Assert.All(KitScene.Pads, n => Assert.True(kit.Pad(n).VolumeContainer!.ActiveInHierarchy));

        // Key only dispatches the event, so a frame is stepped after it; TapWorld steps its own
        // frames for the press and the release.
        if (how == "back key") { kit.Key(Key.Escape); kit.Step(); }
        else
        {
            var close = advanced.Find("Close")!;
            kit.TapWorld(new Vector2(close.WorldPosition.X, close.WorldPosition.Y));
        }

        Assert.False(kit.Drums.AdvancedVoulmeShowed);
        Assert.False(advanced.ActiveSelf);
        Assert.All(KitScene.Pads, n => Assert.False(kit.Pad(n).VolumeContainer!.ActiveInHierarchy));
        Assert.True(menu.ActiveSelf);

        // With the menu hidden again, a second Escape that the kit still acted on would show up as
        // the menu coming back.
        menu.SetActive(false);
        kit.Key(Key.Escape); // sliders hidden: the back key is not the kit's
        kit.Step();
        Assert.False(menu.ActiveSelf);
        Assert.False(advanced.ActiveSelf);
    }

    [Fact]
    public void NamesToggleLeavesGadgetsAloneVibrationToggleFlipsThemAndAnInactivePadKeepsItsFlags()
    {
        using var kit = new KitGame();
        // Builds a gadget by hand with its sprites, collider and gestures in place before
        // UIGadgetButton is added, then hangs it under the kit's root, where the vibration toggle
        // reaches it.
        var gadget = new SceneObject("Gadget");
        gadget.Child("SpriteContainer", c => c.Child("Screen", s => s.AddComponent<SpriteRenderer>()));
        gadget.AddComponent<BoxCollider2D>();
        gadget.AddComponent<PressGesture>();
        gadget.AddComponent<ReleaseGesture>();
        gadget.AddComponent<TransformGesture>();
        var g = gadget.AddComponent<UIGadgetButton>();
        gadget.SetParent(kit.Root);
        // Set to the opposite of the pads' starting value, so a toggle that flipped each button on
        // its own would turn it true and be caught.
        g.NameOn = false;
        var ride = kit.Pad(DrumsGUIManager.RideName);
        // An inactive pad is passed over by both toggles: the ride ends with names on and
        // vibration off, the values the kick started with, while the kick ends with the reverse.
        ride.SceneObject.SetActive(false);

        kit.Drums.ToggleDrumsNames();
        kit.Drums.ToggleVibrate();

        Assert.False(g.NameOn);
        Assert.True(g.VibtareOn);
        Assert.False(kit.Pad(DrumsGUIManager.KickName).NameOn);
        Assert.False(kit.Pad(DrumsGUIManager.KickName).DrumName!.SceneObject.ActiveSelf);
        Assert.True(kit.Pad(DrumsGUIManager.KickName).VibtareOn);
        Assert.True(ride.NameOn);
        Assert.False(ride.VibtareOn);
    }
}
