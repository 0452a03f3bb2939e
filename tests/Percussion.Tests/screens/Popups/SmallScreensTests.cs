/*
 * Checks how the splash, the headphones hint, the exit popup and the record-end popup share the
 * pads, the back key and the window's close request. While a popup or the splash covers the pads,
 * taps and keys must produce no hits, and the pads come back only when the last cover has gone.
 * Popups close over a short time, so tests step 0.3 seconds between asking one to hide and
 * expecting it gone. Tests that need a recording use TopPanelGame; the others use
 * SmallScreensGame, with or without the start screens.
 */
using Kestrom.Engine.Persistence;
using Kestrom.Percussion.Kit;
using Kestrom.Percussion.Popups;
using Kestrom.Percussion.Screens.Popups;
using Kestrom.Percussion.Screens.Splash;
using Kestrom.Percussion.Tests.Kit;

namespace Kestrom.Percussion.Tests.Screens.Popups;

public sealed class SmallScreensTests
{
    /// <summary>
    /// Turns the hint off before the game starts. Without this the hint would still cover the pads
    /// after the splash, and the snare counts could not tell which of the two was blocking them.
    /// </summary>
    private static readonly Action<Settings> NoHint = s => s.SetValue(Settings.SettingsValuesNames.Headphones, false);

    // ---- splash ----

    [Fact]
    public void TheSplashHoldsThreeSecondsAndCoversThePadsUntilItGoes()
    {
        using var game = new SmallScreensGame(before: NoHint);
        var container = game.Splash!.Container!;

        // 2.95 seconds and then 0.1 more bracket the three-second limit from both sides, so a
        // splash that is a little short or long fails.
        game.StepSeconds(2.95);
        Assert.True(container.ActiveSelf);
        Assert.True(game.Splash.Showing);
        // The first number counts hits from a tap on the pad, the second from its key; the splash
        // has to block both ways of playing.
        Assert.Equal((0, 0), game.SnareHits());

        game.StepSeconds(0.1);
        Assert.False(container.ActiveSelf);
        Assert.False(game.Covers.Covered);
        Assert.Equal((1, 1), game.SnareHits());
    }

    [Fact]
    public void AfterSplashTwiceActsOnceAndLeavesOtherCoversAlone()
    {
        using var game = new SmallScreensGame(before: NoHint);
        game.StepSeconds(3.1);
        // Puts up another cover after the splash has gone, so that a late AfterSplash has
        // something it could wrongly remove.
        game.Exit.Show();

        game.Splash!.AfterSplash();
        game.Splash.AfterSplash();

        Assert.False(game.Splash.Container!.ActiveSelf);
        Assert.True(game.Covers.Holds(game.Exit));
        // Had either repeated call lifted the popup's cover, the snare would sound here and give
        // (1, 1).
        Assert.Equal((0, 0), game.SnareHits());
    }

    [Fact]
    public void BackDuringTheSplashOpensNothingBehindIt()
    {
        using var game = new SmallScreensGame(before: NoHint);
        game.Back();
        // Runs past the end of the splash to show that the press was dropped and not kept to open
        // the exit popup later.
        game.StepSeconds(3.1);
        Assert.False(game.Exit.IsActive);
    }

    // ---- headphones hint ----

    [Fact]
    public void TheHintShowsAtStartCoversThePadsAndClosesOnItsCloseButton()
    {
        using var game = new SmallScreensGame(startScreens: true);
        game.StepSeconds(3.1); // past the splash
        Assert.True(game.Headphones.IsActive);
        Assert.True(game.HeadphonesPart(HeadphonesPopupPaths.Content).ActiveSelf);
        Assert.Equal((0, 0), game.SnareHits());

        game.Tap(game.HeadphonesPart(HeadphonesPopupPaths.Close));
        Assert.True(game.Headphones.IsActive); // its hide clip runs
        game.StepSeconds(0.3);

        Assert.False(game.Headphones.IsActive);
        Assert.False(game.HeadphonesPart(HeadphonesPopupPaths.Content).ActiveSelf);
        Assert.Equal((1, 1), game.SnareHits());
    }

    [Fact]
    public void WithHeadphonesOffTheHintNeverShows()
    {
        using var game = new SmallScreensGame(before: NoHint);
        game.StepSeconds(3.1);
        // The whole popup object stays inactive, not just its content, and it must leave no cover
        // behind.
        Assert.False(game.HeadphonesObject.ActiveSelf);
        Assert.False(game.Headphones.IsActive);
        Assert.False(game.Covers.Covered);
        Assert.Equal((1, 1), game.SnareHits());
    }

    [Fact]
    public void DontShowAgainWritesHeadphonesFalseAndTheNextRunHasNoHint()
    {
        // Both runs share this store, which is how the choice made in the first reaches the
        // second.
        var prefs = new MemoryPreferencesStore();
        using (var first = new SmallScreensGame(preferences: prefs))
        {
            first.StepSeconds(3.1);
            first.Tap(first.HeadphonesPart(HeadphonesPopupPaths.DontShowAgain));
            // The setting changes as soon as the box is tapped, before the hint is closed.
            Assert.False(first.Kit.Settings.GetBoolValue(Settings.SettingsValuesNames.Headphones));
            Assert.True(first.Headphones.IsActive); // the box only ticks; the hint closes on its own buttons
            first.Tap(first.HeadphonesPart(HeadphonesPopupPaths.Close));
            first.StepSeconds(0.3);
            // Writes the pending preferences out before the first game is disposed; the second
            // game reads them when it starts.
            first.Kit.Runtime.Preferences.Flush();
        }
        using var second = new SmallScreensGame(preferences: prefs);
        second.StepSeconds(3.1);
        Assert.False(second.HeadphonesObject.ActiveSelf);
        Assert.Equal((1, 1), second.SnareHits());
    }

    // ---- exit popup ----

    [Fact]
    public void CancelHidesTheExitPopupWithItsClipAndExitQuits()
    {
        using var game = new SmallScreensGame(startScreens: false);
        game.Exit.Show();
        game.StepSeconds(0.3);

        game.Tap(game.ExitPart(ExitPopupPaths.Cancel));
        // Cancel only starts the hide clip, so popup and content are both still active straight
        // after the tap.
        Assert.True(game.Exit.IsActive);
        Assert.True(game.ExitPart(ExitPopupPaths.Content).ActiveSelf);
        game.StepSeconds(0.3);
        Assert.False(game.Exit.IsActive);
        Assert.False(game.ExitPart(ExitPopupPaths.Content).ActiveSelf);
        Assert.False(game.Kit.Host.Platform.QuitRequested);

        game.Exit.Show();
        game.StepSeconds(0.3);
        game.Tap(game.ExitPart(ExitPopupPaths.Exit));
        // Exit asks the platform to quit at once, with no frames needed in between.
        Assert.True(game.Kit.Host.Platform.QuitRequested);
    }

    // ---- covers ----

    [Fact]
    public void OneCoverGoingLeavesThePadsOffWhileAnotherStillCovers()
    {
        using var game = new SmallScreensGame(startScreens: true);
        game.StepSeconds(3.1); // the splash gone, the hint up
        game.Exit.Show();
        game.StepSeconds(0.3);
        // The hint and the exit popup each hold a cover. Hiding one leaves a count of one, which
        // still blocks the pads; only hiding the second frees them.
        Assert.Equal(2, game.Covers.Count);

        game.Exit.Hide();
        game.StepSeconds(0.3);
        Assert.Equal((0, 0), game.SnareHits());

        game.Headphones.Hide();
        game.StepSeconds(0.3);
        Assert.Equal((1, 1), game.SnareHits());
    }

    [Fact]
    public void ATapOnAPadUnderAPopupPlaysNothing()
    {
        using var game = new SmallScreensGame(startScreens: false);
        game.Exit.Show();
        game.Step(); // the backdrop's first fade step
        // Compared with the count after the taps, so hits made earlier, if any, do not matter.
        int hits = game.Kit.Hits.Count;
        game.Kit.TapPad(DrumsGUIManager.KickName);
        game.Kit.TapPad(DrumsGUIManager.CrashName);
        Assert.Equal(hits, game.Kit.Hits.Count);
    }

    [Fact]
    public void RecordAndPlayKeysDoNothingBehindTheExitPopup()
    {
        using var game = new TopPanelGame();
        var exit = game.Runtime.Scene.FindObjectOfType<ExitPopup>()!;
        exit.Show();
        game.StepSeconds(0.3);
        // R and P would otherwise start recording and playing, so both buttons must stay inactive
        // while the popup is up.
        game.Key(Kestrom.Engine.Input.Key.R);
        game.Key(Kestrom.Engine.Input.Key.P);
        game.Step();
        Assert.False(game.RecordButton.IsActive);
        Assert.False(game.PlayButton.IsActive);
    }

    // ---- back key ----

    [Fact]
    public void BackOpensTheExitPopupAndTheNextPressHidesIt()
    {
        // Without start screens nothing else is up to take the key, so the first press goes to the
        // exit popup.
        using var game = new SmallScreensGame(startScreens: false);
        game.Back();
        Assert.True(game.Exit.IsActive);
        game.StepSeconds(0.3);

        game.Back();
        game.StepSeconds(0.3);
        Assert.False(game.Exit.IsActive);

        // Hidden, not opened again by the same press in a later frame.
        game.Step(5);
        Assert.False(game.Exit.IsActive);
    }

    [Fact]
    public void BackWithTheRecordEndPopupUpAsksItAndOpensNoExitPopup()
    {
        using var game = new SmallScreensGame(startScreens: false);
        var record = game.Scene.FindObjectOfType<RecordEndPopup>()!;
        // An empty take is enough here, as the test looks only at who answers the back key.
        record.Init([], 2);
        record.Show();
        game.StepSeconds(0.3);

        game.Back();
        Assert.True(record.Confirming);
        Assert.False(game.Exit.IsActive);

        // The first press turns the record-end popup to its discard question, and the second
        // closes it. Neither may reach the exit popup.
        game.Back();
        game.StepSeconds(0.3);
        Assert.False(record.IsActive);
        Assert.False(game.Exit.IsActive);
    }

    [Fact]
    public void BackWithThePerDrumSlidersUpClosesThemOnly()
    {
        using var game = new SmallScreensGame(startScreens: false);
        // The sliders take the press for themselves: one press closes them and is used up, so the
        // exit popup stays down.
        game.Kit.Drums.ToggleAdvancedVolume();
        game.Back();
        Assert.False(game.Kit.Drums.AdvancedVoulmeShowed);
        Assert.False(game.Exit.IsActive);
    }

    // ---- closing the window ----

    [Fact]
    public void ClosingTheWindowAsksAndASecondCloseQuits()
    {
        using var game = new SmallScreensGame(startScreens: false);
        // False means the window must stay open because something was asked; true lets it close.
        Assert.False(game.CloseWindow());
        Assert.True(game.Exit.IsActive);
        Assert.True(game.CloseWindow());
    }

    [Fact]
    public void ClosingTheWindowDuringTheSplashQuitsAtOnce()
    {
        using var game = new SmallScreensGame(before: NoHint);
        // One second is well inside the three of the splash, when there is nothing yet to ask the
        // player about.
        game.StepSeconds(1);
        Assert.True(game.CloseWindow());
    }

    [Fact]
    public void ClosingTheWindowDuringARecordingWithHitsOpensTheRecordEndPopupFirst()
    {
        using var game = new TopPanelGame();
        game.TapRecord();
        game.StepSeconds(0.25);
        // This single hit decides the outcome: a take with hits is offered for saving, while one
        // without any goes to the exit question instead.
        game.TapPad(DrumsGUIManager.SnareName);
        var closing = game.Runtime.Scene.FindObjectOfType<WindowClosing>()!;
        var exit = game.Runtime.Scene.FindObjectOfType<ExitPopup>()!;

        Assert.False(closing.RequestClose());
        game.StepSeconds(0.3);
        Assert.True(game.PopupOpen);
        Assert.False(game.Recorder.IsRecording);
        // The take stopped by the close request must still hold its one hit when the popup
        // receives it.
        Assert.Single(game.Popup.SongDrumList!);
        Assert.False(exit.IsActive);

        // With the take's popup up a close asks to discard, as the back key does; nothing is lost unasked.
        Assert.False(closing.RequestClose());
        Assert.True(game.Popup.Confirming);
        Assert.False(exit.IsActive);
    }

    [Fact]
    public void ClosingTheWindowRightAfterASaveAsksToExitAndNotAboutTheGoingPopup()
    {
        using var game = new TopPanelGame();
        game.RecordTake(DrumsGUIManager.KickName);
        game.SaveAs("Groove");
        // The popup goes once the disk has the song: its file at the next frame boundary, the list at the one after.
        game.Step(2);
        // The popup is still on screen but already on its way out, so the close request has to
        // pass it by and go to the exit popup.
        Assert.True(game.Popup.IsHiding);
        var closing = game.Runtime.Scene.FindObjectOfType<WindowClosing>()!;

        Assert.False(closing.RequestClose());
        Assert.True(game.Runtime.Scene.FindObjectOfType<ExitPopup>()!.IsActive);
        Assert.False(game.Popup.Confirming);
        Assert.True(closing.RequestClose());
    }

    [Fact]
    public void ACloseWhileTheExitPopupGoesDownShowsItAgainInsteadOfQuitting()
    {
        using var game = new SmallScreensGame(startScreens: false);
        game.Exit.Show();
        game.StepSeconds(0.3);
        // The tap starts the popup's hiding, and the close request comes before any time has
        // passed to finish it.
        game.Tap(game.ExitPart(ExitPopupPaths.Cancel));
        Assert.False(game.CloseWindow());
        game.StepSeconds(0.3);
        // Still active after the time a hide takes, so the request brought the popup back and did
        // not merely catch it before it vanished.
        Assert.True(game.Exit.IsActive);
    }

    [Fact]
    public void ClosingTheWindowDuringARecordingWithNoHitsAsksToExit()
    {
        using var game = new TopPanelGame();
        game.TapRecord();
        game.StepSeconds(0.25);
        var closing = game.Runtime.Scene.FindObjectOfType<WindowClosing>()!;
        Assert.False(closing.RequestClose());
        Assert.True(game.Runtime.Scene.FindObjectOfType<ExitPopup>()!.IsActive);
        // With nothing played there is no take to save, so the record-end popup must not appear.
        Assert.False(game.PopupOpen);
    }
}
