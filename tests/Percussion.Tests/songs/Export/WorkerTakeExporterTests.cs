using Kestrom.Audio;
using Kestrom.Percussion.Kit;
using Kestrom.Percussion.Songs.Export;
using Kestrom.Percussion.Songs.SongFile;
using Kestrom.Percussion.Tests.Kit;
using Kestrom.Percussion.Utils;

namespace Kestrom.Percussion.Tests.Songs.Export;

/// <summary>The export from the recorded-songs list, run inside the kit on a worker with a kit of its own.</summary>
public sealed class WorkerTakeExporterTests : IDisposable
{
    private readonly KitGame kit = new();
    private readonly WorkerTakeExporter exporter;
    private readonly string outFolder = Directory.CreateTempSubdirectory("kestrom-worker-export-").FullName;

    public WorkerTakeExporterTests() => exporter = new WorkerTakeExporter(kit.Runtime);

    private string Out(string file) => Path.Combine(outFolder, file);

    /// <summary>A take saved as the recorder saves one: its file, and its entry in the songs list (unsaved
    /// preferences included: the export reads the kit's values, not its file).</summary>
    private static void Saved(string name, params Drum[] hits)
    {
        SongFiles.Write(name, hits);
        SongsManager.Instance.AddSong(new Song(name, [.. hits], 1));
    }

    /// <summary>The player plays on, a snare touch every few frames, until the export is done. Awaited only
    /// once complete, so the test goes on on the kit's thread.</summary>
    private async Task<ExportResult> PlayUntilDone(Task<ExportResult> export)
    {
        for (int frames = 0; !export.IsCompleted && frames < 2_000_000; frames++)
        {
            if (frames % 4 == 0) kit.TapPad(DrumsGUIManager.SnareName);
            else kit.Step();
        }
        Assert.True(export.IsCompleted, "the export did not end");
        return await export;
    }

    [Fact]
    public async Task AWavRendersBesideTheRunningKitAndSharesNothingWithIt()
    {
        Saved("Crashes", new Drum(SoundNames.Crash1, 0.1f), new Drum(SoundNames.Crash1, 0.3f), new Drum(SoundNames.Kick1, 0.2f));
        var gameManager = GameManager.Instance;
        var songs = SongsManager.Instance;
        int settingsEvents = 0;
        Settings.OnSettingsChange += () => settingsEvents++;

        var result = await PlayUntilDone(exporter.ExportAsync("Crashes", Out("crashes.wav"), overwriteConfirmed: false));

        Assert.True(result.Succeeded, result.Message);
        Assert.Equal(3, result.Render!.Hits);
        Assert.True(new FileInfo(Out("crashes.wav")).Length > 44);
        // The export's kit pressed its own pads: the running kit heard only the player's snare.
        Assert.NotEmpty(kit.Hits);
        Assert.All(kit.Hits, h => Assert.Equal(DrumsGUIManager.SnareName, h.Pad));
        Assert.Same(gameManager, GameManager.Instance);
        Assert.Same(songs, SongsManager.Instance);
        Assert.Equal(0, settingsEvents);
        Assert.Equal(0, exporter.Running);
    }

    [Fact]
    public async Task TheQuitStopsARunningRenderAndLeavesNoFileBehind()
    {
        // The longest take, four minutes of hits: far longer to render than the quit takes to come.
        Saved("Long", Enumerable.Range(0, 960).Select(i => new Drum(i % 2 == 0 ? SoundNames.Kick1 : SoundNames.Crash1, 0.25f)).ToArray());

        var export = exporter.ExportAsync("Long", Out("long.wav"), overwriteConfirmed: false);
        exporter.Dispose();

        Assert.True(export.IsCompleted, "the quit waits for the worker");
        Assert.Equal(ExportOutcome.Cancelled, (await export).Outcome);
        Assert.Empty(Directory.EnumerateFileSystemEntries(outFolder));
        var later = exporter.ExportAsync("Long", Out("later.mid"), overwriteConfirmed: false);
        Assert.Equal(ExportOutcome.Cancelled, (await later).Outcome);
        Assert.Empty(Directory.EnumerateFileSystemEntries(outFolder));
    }

    [Fact]
    public async Task AnExistingFileIsReplacedOnlyWithThePlayersWordAndAMissingSongIsToldApart()
    {
        Saved("Take", new Drum(SoundNames.Kick1, 0.2f));
        File.WriteAllText(Out("take.mid"), "mine");

        var refused = await PlayUntilDone(exporter.ExportAsync("Take", Out("take.mid"), overwriteConfirmed: false));
        var missing = await PlayUntilDone(exporter.ExportAsync("Nope", Out("nope.mid"), overwriteConfirmed: false));
        Assert.Equal((ExportOutcome.Exists, ExportOutcome.MissingSong), (refused.Outcome, missing.Outcome));
        Assert.Equal("mine", File.ReadAllText(Out("take.mid")));

        var replaced = await PlayUntilDone(exporter.ExportAsync("Take", Out("take.mid"), overwriteConfirmed: true));
        Assert.True(replaced.Succeeded, replaced.Message);
        Assert.Equal("MThd", File.ReadAllText(Out("take.mid"))[..4]);
    }

    public void Dispose()
    {
        exporter.Dispose();
        kit.Dispose();
        try { Directory.Delete(outFolder, recursive: true); } catch (IOException) { }
    }
}
