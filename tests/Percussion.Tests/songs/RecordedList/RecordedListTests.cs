/*
 * Checks how the recorded-songs panel builds, plays and deletes its rows. Each test makes its own
 * RecordedListGame, saves songs before opening the panel, then steps frames, because the rows
 * arrive over several frames and move up a frame after a delete. Taps go through screen positions,
 * so an overlay lying over a row really takes the touch. The outcome is compared in the places
 * that must agree: the rows on screen, SongsManager.Instance.songs, the stored list and the song
 * files.
 */
using Kestrom.Engine.Diagnostics;
using Kestrom.Engine.Scene;
using Kestrom.Engine.UI;
using Kestrom.Percussion.Songs.RecordedList;
using Kestrom.Percussion.Songs.SongFile;
using Kestrom.Percussion.Utils;
using GameMode = Settings.GameMode;
using Paths = Kestrom.Percussion.Songs.RecordedList.RecordedListPaths;

namespace Kestrom.Percussion.Tests.Songs.RecordedList;

public sealed class RecordedListTests
{
    /// <summary>
    /// The lengths are in seconds, and the defaults cover a mixed time, one under a minute and
    /// whole minutes. Tests that start playback pass short lengths instead. The order of saving is
    /// the order of the rows.
    /// </summary>
    private static void SaveABC(int a = 75, int b = 5, int c = 240)
    {
        RecordedListGame.Save("A", a);
        RecordedListGame.Save("B", b);
        RecordedListGame.Save("C", c);
    }

    [Fact]
    public void WithNoSavedSongThePanelShowsThePlaceholderAndNoRows()
    {
        using var game = new RecordedListGame();
        game.Open();
        // Four frames are more than a first row would need, so the empty list is not just a list
        // still being built.
        game.Step(4);
        Assert.True(game.Placeholder.ActiveSelf);
        Assert.Contains("No recorded songs yet", RecordedListGame.Text(game.Placeholder, Paths.PlaceholderText), StringComparison.Ordinal);
        Assert.Empty(game.Rows);
    }

    [Fact]
    public void ThreeSongsAreSizedAFrameLaterThenComeOneAFrameOldestFirstWithTheirLengths()
    {
        using var game = new RecordedListGame();
        SaveABC();
        game.Open();
        Assert.False(game.Placeholder.ActiveSelf);

        // The first frame sets the content's height and makes no row yet.
        game.Step();
        Assert.Empty(game.Rows);
        // Three rows of 30 take twice their height.
        Assert.Equal(180f, game.ContentHeight, 2);

        var counts = new List<int>();
        // Sampling after each frame gives 1, 2, 3 and then 3 again: one row a frame, and none
        // added once the songs run out.
        for (int f = 0; f < 4; f++) { game.Step(); counts.Add(game.Rows.Count); }
        Assert.Equal([1, 2, 3, 3], counts);
        Assert.Equal(["A", "B", "C"], game.RowNames);
        // Each row has a slot of 180 / 3 = 60 and sits at its middle, so row i is at -(30 + 60 *
        // i): -30, -90, -150.
        Assert.Equal([-30f, -90f, -150f], game.RowYs);
        float listWidth = game.Panel.Find(PanelResizer.LIST_PATH)!.GetComponent<RectTransform>()!.SizeDelta.X;
        Assert.All(game.Rows, r => Assert.Equal(listWidth / 2, r.LocalPosition.X));
        Assert.Equal(["A", "B", "C"], game.Rows.Select(r => RecordedListGame.Text(r, Paths.RowName)));
        // The times are minutes and seconds with two digits each: 75 s is 1 * 60 + 15, shown as
        // "01:15".
        Assert.Equal(["01:15", "00:05", "04:00"], game.Rows.Select(r => RecordedListGame.Text(r, Paths.RowTime)));
        Assert.Equal("B", game.Row("B").GetComponent<RecordedSong>()!.SongName);
    }

    // A file copied into the folder may bear a name of 250 characters; it must not run on under the row's buttons.
    [Fact]
    public void ANameWiderThanTheRowEndsInDotsBeforeTheButtonsAndAShortOneIsShownWhole()
    {
        using var game = new RecordedListGame();
        // 35 times 7 characters plus 3 makes 248. The closing "end" keeps the name from ending in
        // a space.
        var longName = string.Concat(Enumerable.Repeat("Groove ", 35)) + "end";
        RecordedListGame.Save("Short");
        RecordedListGame.Save(longName);
        game.OpenWithRows();
        game.Step(2);

        TextLabel Label(string song) => game.Row(song).Find(Paths.RowName)!.GetComponent<TextLabel>()!;
        Assert.Equal("Short", Label("Short").ShownText);
        var shown = Label(longName).ShownText;
        Assert.EndsWith("\u2026", shown, StringComparison.Ordinal);
        // Dropping the last character removes the ellipsis, and what is left must be the unchanged
        // beginning of the name.
        Assert.StartsWith(shown[..^1], longName, StringComparison.Ordinal);
        // The bounds are wide because the cut depends on the width of the letters and not on a
        // fixed count.
        Assert.InRange(shown.Length, 10, 60);
        // Shortening affects the shown text alone; the label keeps the full name.
        Assert.Equal(longName, Label(longName).Text);
    }

    [Fact]
    public void DeletingAConfirmedSongTakesItsRowItsStoredEntryAndItsFileAndMovesTheRestUpAFrameLater()
    {
        using var game = new RecordedListGame();
        SaveABC();
        game.OpenWithRows();

        game.Tap("B", Paths.RowDelete);
        Assert.True(game.Confirmation.ActiveSelf);
        Assert.Equal("Delete \"B\"? This cannot be undone.", RecordedListGame.Text(game.Confirmation, Paths.ConfirmQuestion));
        // Nothing may leave the store while the question is unanswered.
        Assert.Equal(["A", "B", "C"], game.StoredSongs);

        game.TapIn(game.Confirmation, Paths.ConfirmYes);

        Assert.False(game.Confirmation.ActiveSelf);
        Assert.Equal(["A", "C"], game.RowNames);
        Assert.Equal(["A", "C"], game.StoredSongs);
        // Two rows of 60 make 120. The height shrinks at once, but C still stands at -150 in this
        // frame and moves to -90 in the next.
        Assert.Equal(120f, game.ContentHeight, 2);
        Assert.Equal([-30f, -150f], game.RowYs);
        game.Step();
        Assert.Equal([-30f, -90f], game.RowYs);
        // The file goes once the list without it is on disk.
        Assert.False(File.Exists(SongFiles.PathOf("B")));
        Assert.True(File.Exists(SongFiles.PathOf("C")));
    }

    [Fact]
    public void DeletingTheLastSongShowsThePlaceholderAndLeavesTheListItsWidth()
    {
        using var game = new RecordedListGame();
        RecordedListGame.Save("Only");
        game.OpenWithRows();
        // The width is remembered because resizing to no rows must bring the height to 0 and leave
        // the width as it was.
        float width = game.ContentWidth;

        game.Delete("Only");

        Assert.True(game.Placeholder.ActiveSelf);
        Assert.Empty(game.Rows);
        Assert.Empty(game.StoredSongs);
        Assert.Equal(width, game.ContentWidth);
        Assert.Equal(0f, game.ContentHeight, 2);
    }

    // A list written by another program may leave a song's name out (it loads with none): its row, shown
    // with an empty name, must delete that song rather than nothing, or the row comes back at every opening.
    [Fact]
    public void ASongStoredWithoutANameIsDeletedFromItsRow()
    {
        using var game = new RecordedListGame();
        // The song is added directly, without a file, since Save needs a name to write one.
        SongsManager.Instance.AddSong(new Song { songTime = 5 });
        RecordedListGame.Save("Kept");
        game.OpenWithRows();
        Assert.Equal(["", "Kept"], game.RowNames);

        // The row is found by its empty name, so the panel has to match the shown "" to a song
        // whose stored name is missing.
        game.Delete("");

        Assert.Equal(["Kept"], SongsManager.Instance.songs.Select(s => s.songName));
        Assert.Equal(["Kept"], game.StoredSongs);
        // Opening again rebuilds the rows from the songs, which would bring the nameless row back
        // if just the row had been removed.
        game.Close();
        game.OpenWithRows();
        Assert.Equal(["Kept"], game.RowNames);
    }

    [Fact]
    public void OnlyDeletingTheCurrentSongClearsItAndTheSongNameOnTheTopPanel()
    {
        // The setting for song names is switched on before the game is built, so that the top
        // panel has a name to show and later to clear.
        using var game = new RecordedListGame(before: s => s.SetValue(Settings.SettingsValuesNames.SongNames, true));
        SaveABC(a: 2, b: 2, c: 2);
        game.OpenWithRows();
        game.Tap("A", Paths.RowPlay);
        var songName = game.Runtime.Scene.FindObjectOfType<TopPanelGUIManager>()!.SceneObject
            .Find(Kestrom.Percussion.Screens.TopPanel.TopPanelPaths.RecordingCanvas + "/" + Kestrom.Percussion.Screens.TopPanel.TopPanelPaths.SongName)!
            .GetComponentInChildren<TextLabel>(includeInactive: true)!;
        Assert.Equal("A", songName.Text);

        // Playing a song closes the list, so it is opened again before the deletes.
        game.OpenWithRows();
        game.Delete("B");
        Assert.Equal("A", songName.Text);
        Assert.Equal("A", GameManager.Instance!.CurrentSong?.songName);

        // A is the current song, so this delete must clear both the label and CurrentSong, which
        // deleting B left alone.
        game.Delete("A");
        Assert.Equal("", songName.Text);
        Assert.Null(GameManager.Instance!.CurrentSong);
    }

    [Fact]
    public void ATouchWhileTheConfirmationIsUpNeverReachesTheRowsAndBesideItsPlateCancels()
    {
        using var game = new RecordedListGame();
        SaveABC();
        game.OpenWithRows();
        var player = game.Kit.Root.GetComponent<DrumsPlayer>()!;

        // The delete button pressed twice without an answer: the second touch lands on the shade over it.
        game.Tap("A", Paths.RowDelete);
        game.Tap("A", Paths.RowDelete);
        Assert.False(game.Confirmation.ActiveSelf);
        // An empty ConfirmingSong means that no delete is pending, so a later yes cannot act on a
        // song from a cancelled question.
        Assert.Equal("", game.Manager.ConfirmingSong);

        // Over another row's play button: the question goes, the row does nothing.
        game.Tap("B", Paths.RowDelete);
        game.Tap("A", Paths.RowPlay);
        Assert.False(game.Confirmation.ActiveSelf);
        Assert.False(player.IsPlaying);
        // Play would have closed the panel, so finding it open is a second sign that the touch did
        // not reach the row.
        Assert.True(game.Panel.ActiveSelf);

        // On the plate itself, away from its buttons: nothing at all.
        game.Tap("B", Paths.RowDelete);
        // The offset of 40 from the plate's centre keeps the touch on the plate but off its
        // buttons.
        game.Kit.Tap(RecordedListGame.Middle(game.Confirmation.Find(Paths.Plate)!) + new System.Numerics.Vector2(0, -40));
        Assert.True(game.Confirmation.ActiveSelf);
        game.TapIn(game.Confirmation, Paths.ConfirmNo);

        game.Tap("A", Paths.RowDelete);
        game.TapIn(game.Confirmation, Paths.ConfirmNo);
        Assert.False(game.Confirmation.ActiveSelf);
        Assert.Equal(["A", "B", "C"], game.RowNames);
        Assert.Equal(["A", "B", "C"], game.StoredSongs);
    }

    [Fact]
    public void ClosingWithTheConfirmationUpHidesItAndReopeningShowsAFreshList()
    {
        using var game = new RecordedListGame();
        SaveABC();
        game.OpenWithRows();
        game.Tap("B", Paths.RowDelete);

        game.Close();
        game.Step();
        Assert.False(game.Confirmation.ActiveSelf);
        // Children is read here and not Rows, which skips destroyed objects: after one frame the
        // old rows must be gone from the content itself.
        Assert.Empty(game.Content.Children);

        game.OpenWithRows();
        Assert.False(game.Confirmation.ActiveSelf);
        Assert.Equal(["A", "B", "C"], game.RowNames);
        // Leftovers from the first opening would show up as doubled names or shifted positions.
        Assert.Equal([-30f, -90f, -150f], game.RowYs);
    }

    [Fact]
    public void PlayInDemoSongModeSwitchesToFreePlayClosesThePanelAndStartsTheSong()
    {
        // The menu's own panel, opened from the menu's bar: play closes the list and the menu around it.
        using var game = new RecordedListGame(before: s => s.SetValue(Settings.SettingsValuesNames.GameMode, GameMode.DemoSong), inMenu: true);
        SaveABC(a: 3);
        game.OpenWithRows();
        Assert.True(game.Panel.ActiveInHierarchy);

        game.Tap("A", Paths.RowPlay);

        Assert.Equal(GameMode.FreePlay, game.Kit.Settings.GetGameModeValue(Settings.SettingsValuesNames.GameMode));
        Assert.False(game.Panel.ActiveSelf);
        Assert.False(game.Menu!.MenuShown);
        // Assert.Same requires the very object held by the manager, not an equal copy of the song.
        Assert.Same(SongsManager.Instance.GetSong("A"), GameManager.Instance!.CurrentSong);
        Assert.True(game.Kit.Root.GetComponent<DrumsPlayer>()!.IsPlaying);
    }

    [Fact]
    public void ASongDeletedWhileTheRowsAreStillComingLeavesTheOthersToComeInTheirPlaces()
    {
        using var game = new RecordedListGame();
        string[] names = ["A", "B", "C", "D", "E", "F"];
        foreach (var name in names) RecordedListGame.Save(name);
        game.Open();
        // One frame sets the size and the next makes the first row, so A can be deleted while five
        // rows are still to come.
        game.Step(2);
        Assert.Equal(["A"], game.RowNames);

        // The two taps take four frames: the list is still making rows when the delete lands.
        game.Delete("A");
        // Guards the test itself: with five rows already present, the delete would not have landed
        // during the building and the checks below would prove nothing.
        Assert.True(game.Rows.Count < 5, "the rows were all made before the delete");
        game.Step(3);

        Assert.Equal(names[1..], game.RowNames);
        // The five remaining rows fill the slots without a gap, from -30 down to -(30 + 60 * 4) =
        // -270, although A was removed midway.
        Assert.Equal([-30f, -90f, -150f, -210f, -270f], game.RowYs);
        Assert.DoesNotContain(game.Kit.Host.Log, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void ASongWhoseFileWouldLieOutsideTheSongFolderLeavesTheListButNoFileIsTouched()
    {
        using var game = new RecordedListGame();
        // A name an older or edited store may hold: its "file" would be the data directory's Outside.data.
        var outside = Path.Combine(game.Runtime.Places.DataDirectory, "Outside.data");
        Directory.CreateDirectory(game.Runtime.Places.DataDirectory);
        File.WriteAllText(outside, "not a song of the list");
        // Added through the manager and not through Save, which would also try to write a file
        // under this name.
        SongsManager.Instance.AddSong(new Song("../Outside", [], 4));
        RecordedListGame.Save("Kept");
        game.OpenWithRows();

        game.Tap("../Outside", Paths.RowDelete);
        game.TapIn(game.Confirmation, Paths.ConfirmYes);

        // The row and the stored entry go, but the delete must stop at the file, because its path
        // climbs out of the song folder. The log records that refusal.
        Assert.True(File.Exists(outside));
        Assert.True(game.Kit.Host.Logged("leads outside the DrumSongs folder"));
        Assert.False(game.Confirmation.ActiveSelf);
        Assert.Equal(["Kept"], game.StoredSongs);
        Assert.Equal(["Kept"], game.RowNames);
    }
}
