/*
 * Checks the mode panel's two mode buttons and its rhythms button against the stored game mode and
 * the file the player has loaded. The tests run a DemoGame on small audio files made on the spot.
 * A touch on a mode button stores the mode; the buttons and the loaded song then follow the stored
 * value, so the tests compare all three. Opening the panel stops playback, which decides where a
 * test may start the player.
 */
using Kestrom.Percussion.Screens.ModePanel;
using Kestrom.Percussion.Tests.Demo;
using GameMode = Settings.GameMode;

namespace Kestrom.Percussion.Tests.Screens.ModePanel;

public sealed class ModePanelTests
{
    private const string Canvas = DemoGame.ModePanel + "/Canvas";

    /// <summary>
    /// The first callback writes the song and its clip, the second stores the starting mode, so
    /// both are in place for the game's start.
    /// </summary>
    private static DemoGame Demo(GameMode mode) => new(f =>
    {
        f.Write("Audio/Demo.mid", new MidiFixture().Hit(0, 36).Hit(480, 38).NoteOff(1920, 36).Bytes());
        f.WriteClip("Audio/Demo", DemoGame.BandClip(3));
    }, s => s.SetValue(Settings.SettingsValuesNames.GameMode, mode));

    private static UIStateButton FreePlay(DemoGame demo) => demo.Object(Canvas + "/FreePlay/UIFreePlayButton").GetComponent<UIStateButton>()!;

    private static UIStateButton DemoSong(DemoGame demo) => demo.Object(Canvas + "/DemoSong/UIDemoSongButton").GetComponent<UIStateButton>()!;

    [Theory]
    [InlineData(GameMode.FreePlay, true, false)]
    [InlineData(GameMode.DemoSong, false, true)]
    // Auto-drummer mode has no button here: neither shows on.
    [InlineData(GameMode.AutoDrummer, false, false)]
    public void OpeningThePanelStopsTheDemoAndShowsTheStoredMode(GameMode mode, bool freeOn, bool demoOn)
    {
        using var demo = Demo(mode);
        // Loaded by hand because in free play nothing is loaded yet, and each mode needs a song
        // playing for the panel to stop.
        demo.Player.Init("Audio/Demo.mid", true, "Demo");
        demo.Player.Play();
        demo.Frame(2);

        demo.Open(DemoGame.ModePanel);

        Assert.False(demo.Player.IsPlaying);
        Assert.Equal((freeOn, demoOn), (FreePlay(demo).IsActive, DemoSong(demo).IsActive));
    }

    [Fact]
    public void TouchingTheChosenModeStopsPlaybackAndLeavesTheButtons()
    {
        using var demo = Demo(GameMode.DemoSong);
        demo.Open(DemoGame.ModePanel);
        // Started only after the panel is open, since opening it stops the player; the stop seen
        // below can then only come from the touch.
        demo.Player.Play();
        demo.Frame(2);
        Assert.True(demo.Player.IsPlaying);

        demo.Tap(DemoSong(demo).SceneObject);

        Assert.False(demo.Player.IsPlaying);
        Assert.Equal(GameMode.DemoSong, demo.Settings.GetGameModeValue(Settings.SettingsValuesNames.GameMode));
        Assert.Equal((false, true), (FreePlay(demo).IsActive, DemoSong(demo).IsActive));
    }

    [Fact]
    public void TouchingDemoSongStoresTheModeShowsItAloneAndLoadsTheDemoSong()
    {
        using var demo = Demo(GameMode.FreePlay);
        // With nothing loaded at first, the file found after the touch must have been loaded by
        // it.
        Assert.Null(demo.Player.LoadedFile);
        demo.Open(DemoGame.ModePanel);

        demo.Tap(DemoSong(demo).SceneObject);

        Assert.Equal(GameMode.DemoSong, demo.Settings.GetGameModeValue(Settings.SettingsValuesNames.GameMode));
        Assert.Equal((false, true), (FreePlay(demo).IsActive, DemoSong(demo).IsActive));
        Assert.Equal("Audio/Demo.mid", demo.Player.LoadedFile);

        demo.Tap(FreePlay(demo).SceneObject);
        Assert.Equal(GameMode.FreePlay, demo.Settings.GetGameModeValue(Settings.SettingsValuesNames.GameMode));
        Assert.Equal((true, false), (FreePlay(demo).IsActive, DemoSong(demo).IsActive));
    }

    [Fact]
    public void BothButtonsFollowTheModeEvenWhenBothWereLeftOn()
    {
        using var demo = Demo(GameMode.FreePlay);
        demo.Open(DemoGame.ModePanel);
        DemoSong(demo).IsActive = true;   // as a button that flipped itself on a press would be

        // Sets the mode that is already in force, so the buttons must be set from the value itself
        // and not only when it changes.
        demo.Mode(GameMode.FreePlay);

        Assert.Equal((true, false), (FreePlay(demo).IsActive, DemoSong(demo).IsActive));
    }

    [Fact]
    public void TheRhythmsOpenOnlyOnTheirButtonBesideTheModePanelAndCloseWithIt()
    {
        using var demo = new DemoGame(f =>
        {
            // The rhythm and the demo song are separate files, so LoadedFile tells which of the
            // two panels' songs the player holds.
            f.Write("Audio/Riff2.mid", new MidiFixture().Hit(0, 36).NoteOff(960, 36).Bytes());
            f.Write("Audio/Demo.mid", new MidiFixture().Hit(0, 48).NoteOff(960, 48).Bytes());
            f.WriteClip("Audio/Demo", DemoGame.BandClip(2));
            f.WriteClip("Audio/Empty", new float[DemoGame.Rate * 3]);
        }, s => s.SetValue(Settings.SettingsValuesNames.GameMode, GameMode.DemoSong));
        var menu = demo.Runtime.Scene.FindObjectOfType<MainMenuGUIManager>()!;
        var rhythms = demo.Object(DemoGame.RhythmPanel);
        var button = demo.Object(DemoGame.ModePanel + "/" + ModePanelPaths.RhythmsButton).GetComponent<UIStateButton>()!;
        // Works only while the main menu is closed, because the first tap toggles the bar; with
        // the bar open it would close it and the mode button could not be reached.
        void OpenModePanel()
        {
            demo.Tap(menu.SceneObject);
            demo.Tap(menu.mainMenu!.Find(Kestrom.Percussion.Screens.MainMenu.MainMenuPaths.ModeButton)!);
        }

        OpenModePanel();
        Assert.True(demo.Object(DemoGame.ModePanel).ActiveSelf);
        Assert.False(rhythms.ActiveSelf);
        Assert.Equal("Audio/Demo.mid", demo.Player.LoadedFile); // the demo song is safe

        demo.Tap(button.SceneObject);
        Assert.True(rhythms.ActiveInHierarchy);
        Assert.True(button.IsActive);
        // Opening the rhythms is what replaces the demo song with a rhythm; opening the mode panel
        // alone left it loaded.
        Assert.Equal("Audio/Riff2.mid", demo.Player.LoadedFile);
        demo.Tap(button.SceneObject); // a second touch closes them again
        Assert.False(rhythms.ActiveSelf);
        // Opened a third time round so that the rhythms are up when Escape closes the mode panel,
        // and have to go with it.
        demo.Tap(button.SceneObject);

        demo.Input.KeyDown(Kestrom.Engine.Input.Key.Escape);
        demo.Input.KeyUp(Kestrom.Engine.Input.Key.Escape);
        demo.Frame();
        Assert.False(demo.Object(DemoGame.ModePanel).ActiveSelf);
        Assert.False(rhythms.ActiveSelf);
        Assert.False(button.IsActive);

        // The player still holds the rhythm, so the mode is set again to bring the demo song back
        // before the panel is reopened.
        demo.Mode(GameMode.DemoSong);
        // Escape closed the panel but left the bar open, so the mode button is tapped directly and
        // not through OpenModePanel.
        demo.Tap(menu.mainMenu!.Find(Kestrom.Percussion.Screens.MainMenu.MainMenuPaths.ModeButton)!);
        Assert.True(demo.Object(DemoGame.ModePanel).ActiveSelf);
        Assert.False(rhythms.ActiveSelf);
        Assert.Equal("Audio/Demo.mid", demo.Player.LoadedFile);
    }
}
