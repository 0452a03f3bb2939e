/*
 * Exports saved takes and checks the outcome, the message and what is left on disk. The export
 * tests each build their own ExportFolder, save takes into it, run an export and then look at the
 * output folder or the file written there. Where the folder's full listing is compared, a stray
 * partial or temporary file fails the test just as a wrong outcome does. The last test has no
 * export: it reads preferences through OfflineKit from a path that is not a regular file.
 */
using Kestrom.Audio;
using Kestrom.Percussion.Songs.Export;
using Kestrom.Percussion.Songs.SongFile;
using Kestrom.Percussion.Utils;

namespace Kestrom.Percussion.Tests.Songs.Export;

/// <summary>What an export refuses, and that it never replaces a file nobody agreed to replace.</summary>
public sealed class TakeExportTests
{
    /// <summary>
    /// Each row is a song name, a target relative to the output folder, and the outcome expected.
    /// Two rows depend on the setup in the test: "Unfiled" loses its data file after being saved,
    /// and "a-folder.wav" is already a directory.
    /// </summary>
    public static TheoryData<string, string, ExportOutcome> Refusals => new()
    {
        { "Beat", "beat.mp3", ExportOutcome.UnknownExtension },
        { "Beat", "beat", ExportOutcome.UnknownExtension },
        { "Nope", "nope.wav", ExportOutcome.MissingSong },
        { "beat", "beat.mid", ExportOutcome.MissingSong }, // names are case-sensitive, as in the songs list
        { "Unfiled", "unfiled.mid", ExportOutcome.MissingSong },
        { "Beat", "no-such-folder/beat.wav", ExportOutcome.Unwritable },
        { "Beat", "a-folder.wav", ExportOutcome.Unwritable },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void RefusesWithAClearMessageAndWritesNothing(string song, string file, ExportOutcome outcome)
    {
        using var folder = new ExportFolder();
        folder.Save("Beat", new Drum(SoundNames.Kick1, 0.1f));
        folder.Save("Unfiled", new Drum(SoundNames.Kick1, 0.1f));
        // Only the data file goes, so whatever else Save recorded for the song stays; a song
        // without its file must still count as missing.
        File.Delete(Path.Combine(folder.Places.DataDirectory, SongFiles.FolderName, "Unfiled.data"));
        Directory.CreateDirectory(folder.Out("a-folder.wav"));

        var result = folder.Export(song, file);

        Assert.Equal(outcome, result.Outcome);
        Assert.False(result.Succeeded);
        Assert.DoesNotContain('\n', result.Message);
        // The directory made in the setup is the sole entry allowed, so a refusal may not create
        // "no-such-folder" either.
        Assert.Equal(["a-folder.wav"], Directory.EnumerateFileSystemEntries(folder.Out("")).Select(Path.GetFileName));
    }

    [Theory]
    [InlineData("take.wav")]
    [InlineData("take.mid")]
    public void AnExistingFileIsReplacedOnlyWhenTheCallerConfirms(string file)
    {
        using var folder = new ExportFolder();
        folder.Save("Take", new Drum(SoundNames.Kick1, 0.1f));
        File.WriteAllText(folder.Out(file), "mine");
        var asked = new List<string>();

        var refused = folder.Export("Take", file);
        // The callback notes the path it is asked about and then declines, while the call before
        // passes no callback at all; both must end as Exists.
        var declined = folder.Export("Take", file, p => { asked.Add(p); return false; });
        Assert.Equal((ExportOutcome.Exists, ExportOutcome.Exists), (refused.Outcome, declined.Outcome));
        // One entry means the question came once, and with the full path.
        Assert.Equal([Path.GetFullPath(folder.Out(file))], asked);
        Assert.Equal("mine", File.ReadAllText(folder.Out(file)));

        var replaced = folder.Export("Take", file, _ => true);
        Assert.True(replaced.Succeeded, replaced.Message);
        Assert.NotEqual("mine", File.ReadAllText(folder.Out(file)));
        // Nothing of the write is left beside the file.
        Assert.Equal([file], Directory.EnumerateFileSystemEntries(folder.Out("")).Select(Path.GetFileName));
    }

    [Fact]
    public void AMidiExportHoldsTheSavedHitsAndLeavesThePreferencesAlone()
    {
        using var folder = new ExportFolder();
        Drum[] hits = [new(SoundNames.Kick1, 0.5f), new(SoundNames.SnareDrum1, 0.25f)];
        folder.Save("Take", hits);
        // ToDictionary takes a separate copy, so a change made by the export would show in the
        // comparison at the end.
        var before = folder.Preferences.Values.ToDictionary();

        // The upper-case extension must select MIDI just as ".mid" does.
        var result = folder.Export("Take", "take.MID");

        Assert.True(result.Succeeded, result.Message);
        // The expected bytes come from the hits in memory, so sounds and delays must survive being
        // saved and loaded.
        Assert.Equal(TakeMidiWriter.ToBytes(hits), File.ReadAllBytes(folder.Out("take.MID")));
        Assert.Equal(before, folder.Preferences.Values.ToDictionary());
    }

    [Fact]
    public void AStoppedRenderLeavesNothingBehind()
    {
        using var folder = new ExportFolder();
        folder.Save("Take", new Drum(SoundNames.Crash1, 0.5f));
        using var stop = new CancellationTokenSource();
        // Cancelling before the run starts keeps the result independent of how fast the render is.
        stop.Cancel();

        var result = TakeExport.Run(folder.Places, folder.Preferences, "Take", folder.Out("take.wav"), cancel: stop.Token);

        Assert.Equal(ExportOutcome.Cancelled, result.Outcome);
        Assert.Empty(Directory.EnumerateFileSystemEntries(folder.Out("")));
    }

    [Fact]
    public void AFifoInPlaceOfThePreferencesFileGivesTheDefaultsWithoutWaitingForAWriter()
    {
        // On other systems the test returns here and passes without checking anything.
        if (!OperatingSystem.IsLinux()) return;
        var dir = Directory.CreateTempSubdirectory("kestrom-prefs-fifo-").FullName;
        try
        {
            var fifo = Path.Combine(dir, "preferences.xml");
            // Opening a fifo for reading normally blocks until something opens it for writing, and
            // nothing here does, so a plain read would hang the test instead of failing an
            // assertion.
            using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", [fifo])) mkfifo.WaitForExit();

            var copy = OfflineKit.CopyOfPreferences(fifo);

            Assert.False(copy.HasKey(SongsManager.PREFS_KEY));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
