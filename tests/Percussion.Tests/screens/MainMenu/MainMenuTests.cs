/*
 * Drives the main menu as a player would, mostly through MainMenuGame, which runs the kit's whole
 * scene, and checks the bar, its panels, the exit popup, the layout, playback and the pads under
 * it. Most state is reached by taps and by Escape, so the order of the calls counts: the menu
 * button toggles the bar, a bar button toggles its panel, and Back undoes one layer at a time.
 * Settings that must hold from start-up go in through the "before" callback; later writes test how
 * the running menu reacts.
 */
using Kestrom.Engine.Drawing;
using Kestrom.Engine.Physics;
using Kestrom.Percussion.Kit;
using Kestrom.Percussion.Screens;
using Kestrom.Percussion.Screens.MainMenu;
using Kestrom.Percussion.Screens.ModePanel;
using Kestrom.Utils;
using static Kestrom.Percussion.Screens.MainMenu.MainMenuPaths;
using GameMode = Settings.GameMode;

namespace Kestrom.Percussion.Tests.Screens.MainMenu;

public sealed class MainMenuTests
{
    /// <summary>Each bar button and the panel it opens.</summary>
    public static TheoryData<string, string> PanelButtons() => new()
    {
        { SettingsButton, MainMenuPaths.SettingsPanel },
        { ModeButton, MainMenuPaths.ModePanel },
        { VolumeButton, MainMenuPaths.VolumePanel },
        { AudioBackgroundButton, ChooseAudioBackground },
        { RecordedListButton, RecordedList },
        { InfoButton, MainMenuPaths.InfoPanel },
    };

    [Fact]
    public void TheMenuStartsClosedAndItsButtonOpensAndClosesIt()
    {
        using var game = new MainMenuGame();
        var sprite = game.Menu.SceneObject.GetComponent<SpriteRenderer>()!;
        Assert.False(game.Bar.ActiveSelf);
        Assert.Equal((DrawingLayers.UI, DrawingOrders.MenuClosed), (sprite.SortingLayerName, sprite.SortingOrder));

        game.TapMenuButton();
        Assert.True(game.Bar.ActiveSelf);
        Assert.Equal((DrawingLayers.Menu, DrawingOrders.MenuOpen), (sprite.SortingLayerName, sprite.SortingOrder));
        // The exit button shows while no panel is open, and the close button takes over while one
        // is.
        Assert.True(game.Part(ExitButton).ActiveSelf);
        Assert.False(game.Part(CloseButton).ActiveSelf);

        game.TapMenuButton();
        Assert.False(game.Bar.ActiveSelf);
        Assert.Equal((DrawingLayers.UI, DrawingOrders.MenuClosed), (sprite.SortingLayerName, sprite.SortingOrder));
    }

    [Theory]
    [MemberData(nameof(PanelButtons))]
    public void EachBarButtonOpensItsPanelAloneAndASecondTouchClosesIt(string button, string panel)
    {
        using var game = new MainMenuGame();
        // Another panel open first: opening this one closes it, and the close button stays.
        string other = button == InfoButton ? SettingsButton : InfoButton;
        game.OpenPanel(other);

        game.TapBar(button);

        Assert.True(game.Open(panel));
        // Counts the open ones among the six panels in the table; exactly one means the panel
        // opened before has closed.
        Assert.Equal(1, PanelButtons().Count(row => game.Open((string)row[1])));
        Assert.True(game.Part(CloseButton).ActiveSelf);
        Assert.False(game.Part(ExitButton).ActiveSelf);

        game.TapBar(button);
        Assert.False(game.Open(panel));
        Assert.False(game.Part(CloseButton).ActiveSelf);
        Assert.True(game.Part(ExitButton).ActiveSelf);
    }

    /// <summary>
    /// Each press undoes one layer: panel, bar, then, with nothing left to close, the popup comes
    /// up and the next press hides it.
    /// </summary>
    [Fact]
    public void BackClosesThePanelThenTheMenuThenOpensTheExitPopupAndThenHidesIt()
    {
        using var game = new MainMenuGame();
        game.OpenPanel(SettingsButton);

        game.Back();
        Assert.False(game.Open(MainMenuPaths.SettingsPanel));
        Assert.True(game.Bar.ActiveSelf);

        game.Back();
        Assert.False(game.Bar.ActiveSelf);
        Assert.False(game.Exit.IsActive);

        game.Back();
        Assert.True(game.Exit.IsActive);
        game.Kit.StepSeconds(0.3);

        game.Back();
        // The popup gets 0.3 s before IsActive is read, so the test doesn't ask for it to be gone
        // in the frame of the press.
        game.Kit.StepSeconds(0.3);
        Assert.False(game.Exit.IsActive);
    }

    [Fact]
    public void BackWithTheExitPopupOverAPanelHidesOnlyThePopup()
    {
        using var game = new MainMenuGame();
        game.OpenPanel(ModeButton);
        // Shown directly, because with a panel open the bar has the close button in place of the
        // exit button.
        game.Exit.Show();
        game.Kit.StepSeconds(0.3);

        game.Back();
        game.Kit.StepSeconds(0.3);

        Assert.False(game.Exit.IsActive);
        Assert.True(game.Open(MainMenuPaths.ModePanel));
        Assert.True(game.Bar.ActiveSelf);
    }

    [Fact]
    public void TheCloseButtonDoesWhatBackDoesAndTheExitButtonClosesThePanelsForThePopup()
    {
        using var game = new MainMenuGame();
        game.OpenPanel(InfoButton);

        // This also brings the exit button back, which the tap on it below needs.
        game.TapBar(CloseButton);
        Assert.False(game.Open(MainMenuPaths.InfoPanel));
        Assert.True(game.Bar.ActiveSelf);

        game.TapBar(ExitButton);
        Assert.True(game.Exit.IsActive);
        Assert.True(game.Bar.ActiveSelf);
    }

    [Fact]
    public void OpeningAPanelStopsTheDemoSongFirstAndClosingTheMenuStopsNothing()
    {
        // The mode is stored before the game starts, so the demo song is already loaded and Play
        // needs no Init.
        using var game = new MainMenuGame(before: s => s.SetValue(Settings.SettingsValuesNames.GameMode, GameMode.DemoSong));
        game.Demo.Play();
        game.TapMenuButton();
        Assert.True(game.Demo.IsPlaying, "opening the bar alone stops nothing");

        game.TapMenuButton();
        Assert.True(game.Demo.IsPlaying, "closing the menu stops nothing");

        game.OpenPanel(RecordedListButton);
        Assert.False(game.Demo.IsPlaying);
    }

    [Fact]
    public void OpeningAPanelStopsARecordedSongWhenNoDemoSongPlays()
    {
        // TopPanelGame is used here because the song has to be recorded and saved first; no demo
        // song plays, so the panel has only the recorded one to stop.
        using var game = new TopPanelGame();
        game.RecordTake(DrumsGUIManager.SnareName, DrumsGUIManager.KickName, DrumsGUIManager.SnareName);
        game.SaveAs("Groove");
        game.StepSeconds(0.5);
        // Takes the last song in the list as the current one, which is what the play button then
        // starts.
        GameManager.Instance!.CurrentSong = SongsManager.Instance.songs[^1];
        game.TapPlay();
        var songs = game.Kit.Root.GetComponent<DrumsPlayer>()!;
        Assert.True(songs.IsPlaying);

        var menu = game.Runtime.Scene.FindObjectOfType<MainMenuGUIManager>()!;
        game.Tap(menu.SceneObject);
        Assert.True(songs.IsPlaying, "opening the bar alone stops nothing");
        game.Tap(menu.mainMenu!.Find(SettingsButton)!);

        Assert.False(songs.IsPlaying);
    }

    [Fact]
    public void InAutoDrummerModeTheOpenMenuPausesTheDrummerAndClosingItStartsItAgain()
    {
        using var game = new MainMenuGame(before: s => s.SetValue(Settings.SettingsValuesNames.GameMode, GameMode.AutoDrummer));
        // Storing auto-drummer mode loads no file, so the test loads one itself before it plays.
        game.Demo.Init(MainMenuGUIManager.DemoFile, true, MainMenuGUIManager.DemoTrack);
        game.Demo.Play();

        game.TapMenuButton();
        // Unlike in demo song mode, opening the bar alone is enough to stop the player here, and
        // closing it resumes play without another call to Play.
        Assert.False(game.Demo.IsPlaying);
        game.TapMenuButton();
        Assert.True(game.Demo.IsPlaying);
    }

    // One ninth of the view's width apart, centred: at 16:9 the view is 18.204 wide; at 4:3 13.653; at 21:9
    // the game manager narrows the view to a half-height of 5, 23.7 wide.
    [Theory]
    [InlineData(1280, 720, 2.0227f)]
    [InlineData(1024, 768, 1.5170f)]
    [InlineData(2560, 1080, 2.6337f)]
    public void TheSevenButtonsSitOneNinthOfTheWidthApartCentredOnTheView(int width, int height, float step)
    {
        using var game = new MainMenuGame(width, height);
        game.TapMenuButton();
        // Despite its name, verticalMargin holds the offset along X: the last check finds the same
        // values in the buttons' world X. That check pairs the two lists by index, so BarButtons
        // and ButtonPositions must keep the same order.
        var offsets = game.Menu.ButtonPositions.Select(p => p!.verticalMargin).ToArray();
        // The slots run from -3 to 3 around the middle. At 1280x720 the step is 18.204 / 9 =
        // 2.0227, so the ends lie at about -6.068 and 6.068.
        Assert.Equal(Enumerable.Range(-3, 7).Select(k => k * step), offsets, (a, b) => MathF.Abs(a - b) < 2e-3f);
        var xs = BarButtons.Select(b => game.Part(b).WorldPosition.X).ToArray();
        Assert.Equal(offsets, xs, (a, b) => MathF.Abs(a - b) < 1e-3f);
    }

    [Fact]
    public void AtSixteenByNineTheOffsetsRunFromMinusToPlusSixPointZeroSixEight()
    {
        using var game = new MainMenuGame();
        Assert.Equal([-6.068f, -4.045f, -2.023f, 0f, 2.023f, 4.045f, 6.068f],
            game.Menu.ButtonPositions.Select(p => MathF.Round(p!.verticalMargin, 3)).ToArray());
    }

    [Fact]
    public void AResizedWindowLaysTheButtonsOutAgainInTheSameFrame()
    {
        using var game = new MainMenuGame();
        game.TapMenuButton();

        game.Kit.Input.WindowResized(1024, 768);
        // A single frame must be enough both to work out the new offsets and to move the buttons.
        game.Step();

        var info = game.Part(InfoButton);
        // Index 6 is the last slot, three steps right of the middle: 3 × 1.5170 = 4.551, a ninth
        // of the 4:3 view's 13.653 taken three times.
        Assert.Equal(3 * 1.5170f, game.Menu.ButtonPositions[6]!.verticalMargin, 3);
        Assert.Equal(3 * 1.5170f, info.WorldPosition.X, 3);
        // The bar's ends stay inside the narrower view.
        float halfWidth = game.Kit.Camera.OrthographicSize * game.Kit.Camera.Aspect;
        // The exit button must sit at least one button width beyond the info button at 4.551, yet
        // within the half width of 5.12 × 4 / 3 = 6.827.
        Assert.InRange(game.Part(ExitButton).WorldPosition.X, 3 * 1.5170f + MainMenuScene.ButtonSize.X, halfWidth);
    }

    // The margin is the bar's height over the view's real bottom edge: on a 21:9 window the view is 10 high
    // (half-height 5), where counting from 5.12 would put it 0.12 too high.
    [Theory]
    [InlineData(1280, 720, 5.12f)]
    [InlineData(2560, 1080, 5f)]
    public void TheBottomMarginIsTheBarsHeightAboveTheRealBottomEdge(int width, int height, float halfHeight)
    {
        using var game = new MainMenuGame(width, height);
        Assert.Equal(halfHeight, game.Kit.Camera.OrthographicSize, 4);
        Assert.Equal(MainMenuScene.BarHeight, game.Menu.bottomMargin, 3);
        var music = game.Part(ChooseAudioBackground).GetComponent<ChooseAudioGUIManager>()!;

        game.OpenPanel(AudioBackgroundButton);
        // A frame runs after the panel opens and before its margin and layout are read.
        game.Step();
        Assert.Equal(MainMenuScene.BarHeight, music.BottomMargin, 3);
        // Lifted by the bar's share of the real view: 1.5 / (2 × half-height) of the canvas's 800 units.
        var panel = music.SceneObject.Find(Kestrom.Percussion.Utils.PanelResizer.PANEL_PATH)!.GetComponent<Kestrom.Engine.UI.RectTransform>()!;
        // With a bar height of 1.5 this gives 1.5 / 10.24 × 800 = 117.2 at 1280x720 and 1.5 / 10 ×
        // 800 = 120 at 2560x1080.
        Assert.Equal(MainMenuScene.BarHeight / (2 * halfHeight) * 800f, panel.OffsetMin.Y, 1);
    }

    [Fact]
    public void EveryWriteOfTheDemoSongModeReloadsTheDemoSongAndOtherModesLoadNothing()
    {
        using var game = new MainMenuGame(before: s => s.SetValue(Settings.SettingsValuesNames.GameMode, GameMode.DemoSong));
        Assert.Equal(MainMenuGUIManager.DemoFile, game.Demo.LoadedFile); // loaded at start-up

        // Another file is loaded first so that a reload can be seen; with the demo song still in
        // place, a write that did nothing would pass as well.
        game.Demo.Init("Audio/Riff2.mid", false, "");
        game.Settings.SetValue(Settings.SettingsValuesNames.GameMode, GameMode.DemoSong); // the mode already set
        Assert.Equal(MainMenuGUIManager.DemoFile, game.Demo.LoadedFile);

        foreach (var other in new[] { GameMode.FreePlay, GameMode.AutoDrummer })
        {
            // Loaded afresh for each mode, so that each pass starts from a file the menu would
            // have had to replace.
            game.Demo.Init("Audio/Riff2.mid", false, "");
            game.Settings.SetValue(Settings.SettingsValuesNames.GameMode, other);
            Assert.Equal("Audio/Riff2.mid", game.Demo.LoadedFile);
        }
    }

    [Fact]
    public void TheHiHatToggleOnTheStageOpensAndClosesTheHiHatThroughTheMenu()
    {
        using var game = new MainMenuGame(before: s => s.SetValue(Settings.SettingsValuesNames.ToggleHiHat, true));
        var toggle = game.Kit.Root.Find(DrumsGUIManager.ToggleHiHatName)!;
        Assert.True(game.Kit.HiHat.IsOpened);

        game.Tap(toggle);
        Assert.False(game.Kit.HiHat.IsOpened);
        // The pedal, the hi-hat and the stored setting have to change together on one tap.
        Assert.False(game.Kit.Pedal.IsOpened);
        Assert.False(game.Settings.GetBoolValue(Settings.SettingsValuesNames.ToggleHiHat));

        game.Tap(toggle);
        Assert.True(game.Kit.HiHat.IsOpened);
        Assert.True(game.Settings.GetBoolValue(Settings.SettingsValuesNames.ToggleHiHat));
    }

    [Fact]
    public void AnOpenPanelKeepsTheKeysOffThePadsAndTheBarAloneDoesNot()
    {
        using var game = new MainMenuGame();
        game.TapMenuButton();
        // The bar is open here with no panel, and the S key still plays its one hit.
        Assert.Equal(1, game.SnareKeyHits());

        game.TapBar(SettingsButton);
        Assert.Equal(0, game.SnareKeyHits());
        game.TapBar(ModeButton); // from one panel to the next the kit stays covered
        Assert.Equal(0, game.SnareKeyHits());

        game.Back();
        Assert.Equal(1, game.SnareKeyHits());
        // Two panels were opened and Back was pressed once, so a cover left behind by the first
        // panel would show here.
        Assert.False(KitCovers.Of(game.Runtime).Covered);
    }

    [Fact]
    public void ATouchOnTheBarBetweenItsButtonsStrikesNoPad()
    {
        using var game = new MainMenuGame(1024, 768);
        game.TapMenuButton();
        // Between the mode and volume buttons, right over the kick drum.
        var between = new System.Numerics.Vector2(-0.76f, game.Part(ModeButton).WorldPosition.Y);
        int before = game.Kit.Hits.Count;
        game.Kit.TapWorld(between);
        Assert.Equal(before, game.Kit.Hits.Count);
    }

    [Theory]
    [InlineData(1024, 768)]
    [InlineData(1280, 720)]
    [InlineData(2560, 1080)]
    public void TheMenuButtonCoversNoPad(int width, int height)
    {
        using var game = new MainMenuGame(width, height);
        var button = game.Menu.SceneObject.GetComponent<BoxCollider2D>()!.WorldBounds;
        foreach (var name in Kestrom.Percussion.Scene.KitScene.Pads)
        {
            var both = button.Intersect(game.Kit.Pad(name).Collider!.WorldBounds);
            // Bounds that only share an edge have no width or no height in common and pass; an
            // overlap needs both.
            Assert.False(both.Width > 0 && both.Height > 0, name + " lies under the menu button");
        }
    }

    [Fact]
    public void WithoutAMenuLinkTheAdButtonKeepsItsSlotButShowsAndTakesNothing()
    {
        using var game = new MainMenuGame();
        game.TapMenuButton();
        var ad = game.Part(GameAdButton);
        Assert.True(ad.ActiveSelf);
        Assert.False(ad.GetComponent<SpriteRenderer>()!.Enabled);
        Assert.False(ad.GetComponent<Collider2D>()!.Enabled);
        // The button takes the first of the seven slots, three steps left of the middle, so hiding
        // it leaves the others where they are.
        Assert.Equal(-3 * 2.0227f, ad.GetComponent<ScreenRelativePosition>()!.verticalMargin, 3);

        // Sent all the same (another scene could keep the button): the empty link opens nothing.
        var sender = new Kestrom.Engine.Scene.SceneObject("AnotherAdButton");
        // A button of its own is needed because the bar's one has its collider off and can't be
        // tapped; calling ButtonClick sends the same action without a touch.
        var click = sender.AddComponent<UIButtonClick>(b => b.buttonClickAction = GUIModel.GuiActions.AdButtonClick);
        game.Runtime.Add(sender);
        click.ButtonClick();
        Assert.Empty(game.Kit.Host.Platform.OpenedUrls);
    }

    [Fact]
    public void AClickAnOverlayMarkedHandledIsLeftAloneByTheMenu()
    {
        using var game = new MainMenuGame();
        // The handler marks whichever button raised the event, before the menu decides whether to
        // act on the click.
        EventHandler overlay = (s, _) => ((UIBaseButton)s!).MarkHandled();
        UIBaseButton.OverlayButtonClicked += overlay;
        try
        {
            game.TapMenuButton();
            Assert.False(game.Bar.ActiveSelf);
        }
        finally
        {
            // The event is static and outlives the game, so the handler has to come off even when
            // the check fails, or it would go on marking clicks in later tests.
            UIBaseButton.OverlayButtonClicked -= overlay;
        }
        game.TapMenuButton(); // the mark lasts one click
        Assert.True(game.Bar.ActiveSelf);
    }
}
