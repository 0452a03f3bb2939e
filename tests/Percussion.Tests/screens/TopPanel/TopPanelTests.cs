/*
 * Plays through the top panel as a user would: recording, playing, switching modes and typing a
 * song name. Tests drive a TopPanelGame with taps, keys and stepped time, then read the panel's
 * clock text, button states, recorder and popup. Ending a take has two outcomes that many tests
 * rest on: without hits it vanishes and the clock returns to zero, with hits the record-end popup
 * opens holding them. Songs and the current song are reached through the SongsManager and
 * GameManager instances.
 */
using Kestrom.Audio;
using Kestrom.Engine.Input;
using Kestrom.Percussion.Kit;
using Kestrom.Percussion.Screens.TopPanel;
using Kestrom.Percussion.Utils;

namespace Kestrom.Percussion.Tests.Screens.TopPanel;

public sealed class TopPanelTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each starts with a freshly
    /// built scene, and Dispose tears it down afterwards.
    /// </summary>
    private readonly TopPanelGame game = new();

    public void Dispose() => game.Dispose();

    [Fact]
    public void RecordThenRecordAgainWithNoHitsEndsSilently()
    {
        game.TapRecord();
        Assert.True(game.Recorder.IsRecording);
        Assert.True(game.RecordButton.IsActive);
        // The clock shows completed seconds, so 2.5 reads as 00:02 and is not rounded up.
        game.StepSeconds(2.5);
        Assert.Equal("00:02", game.Time);

        game.TapRecord();
        game.StepSeconds(0.5);

        Assert.False(game.Recorder.IsRecording);
        Assert.False(game.Recorder.IsPause);
        Assert.False(game.RecordButton.IsActive);
        Assert.Equal("00:00", game.Time);
        Assert.False(game.PopupOpen);
    }

    /// <summary>
    /// The seconds are split by 60: 65 gives 1 and 5, each padded to two digits. 239 and 240 lie on
    /// either side of the recording limit.
    /// </summary>
    [Theory]
    [InlineData(0, "00:00")]
    [InlineData(7, "00:07")]
    [InlineData(59, "00:59")]
    [InlineData(65, "01:05")]
    [InlineData(239, "03:59")]
    [InlineData(240, "04:00")]
    public void TimeReadsMinutesAndTwoDigitSeconds(int seconds, string shown) =>
        Assert.Equal(shown, TopPanelGUIManager.FormatTime(seconds));

    [Fact]
    public void ARecordingLeftRunningStopsAtTheLimitAndOpensThePopupWith240Seconds()
    {
        game.TapRecord();
        // One hit is needed here, since a take without hits would end without the popup.
        game.TapPad(DrumsGUIManager.KickName);
        // Slightly more than 65 seconds, so the tick to 01:05 is surely past when the text is
        // read.
        game.StepSeconds(65.05);
        Assert.Equal("01:05", game.Time);
        var seen = new HashSet<string>();
        // The time bound ends the loop if the limit never stops the recording; the assertions
        // below then fail where the test would otherwise hang.
        while (game.Recorder.IsRecording && game.Runtime.Clock.Time < 300)
        {
            game.Step();
            // The text is collected every frame because 03:59 has already been replaced when the
            // loop ends.
            seen.Add(game.Time);
        }

        Assert.Contains("03:59", seen);
        // After stopping at the limit the clock keeps its final value, unlike a take without hits,
        // which resets it.
        Assert.Equal("04:00", game.Time);
        Assert.Equal(240, game.Panel.Counter);
        Assert.False(game.RecordButton.IsActive);
        Assert.True(game.PopupOpen);
        Assert.Equal(240, game.Popup.SongTime);
        Assert.Single(game.Popup.SongDrumList!);
    }

    [Fact]
    public void EachRecordingStartsFromZeroWithAFreshRecorder()
    {
        game.TapRecord();
        game.StepSeconds(3.2);
        game.TapRecord();
        // The Recorder property reads the panel anew each time, so the first recorder has to be
        // held here to compare it with the next.
        var first = game.Recorder;

        game.TapRecord();
        game.StepSeconds(1.2);

        Assert.NotSame(first, game.Recorder);
        // A counter carried over from the first take's 3 seconds would show 4.
        Assert.Equal(1, game.Panel.Counter);
        Assert.Equal("00:01", game.Time);
        // Finished recorders do not pile up on the panel.
        game.TapRecord();
        // The tap before this one ended the second take and this one starts a third, so three
        // recordings have been started when the components are counted.
        game.TapRecord();
        game.Step();
        Assert.Single(game.PanelObject.GetComponents<SongRecorder>());
    }

    /// <summary>
    /// Play first ends the running take, then acts as an ordinary press of play.
    /// </summary>
    [Fact]
    public void PlayDuringARecordingWithoutHitsDiscardsItQuietly()
    {
        game.TapRecord();
        game.StepSeconds(1.5);

        game.TapPlay();

        Assert.False(game.Recorder.IsRecording);
        Assert.False(game.RecordButton.IsActive);
        Assert.Equal("00:00", game.Time);
        Assert.False(game.PopupOpen);
        // No current song: play opens the recorded-songs list to pick one.
        Assert.True(game.Kit.Runtime.Scene.FindObjectOfType<MainMenuGUIManager>()!.recordedList!.ActiveSelf);
    }

    [Fact]
    public void PlayDuringARecordingWithHitsEndsItThroughThePopup()
    {
        game.TapRecord();
        game.StepSeconds(0.5);
        game.TapPad(DrumsGUIManager.SnareName);
        game.StepSeconds(0.5);

        game.TapPlay();
        game.Step();

        Assert.False(game.Recorder.IsRecording);
        Assert.False(game.RecordButton.IsActive);
        Assert.True(game.PopupOpen);
        // Assert.Single returns the only element, so this checks both that one hit was kept and
        // that it is the snare.
        Assert.Equal(SoundNames.SnareDrum1, Assert.Single(game.Popup.SongDrumList!).DrumNumber);
    }

    /// <summary>
    /// After the mode come the expected visibility of the recording controls, the free-play face
    /// and the demo-song face. The play button has no column because it stays visible in both
    /// modes.
    /// </summary>
    [Theory]
    [InlineData(Settings.GameMode.FreePlay, true, true, false)]
    [InlineData(Settings.GameMode.DemoSong, false, false, true)]
    public void TheModeDecidesWhatTheStripShows(Settings.GameMode mode, bool recordingControls, bool freeFace, bool demoFace)
    {
        game.Settings.SetValue(Settings.SettingsValuesNames.GameMode, mode);
        game.Step();

        Assert.Equal(recordingControls, game.Part(TopPanelPaths.RecordingButton).ActiveSelf);
        Assert.Equal(recordingControls, game.Part(TopPanelPaths.TrackListButton).ActiveSelf);
        Assert.Equal(recordingControls, game.Part(TopPanelPaths.RecordingCanvas).ActiveInHierarchy);
        Assert.True(game.Part(TopPanelPaths.PlayButton).ActiveInHierarchy);
        Assert.Equal(freeFace, game.Part(TopPanelPaths.FreePlay).ActiveSelf);
        Assert.Equal(demoFace, game.Part(TopPanelPaths.DemoSong).ActiveSelf);
    }

    [Fact]
    public void TheAutoDrummerLeavesTheStripAsItWas()
    {
        // Demo song is set first so that the strip differs from its free-play look. Going to the
        // auto drummer straight from free play could not tell "left alone" from "reset to free
        // play".
        game.Settings.SetValue(Settings.SettingsValuesNames.GameMode, Settings.GameMode.DemoSong);
        game.Settings.SetValue(Settings.SettingsValuesNames.GameMode, Settings.GameMode.AutoDrummer);
        game.Step();

        Assert.False(game.Part(TopPanelPaths.RecordingButton).ActiveSelf);
        Assert.True(game.Part(TopPanelPaths.DemoSong).ActiveSelf);
        Assert.False(game.Part(TopPanelPaths.FreePlay).ActiveSelf);
    }

    /// <summary>
    /// Free play and demo song swap. From the auto drummer a tap leaves the mode unchanged, yet the
    /// change event is still raised once.
    /// </summary>
    [Theory]
    [InlineData(Settings.GameMode.FreePlay, Settings.GameMode.DemoSong)]
    [InlineData(Settings.GameMode.DemoSong, Settings.GameMode.FreePlay)]
    [InlineData(Settings.GameMode.AutoDrummer, Settings.GameMode.AutoDrummer)]
    public void TheModeIndicatorSwitchesBetweenFreePlayAndDemoSong(Settings.GameMode from, Settings.GameMode to)
    {
        game.Settings.SetValue(Settings.SettingsValuesNames.GameMode, from);
        game.Step();
        int events = 0;
        // Subscribed after the starting mode is set, so the count holds just what the tap raises.
        Settings.OnGameModeChange += () => events++;

        game.TapMode();

        Assert.Equal(to, game.Settings.GetGameModeValue(Settings.SettingsValuesNames.GameMode));
        Assert.Equal(1, events);
    }

    [Fact]
    public void AModeChangeDiscardsARunningTakeButAnUnchangedModeKeepsIt()
    {
        game.TapRecord();
        game.TapPad(DrumsGUIManager.KickName);
        game.StepSeconds(1.1);

        // Writes the mode that is already in force. The take has to survive it: the clock goes on
        // to 2.1 seconds, and the snare joins the kick as a second hit.
        game.Settings.SetValue(Settings.SettingsValuesNames.GameMode, Settings.GameMode.FreePlay);
        game.StepSeconds(1);
        Assert.True(game.Recorder.IsRecording);
        Assert.True(game.RecordButton.IsActive);
        Assert.Equal("00:02", game.Time);
        game.TapPad(DrumsGUIManager.SnareName);
        Assert.Equal(2, game.Recorder.GetRecorderData().Count);

        // This tap really changes the mode. The take is dropped although it has hits, and no popup
        // offers to save it, in contrast to ending it with record or play.
        game.TapMode();
        game.Step(2);
        Assert.False(game.Recorder.IsRecording);
        Assert.False(game.RecordButton.IsActive);
        Assert.Equal("00:00", game.Time);
        Assert.False(game.PopupOpen);
    }

    [Fact]
    public void InDemoSongModePlayStartsAndStopsTheDemoSong()
    {
        // The demo-song player shows its state on the panel's play button: on from its Play, off from its Stop.
        game.TapMode();
        // The tap has switched from free play to demo song; from here the play button drives the
        // demo song and not a recorded one.
        game.Step(2);

        game.TapPlay();
        game.Step(2);
        Assert.True(game.PlayButton.IsActive);

        game.TapPlay();
        game.Step(2);
        Assert.False(game.PlayButton.IsActive);
    }

    [Fact]
    public void RAnswersTheRecordButtonAndPThePlayButton()
    {
        game.Key(Key.R);
        Assert.True(game.Recorder.IsRecording);
        Assert.True(game.RecordButton.IsActive);
        game.StepSeconds(0.3);
        game.Key(Key.Space); // the kick
        game.StepSeconds(0.3);

        // P during a take with a hit behaves like a tap on play: it ends the take, and the half
        // second after it gives the popup time to open.
        game.Key(Key.P);
        game.StepSeconds(0.5);

        Assert.False(game.Recorder.IsRecording);
        Assert.False(game.RecordButton.IsActive);
        Assert.True(game.PopupOpen);
        Assert.Equal(SoundNames.Kick1, Assert.Single(game.Popup.SongDrumList!).DrumNumber);
    }

    [Fact]
    public void TypingANameTriggersNeitherTheButtonsNorThePads()
    {
        game.RecordTake(DrumsGUIManager.KickName);
        // The take's own kick is already among the hits, so later counts are compared with this
        // number and not with zero.
        int hits = game.Kit.Hits.Count;
        var take = game.Recorder;

        foreach (var key in new[] { Key.R, Key.P, Key.Space, Key.S, Key.A })
        {
            // Sends both the key press and the text, as a keyboard does. The press must not reach
            // the buttons or the pads, while the text must reach the field.
            game.Key(key);
            // Key.Space would turn into the word "space", so it is mapped to a blank; the five
            // keys together then spell "rp sa".
            game.Type(key == Key.Space ? " " : key.ToString().ToLowerInvariant());
        }

        Assert.Equal("rp sa", game.NameField.Text);
        Assert.Equal(hits, game.Kit.Hits.Count);
        Assert.Same(take, game.Recorder);
        Assert.False(take.IsRecording);
        Assert.True(game.PopupOpen);

        // Even with the field not focused the kit stays silent while the popup is up.
        game.NameField.Blur();
        game.Key(Key.Space);
        game.Key(Key.R);
        Assert.Equal(hits, game.Kit.Hits.Count);
        // Each recording gets a new recorder, so finding the same one shows that R started
        // nothing.
        Assert.Same(take, game.Recorder);
    }

    /// <summary>
    /// The drum names are on at the start, and the two key hints follow each toggle.
    /// </summary>
    [Fact]
    public void TheKeysAreShownOnTheButtonsWhileTheDrumNamesAre()
    {
        var hints = new[] { TopPanelPaths.RecordKeyHint, TopPanelPaths.PlayKeyHint };
        Assert.All(hints, h => Assert.True(game.Part(h).ActiveSelf));

        game.Kit.Drums.ToggleDrumsNames();
        game.Step();
        Assert.All(hints, h => Assert.False(game.Part(h).ActiveSelf));

        game.Kit.Drums.ToggleDrumsNames();
        game.Step();
        Assert.All(hints, h => Assert.True(game.Part(h).ActiveSelf));
    }

    [Fact]
    public void SwitchingSongNamesOnShowsTheCurrentSongsName()
    {
        var song = TopPanelGame.Listed("Groove");
        SongsManager.Instance.songs.Add(song);
        GameManager.Instance!.CurrentSong = song;
        var label = game.Part(TopPanelPaths.RecordingCanvas).Find(TopPanelPaths.SongName)!;
        Assert.False(label.ActiveSelf);

        // The label has to be shown and filled by the setting change itself, as no frame is
        // stepped before it is read.
        game.Settings.SetValue(Settings.SettingsValuesNames.SongNames, true);
        Assert.True(label.ActiveSelf);
        Assert.Equal("Groove", label.GetComponent<Kestrom.Engine.UI.TextLabel>()!.Text);

        game.Panel.ResetSongName();
        Assert.Equal("", label.GetComponent<Kestrom.Engine.UI.TextLabel>()!.Text);
    }

    // No songs at all, or a current song no longer in the list (deleted; a namesake does not count): play
    // opens the menu on the recorded-songs list for the player to pick one, and plays nothing.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void PlayWithoutAListedCurrentSongOpensTheRecordedList(bool songsListed)
    {
        if (songsListed)
        {
            SongsManager.Instance.songs.Add(TopPanelGame.Listed("Older"));
            SongsManager.Instance.songs.Add(TopPanelGame.Listed("Groove"));
            // Listed builds a new Song on each call, so the current song shares its name with the
            // second entry but is not that entry.
            GameManager.Instance!.CurrentSong = TopPanelGame.Listed("Groove");
        }

        game.TapPlay();

        var menu = game.Kit.Runtime.Scene.FindObjectOfType<MainMenuGUIManager>()!;
        Assert.True(menu.mainMenu!.ActiveSelf);
        Assert.True(menu.recordedList!.ActiveSelf);
        Assert.False(game.Kit.Root.GetComponent<DrumsPlayer>()!.IsPlaying);

        game.TapPlay(); // a second press leaves the list open: it only opens
        Assert.True(menu.recordedList.ActiveSelf);
    }

    [Fact]
    public void PlayReplaysTheCurrentSongOnThePadsAndStopsItAgain()
    {
        game.Settings.SetValue(Settings.SettingsValuesNames.SongNames, true);
        game.RecordTake(DrumsGUIManager.KickName, DrumsGUIManager.SnareName);
        game.SaveAs("Groove");
        game.StepSeconds(0.5);
        // The newly saved song is the last in the list. It has to be made current, or play would
        // open the list of recorded songs.
        GameManager.Instance!.CurrentSong = SongsManager.Instance.songs[^1];
        var player = game.Kit.Root.GetComponent<DrumsPlayer>()!;
        // The taps made while recording were counted as hits too; clearing them leaves the
        // replayed ones.
        game.Kit.Hits.Clear();

        game.TapPlay();
        Assert.True(player.IsPlaying);
        Assert.True(game.PlayButton.IsActive);
        Assert.Equal("Groove", game.Part(TopPanelPaths.RecordingCanvas).Find(TopPanelPaths.SongName)!.GetComponent<Kestrom.Engine.UI.TextLabel>()!.Text);
        // RecordTake put the kick at about 0.25 seconds and the snare at about 0.5, so at 0.4 just
        // the kick has sounded.
        game.StepSeconds(0.4);
        Assert.Equal([DrumsGUIManager.KickName], game.Kit.Hits.Select(h => h.Pad));

        game.TapPlay();
        Assert.False(player.IsPlaying);
        Assert.False(game.PlayButton.IsActive);
        // Runs well past the snare's time; still having one hit shows that stopping cancelled the
        // rest of the song.
        game.StepSeconds(1);
        Assert.Single(game.Kit.Hits);
        Assert.Equal("00:00", game.Time);
    }
}
