/*
 * Drives ProcessTakeExporter from end to end: each export starts a real child process on a
 * temporary data folder, and the tests check the outcome, the message and the file it leaves. The
 * constructor saves one song and builds the exporter that both tests use, and Dispose deletes the
 * folder.
 */
using Kestrom.Audio;
using Kestrom.Desktop.Hosting;
using Kestrom.Engine.Persistence;
using Kestrom.Percussion.Utils;
using Kestrom.Percussion.Utils.Export;

namespace Kestrom.Desktop.Tests.Hosting;

/// <summary>The export a screen of the running kit asks for: this program run again with --export.</summary>
public sealed class ProcessTakeExporterTests : IDisposable
{
    private readonly string root = Directory.CreateTempSubdirectory("kestrom-export-process-").FullName;
    private readonly MemoryPreferencesStore preferences = new();
    private readonly ProcessTakeExporter exporter;

    public ProcessTakeExporterTests()
    {
        // A name that is also an option of the program: it must reach the export as a name.
        SavedTakeFolder.Write(root, "--force", new Drum(SoundNames.Kick1, 0.2f));
        // The child is the desktop program's dll from the test output folder, run through the
        // dotnet command, so dotnet must be on the path.
        exporter = new ProcessTakeExporter("dotnet", [Path.Combine(AppContext.BaseDirectory, "Kestrom.Desktop.dll")], root, preferences);
    }

    private string Out(string name) => Path.Combine(root, name);

    [Fact]
    public async Task ExportsInAProcessOfItsOwnAndReplacesOnlyWhatThePlayerConfirmed()
    {
        var done = await exporter.ExportAsync("--force", Out("take.mid"), overwriteConfirmed: false);
        Assert.True(done.Succeeded, done.Message);
        Assert.Contains("Exported \"--force\"", done.Message);
        // One export flushes the preferences once. A separate process cannot see changes still
        // held in this one's memory.
        Assert.Equal(1, preferences.FlushCount);

        File.WriteAllText(Out("take.mid"), "mine");
        Assert.True(exporter.WouldReplace(Out("take.mid")));
        // WouldReplace only reports that the file is there. An unconfirmed export is still refused
        // with Exists and leaves the content alone, so the answer does not rest on the caller
        // having asked first.
        var refused = await exporter.ExportAsync("--force", Out("take.mid"), overwriteConfirmed: false);
        Assert.Equal(ExportOutcome.Exists, refused.Outcome);
        Assert.Equal("mine", File.ReadAllText(Out("take.mid")));

        var replaced = await exporter.ExportAsync("--force", Out("take.mid"), overwriteConfirmed: true);
        Assert.True(replaced.Succeeded, replaced.Message);
        Assert.Equal("MThd", File.ReadAllText(Out("take.mid"))[..4]);
    }

    [Fact]
    public async Task TellsAMissingSongApartFromAFailedWrite()
    {
        var missing = await exporter.ExportAsync("Nope", Out("nope.wav"), false);
        // The song exists here and only the target folder is missing, so the two failures differ
        // in cause and must map to different outcomes.
        var unwritable = await exporter.ExportAsync("--force", Out("no-folder/take.wav"), false);
        Assert.Equal((ExportOutcome.MissingSong, ExportOutcome.Unwritable), (missing.Outcome, unwritable.Outcome));
        Assert.Contains("no saved song named \"Nope\"", missing.Message);
        Assert.Contains("does not exist", unwritable.Message);
    }

    public void Dispose()
    {
        try { Directory.Delete(root, recursive: true); } catch (IOException) { }
    }
}
