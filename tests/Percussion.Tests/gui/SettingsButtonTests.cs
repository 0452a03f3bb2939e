/*
 * Follows a settings button between its on/off view and the store behind it: reading on enable,
 * writing on a click, and writing nothing when a press turns into a drag. Most tests swap the
 * store for a dictionary and log each write in a list, so the order of events can be compared. The
 * last test goes through the binding that the game installs and checks the real settings.
 */
using System.Numerics;
using Kestrom.Engine.Scene;

namespace Kestrom.Percussion.Tests.Gui;

/// <summary>Settings buttons through the binding the game's install step makes to the settings store; here
/// an in-memory stand-in records what would be stored.</summary>
public sealed class SettingsButtonTests : IDisposable
{
    private readonly GuiTestKit kit = new();
    private readonly Dictionary<Settings.SettingsValuesNames, bool> stored = new();
    private readonly List<string> order = new();

    // Buttons read and write the in-memory stand-in unless a test asks for the game's settings.
    private void UseStandIn() => kit.Host.Runtime.SetService(new SettingsButtonBinding(
            b => stored.TryGetValue(b.settingsValueName, out var v) && v,
            b =>
            {
                // The tick is logged before the value is stored, and a setting that was never
                // stored reads as false.
                order.Add($"tick {b.IsActive}");
                stored[b.settingsValueName] = b.IsActive;
            }));

    public void Dispose() => kit.Dispose();

    private UISettingsButton AddButton() => AddButton(standIn: true);

    private UISettingsButton AddButton(bool standIn)
    {
        // The binding must be in place before the button joins the scene, because enabling already
        // reads the stored value.
        if (standIn) UseStandIn();
        return kit.Add<UISettingsButton>("Vibrate", Vector2.Zero,
        b => { b.settingsValueName = Settings.SettingsValuesNames.Vibrations; b.buttonClickAction = GUIModel.GuiActions.Vibrate; },
        o => { o.Child("On"); o.Child("Off"); });
    }

    [Fact]
    public void EnablingShowsTheStoredValue()
    {
        stored[Settings.SettingsValuesNames.Vibrations] = true;
        var b = AddButton();
        Assert.True(b.IsActive);
        Assert.True(b.ButtonOn!.ActiveSelf);
        Assert.False(b.ButtonOff!.ActiveSelf);
    }

    [Fact]
    public void AClickRunsTheListenersWhileTheOldValueIsStoredThenStoresTheNewState()
    {
        var b = AddButton();
        // The listener logs what the store holds at that moment, so "False" ahead of "tick True"
        // proves that listeners run before the write.
        UIBaseButton.ButtonClicked += (_, _) => order.Add($"listener sees {stored.GetValueOrDefault(Settings.SettingsValuesNames.Vibrations)}");
        kit.Tap(Vector2.Zero);
        Assert.Equal(["listener sees False", "tick True"], order);
        Assert.True(stored[Settings.SettingsValuesNames.Vibrations]);
        Assert.True(b.IsActive);
    }

    [Fact]
    public void PressedThenDraggedShowsTheFlippedStateWritesNothingAndShowsTheStoredValueOnTheNextEnable()
    {
        var b = AddButton();
        kit.Press(Vector2.Zero);
        // 0.7 is still inside the button's 2 x 1 collider, whose half width is 1, so it is the
        // movement and not leaving the button that prevents the click.
        kit.DragTo(new Vector2(0.7f, 0));
        kit.Release(new Vector2(0.7f, 0));
        Assert.True(b.IsActive);
        Assert.True(b.ButtonOn!.ActiveSelf);
        Assert.Empty(order);
        Assert.False(stored.ContainsKey(Settings.SettingsValuesNames.Vibrations));

        // Nothing was stored, so enabling again replaces the flipped state with false.
        b.Object.SetActive(false);
        b.Object.SetActive(true);
        Assert.False(b.IsActive);
        Assert.True(b.ButtonOff!.ActiveSelf);
    }

    [Fact]
    public void WithoutAStandInTheButtonReadsAndWritesTheGameSettings()
    {
        Assert.Null(SettingsButtonBinding.Of(kit.Host.Runtime)); // nothing left over from an earlier run
        Kestrom.Percussion.Scene.PercussionGame.Install(kit.Host.Runtime);
        var settings = GameManager.Instance!.Settings;
        Assert.False(settings.GetBoolValue(Settings.SettingsValuesNames.Vibrations));
        var b = AddButton(standIn: false);
        Assert.False(b.IsActive);
        kit.Tap(Vector2.Zero);
        Assert.True(b.IsActive);
        Assert.True(settings.GetBoolValue(Settings.SettingsValuesNames.Vibrations));
    }
}
