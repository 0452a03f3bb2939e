/*
 * Follows an export from a row's button through the format choice, the question about replacing a
 * file and the wait for the disk, to the exporter and the status text. Most tests use the game's
 * VirtualExporter, whose task stays pending until the test calls Succeed, End or Throw, so the
 * state during an export can be checked frame by frame. After ending the task a test must step the
 * game before it reads the new status. The last test swaps in WorkerTakeExporter and checks the
 * file it really writes.
 */
using Kestrom.Engine.Diagnostics;
using Kestrom.Percussion.Songs.Export;
using Kestrom.Percussion.Songs.RecordedList;
using Kestrom.Percussion.Utils;
using Paths = Kestrom.Percussion.Songs.RecordedList.RecordedListPaths;

namespace Kestrom.Percussion.Tests.Songs.RecordedList;

public sealed class RecordedListExportTests
{
    /// <summary>
    /// The songs are saved before the panel opens, so OpenWithRows steps enough frames for both
    /// rows. The caller disposes the game.
    /// </summary>
    private static RecordedListGame WithSongs(bool withExporter = true)
    {
        var game = new RecordedListGame(withExporter: withExporter);
        RecordedListGame.Save("Groove", 12);
        RecordedListGame.Save("Fill", 3);
        game.OpenWithRows();
        return game;
    }

    /// <summary>
    /// Goes as far as the panel can without a further answer: if the target file exists, this ends
    /// with the replace question up and no call to the exporter.
    /// </summary>
    private static void Choose(RecordedListGame game, string song, string format)
    {
        game.Tap(song, Paths.RowExport);
        Assert.True(game.ExportChoice.ActiveSelf);
        game.TapIn(game.ExportChoice, format);
        // The export starts once the preferences are on disk: a frame later.
        game.Step();
    }

    private static bool Lit(RecordedListGame game, string format) =>
        game.ExportChoice.Find(format + "/" + RecordedListScene.ChosenName)!.ActiveSelf;

    [Theory]
    [InlineData(Paths.ExportWav, ".wav", ExportFormat.Wav)]
    [InlineData(Paths.ExportMidi, ".mid", ExportFormat.Midi)]
    public void AnExportRunsOffTheGameThreadIntoTheMusicFolderAndSaysWhereItSaved(string button, string extension, ExportFormat format)
    {
        using var game = WithSongs();
        Assert.Equal("Exports go to " + game.MusicFolder, game.Manager.ExportStatus);

        Choose(game, "Groove", button);

        var target = Path.Combine(game.MusicFolder, "Groove" + extension);
        // The false is the overwrite confirmation: no such file existed, so no question was asked.
        Assert.Equal([("Groove", target, false)], game.Exporter.Calls);
        // The virtual exporter does not create folders, so the folder must have been made before
        // the export was handed over. Succeed writes its file there.
        Assert.True(Directory.Exists(game.MusicFolder));
        Assert.False(game.ExportChoice.ActiveSelf);
        // The frames go on while the export runs, and the rows stay usable.
        game.Step(10);
        Assert.Equal("Exporting…", game.Manager.ExportStatus);
        // Opening a delete question and answering no shows that the rows respond during an export
        // without changing the songs.
        game.Tap("Fill", Paths.RowDelete);
        Assert.True(game.Confirmation.ActiveSelf);
        game.TapIn(game.Confirmation, Paths.ConfirmNo);

        // The task's continuations run asynchronously, so the result is looked for after further
        // frames and not right after this call.
        game.Exporter.Succeed();
        game.Step(2);

        Assert.Equal("Saved to " + target, game.Manager.ExportStatus);
        Assert.False(game.Manager.IsExporting);
        Assert.Equal(format, ExportPreferences.Load().format);
        // The chosen format must be kept apart from the stored settings, which may not mention it.
        Assert.DoesNotContain("Export", game.Kit.Game.Stored("Settings"), StringComparison.Ordinal);
        // The choice offers the format chosen last first.
        game.Tap("Fill", Paths.RowExport);
        Assert.Equal("Export \"Fill\"", RecordedListGame.Text(game.ExportChoice, Paths.ExportTitle));
        // Comparing the pair checks both marks at once: after a WAV export it must be (true,
        // false), after a MIDI export (false, true).
        Assert.Equal((format == ExportFormat.Wav, format == ExportFormat.Midi), (Lit(game, Paths.ExportWav), Lit(game, Paths.ExportMidi)));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AnExistingFileIsReplacedOnlyWhenThePlayerSaysSo(bool replace)
    {
        using var game = WithSongs();
        // The folder is made here because the panel has not exported yet. The text in the file
        // later tells whether it was replaced or left alone.
        Directory.CreateDirectory(game.MusicFolder);
        var target = Path.Combine(game.MusicFolder, "Groove.wav");
        File.WriteAllText(target, "the player's own mix");

        Choose(game, "Groove", Paths.ExportWav);

        Assert.True(game.ReplaceQuestion.ActiveSelf);
        Assert.Equal("Replace Groove.wav?", RecordedListGame.Text(game.ReplaceQuestion, Paths.ReplaceQuestion));
        Assert.Empty(game.Exporter.Calls);
        game.TapIn(game.ReplaceQuestion, replace ? Paths.ReplaceYes : Paths.ReplaceNo);
        game.Step();

        Assert.False(game.ReplaceQuestion.ActiveSelf);
        if (replace)
        {
            // The player's yes reaches the exporter as true in the third value, where an export
            // without a conflict passes false.
            Assert.Equal([("Groove", target, true)], game.Exporter.Calls);
            game.Exporter.Succeed("new take");
            game.Step();
            Assert.Equal("new take", File.ReadAllText(target));
        }
        else
        {
            Assert.Empty(game.Exporter.Calls);
            Assert.Equal("the player's own mix", File.ReadAllText(target));
            // Refusing brings back the idle status, so the panel does not look as if an export
            // were still running.
            Assert.Equal("Exports go to " + game.MusicFolder, game.Manager.ExportStatus);
        }
    }

    /// <summary>
    /// An export can fail in two ways: a returned result, whose message is shown as it is, or a
    /// faulted task, whose exception message gets "The export failed: " in front.
    /// </summary>
    [Theory]
    [InlineData(false, "No space left on the disk.")]
    [InlineData(true, "The export failed: The pipe broke.")]
    public void AFailedExportSaysWhyAndTheNextOneCanStart(bool threw, string message)
    {
        using var game = WithSongs();
        Choose(game, "Groove", Paths.ExportMidi);

        if (threw) game.Exporter.Throw(new IOException("The pipe broke."));
        else game.Exporter.End(new ExportResult(ExportOutcome.Unwritable, "No space left on the disk."));
        game.Step();

        Assert.Equal(message, game.Manager.ExportStatus);
        Assert.Contains(game.Kit.Host.Log, l => l.Level == LogLevel.Error && l.Text == message);
        // A second call reaching the exporter shows that the failure ended the first export and
        // did not leave the panel busy.
        Choose(game, "Fill", Paths.ExportMidi);
        Assert.Equal(2, game.Exporter.Calls.Count);
    }

    [Fact]
    public void TheExportStartsOnlyOnceTheSongsListIsOnDisk()
    {
        // The export reads the list from the disk: a song saved a moment ago must be there first.
        using var game = WithSongs();
        var disk = game.Kit.Host.Disk;
        // While the disk is held its writes do not finish, so five more frames must not start the
        // export. This shows that it waits for the write and not for a number of frames.
        disk.Held = true;
        game.Tap("Groove", Paths.RowExport);
        game.TapIn(game.ExportChoice, Paths.ExportMidi);

        game.Step(5);

        Assert.Empty(game.Exporter.Calls);
        Assert.Equal("Exporting…", game.Manager.ExportStatus);
        Assert.True(game.Manager.IsExporting);
        // The newest entry in the disk's history names the write that the export is waiting for.
        Assert.Equal("the preferences, before an export", disk.History[^1]);

        disk.Release();
        game.Step();
        Assert.Single(game.Exporter.Calls);
    }

    [Fact]
    public void CancellingTheChoiceOrTouchingBesideItExportsNothingAndLeavesTheRows()
    {
        using var game = WithSongs();
        var player = game.Kit.Root.GetComponent<DrumsPlayer>()!;
        game.Tap("Groove", Paths.RowExport);
        game.TapIn(game.ExportChoice, Paths.ExportCancel);
        Assert.False(game.ExportChoice.ActiveSelf);

        // The shade lies over the first row's play button.
        game.Tap("Groove", Paths.RowExport);
        // This tap is aimed at the play button but meets the shade: it must close the choice and
        // not start the song.
        game.Tap("Groove", Paths.RowPlay);
        Assert.False(game.ExportChoice.ActiveSelf);
        Assert.False(player.IsPlaying);

        Assert.Empty(game.Exporter.Calls);
        // The folder is created for an actual export, so backing out must leave no empty folder
        // behind.
        Assert.False(Directory.Exists(game.MusicFolder));
    }

    [Fact]
    public void AnExportThatEndsWhileThePanelIsClosedIsReportedWhenItOpensAgain()
    {
        using var game = WithSongs();
        Choose(game, "Groove", Paths.ExportWav);
        // The panel closes with the export pending, and the result arrives while it is inactive.
        // It must still be there to show at the next opening.
        game.Close();
        game.Exporter.Succeed();
        game.Step(3);

        game.OpenWithRows();

        Assert.Equal("Saved to " + Path.Combine(game.MusicFolder, "Groove.wav"), game.Manager.ExportStatus);
        Assert.True(game.Kit.Host.Logged("Saved to "));
    }

    [Fact]
    public void WithoutAnExporterTheListSaysSoAndWritesNothing()
    {
        using var game = WithSongs(withExporter: false);
        Choose(game, "Groove", Paths.ExportWav);
        Assert.Equal("Export is not available in this window.", game.Manager.ExportStatus);
        Assert.False(Directory.Exists(game.MusicFolder));
    }

    [Fact]
    public void WithTheKitsOwnExporterTheWavIsRenderedBesideTheRunningKitAndTheListSaysWhereItSaved()
    {
        using var game = WithSongs(withExporter: false);
        // Declared after the game, the exporter is disposed before it, while the runtime it was
        // given still exists.
        using var exporter = new WorkerTakeExporter(game.Runtime);
        game.Runtime.SetService<ITakeExporter>(exporter);

        Choose(game, "Groove", Paths.ExportWav);
        // The rendering takes real time beside the stepped frames, so the loop runs until the
        // export ends. The bound of 2,000,000 frames turns a hang into a failed status check
        // below.
        for (int frames = 0; game.Manager.IsExporting && frames < 2_000_000; frames++) game.Step();

        var target = Path.Combine(game.MusicFolder, "Groove.wav");
        Assert.Equal("Saved to " + target, game.Manager.ExportStatus);
        // A plain PCM WAV header takes 44 bytes, so a longer file holds sound data as well.
        Assert.True(new FileInfo(target).Length > 44);
        // The WAV must be alone in the folder, with no temporary file left beside it.
        Assert.Equal(["Groove.wav"], Directory.EnumerateFileSystemEntries(game.MusicFolder).Select(Path.GetFileName));
    }
}
