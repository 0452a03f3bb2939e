/*
 * Checks how a drum sound set gets chosen by two routes: a three-button chooser that AddChooser
 * builds beside the kit, and the selector already in the kit's scene. A chooser tap shows at once
 * but reaches the settings only after a quiet delay, so those tests step time around half a second
 * and count change events. The selector's test expects the stored number, the icon and the kick's
 * clip to follow a single tap.
 */
using Kestrom.Audio;
using Kestrom.Engine.Drawing;
using Kestrom.Engine.Input.Gestures;
using Kestrom.Engine.Physics;
using Kestrom.Engine.Scene;
using Kestrom.Percussion.Scene;

namespace Kestrom.Percussion.Tests.Kit;

public sealed class SoundSetTests
{
    /// <summary>The settings panel's chooser: three radio buttons under "PacksContainer".</summary>
    private static SoundsSet AddChooser(KitGame kit, out SceneObject panel)
    {
        panel = new SceneObject("SoundsSets");
        var packs = panel.Child("PacksContainer");
        // The names must carry the numbers 1 to 3, because the tests pass these same names to
        // SoundClick to say which set was tapped.
        for (int n = 1; n <= 3; n++)
        {
            var b = packs.Child($"UISoundPack{n}Button");
            b.AddComponent<BoxCollider2D>();
            b.AddComponent<PressGesture>();
            b.AddComponent<ReleaseGesture>();
            b.AddComponent<TransformGesture>();
            b.Child("On");
            b.Child("Off");
            b.AddComponent<UIStateButton>(x => x.buttonClickAction = GUIModel.GuiActions.SoundSet);
        }
        var chooser = panel.AddComponent<SoundsSet>();
        kit.Runtime.Add(panel);
        return chooser;
    }

    [Fact]
    public void QuickTapsThroughTheSetsWriteOnlyTheLastOnceHalfASecondAfterItAndTheKitSwitchesOnce()
    {
        using var kit = new KitGame();
        var chooser = AddChooser(kit, out var panel);
        var writes = new List<int>();
        Settings.OnSoundSetChange += () => writes.Add(kit.Settings.GetIntValue(Settings.SettingsValuesNames.SoundSet));
        Assert.True(chooser.SoundPack1!.IsActive);

        chooser.SoundClick("UISoundPack2Button");
        // The second tap comes 0.3 s after the first, inside the delay, so it has to replace the
        // pending choice of set 2 instead of queuing behind it.
        kit.StepSeconds(0.3);
        chooser.SoundClick("UISoundPack3Button");
        Assert.True(chooser.SoundPack3!.IsActive);
        Assert.False(chooser.SoundPack2!.IsActive);
        kit.StepSeconds(0.4);
        // By now 0.7 s have passed since the first tap but only 0.4 s since the second; an empty
        // list shows that the later tap restarted the wait.
        Assert.Empty(writes);
        kit.StepSeconds(0.15);
        Assert.Equal([3], writes);
        Assert.All(KitScene.Pads, n => Assert.Equal(3, kit.Pad(n).SetNumber));
        kit.StepSeconds(1);
        Assert.Single(writes);
    }

    [Theory]
    [InlineData("the stored set", "UISoundPack1Button", false)]
    [InlineData("a name without a set number", "UISoundPackXButton", false)]
    [InlineData("closing the panel early", "UISoundPack2Button", true)]
    public void SomeTapsWriteNothing(string why, string tapped, bool closePanel)
    {
        using var kit = new KitGame();
        var chooser = AddChooser(kit, out var panel);
        var writes = 0;
        Settings.OnSoundSetChange += () => writes++;
        chooser.SoundClick(tapped);
        kit.StepSeconds(0.2);
        if (closePanel) panel.SetActive(false);
        // Runs well past the half-second delay, so a write that was still pending would have shown
        // up before the count is checked.
        kit.StepSeconds(1);
        Assert.True(writes == 0, why);
        Assert.Equal(1, kit.Settings.GetIntValue(Settings.SettingsValuesNames.SoundSet));
        if (closePanel)
        {
            panel.SetActive(true); // shows the stored set again
            Assert.True(chooser.SoundPack1!.IsActive);
            Assert.False(chooser.SoundPack2!.IsActive);
        }
    }

    [Fact]
    public void TheStageButtonStepsFromSet3To1AndShowsItsIcon()
    {
        // Set 3 is stored through the before hook, so the selector already shows SetIcon3 when the
        // test looks, and one step on wraps round to 1.
        using var kit = new KitGame(before: s => s.SetValue(Settings.SettingsValuesNames.SoundSet, 3));
        var selector = kit.Runtime.Scene.Find(KitScene.SoundSetName)!;
        var icon = selector.GetComponent<SpriteRenderer>()!;
        Assert.Equal("SetIcon3", icon.Sprite!.Name);

        kit.TapWorld(new System.Numerics.Vector2(selector.WorldPosition.X, selector.WorldPosition.Y));

        Assert.Equal(1, kit.Settings.GetIntValue(Settings.SettingsValuesNames.SoundSet));
        Assert.Equal("SetIcon1", icon.Sprite!.Name);
        kit.TapPad(DrumsGUIManager.KickName);
        Assert.Equal("Kick1", kit.Channel(AudioSourceNames.Kick).Clip!.Name);
    }
}
