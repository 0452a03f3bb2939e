/*
 * Reads KitState as an outside program would, while a TopPanelGame plays through a recording, a
 * save and the demo song. State takes a fresh snapshot at each call, so each check sees the kit as
 * the last step left it; after a tap the tests step frames where the change needs them.
 */
using Kestrom.Percussion.Kit;
using Kestrom.Percussion.Scene;
using Kestrom.Percussion.Screens.MainMenu;

namespace Kestrom.Percussion.Tests.Screens;

/// <summary>The state the kit publishes for programs that wait on it, as a player's actions change it.</summary>
public sealed class KitStateTests : IDisposable
{
    private readonly TopPanelGame game = new();

    public void Dispose() => game.Dispose();

    private Dictionary<string, object?> State() => KitState.Of(game.Runtime).ToDictionary(p => p.Key, p => p.Value);

    [Fact]
    public void ATakeIsRecordingUntilItsPopupIsUpAndThePopupIsNamedOnlyOnceItsOpeningClipIsOver()
    {
        // The whole dictionary is compared, so a key added to or dropped from the published state
        // fails here too.
        Assert.Equal(new Dictionary<string, object?> { ["recording"] = false, ["playing"] = false, ["popup"] = null, ["songLoaded"] = null, ["exporting"] = false, ["saving"] = false }, State());
        game.TapRecord();
        Assert.Equal(true, State()["recording"]);
        game.StepSeconds(0.5);
        game.TapPad(DrumsGUIManager.SnareName);
        game.StepSeconds(0.5);

        game.TapRecord();
        game.Step();

        Assert.Equal(false, State()["recording"]);
        Assert.True(game.PopupOpen);
        Assert.Null(State()["popup"]);   // its buttons are still moving in
        game.StepSeconds(1);
        Assert.Equal(game.Popup.SceneObject.Name, State()["popup"]);

        // Saving while the disk is held, and no longer once it has the take.
        game.Kit.Host.Disk.Held = true;
        game.SaveAs("Groove");
        game.Step(2);
        Assert.Equal(true, State()["saving"]);
        // Each round lets held disk work go and then runs a frame, so that work the game starts in
        // answer gets its turn in a later round.
        for (int i = 0; i < 4; i++) { game.Kit.Host.Disk.Release(); game.Step(); }
        Assert.Equal(false, State()["saving"]);
    }

    [Fact]
    public void InDemoSongModeTheSongIsLoadedAtTheSwitchAndPlayingWhilePlayIsOn()
    {
        game.TapMode();
        game.Step(2);
        Assert.Equal(MainMenuGUIManager.DemoFile, State()["songLoaded"]);

        game.TapPlay();
        game.Step(2);
        Assert.Equal(true, State()["playing"]);
        game.TapPlay();
        game.Step(2);
        Assert.Equal(false, State()["playing"]);
    }
}
