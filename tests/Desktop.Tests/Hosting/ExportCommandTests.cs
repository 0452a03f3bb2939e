/*
 * Runs the export inside the test process against a temporary data folder holding one saved song,
 * Beat, then checks the exit code, the text on each console stream and the files left behind. The
 * constructor saves the song, Run parses the arguments and captures the console around
 * ExportCommand.Run, and Dispose removes the folder. Console.Out and Console.Error belong to the
 * whole process, so the class sits in a collection that does not run in parallel with others.
 */
using Kestrom.Audio;
using Kestrom.Desktop.Hosting;
using Kestrom.Percussion.Songs.SongFile;
using Kestrom.Percussion.Utils;

namespace Kestrom.Desktop.Tests.Hosting;

/// <summary>The export from the command line, as a script sees it: exit codes and one line of message.</summary>
[Collection(nameof(ConsoleCapture))]
public sealed class ExportCommandTests : IDisposable
{
    private readonly string root = Directory.CreateTempSubdirectory("kestrom-export-cli-").FullName;

    public ExportCommandTests()
    {
        // xUnit makes a new instance for each case, so a test may damage or delete Beat without
        // affecting the next.
        SavedTakeFolder.Write(root, "Beat", new Drum(SoundNames.Kick1, 0.2f), new Drum(SoundNames.Crash1, 0.3f));
    }

    private (int Code, string Out, string Err) Run(params string[] args)
    {
        // A parse error fails the test here, so the codes returned come from ExportCommand.Run
        // alone, bad targets included.
        var options = CommandLineOptions.Parse(["--data-dir", root, .. args]);
        Assert.Null(options.Error);
        var (oldOut, oldErr) = (Console.Out, Console.Error);
        var (o, e) = (new StringWriter(), new StringWriter());
        Console.SetOut(o);
        Console.SetError(e);
        // Tuple items are evaluated left to right: the export finishes before either writer is
        // read.
        try { return (ExportCommand.Run(options), o.ToString(), e.ToString()); }
        finally { Console.SetOut(oldOut); Console.SetError(oldErr); }
    }

    private string Out(string name) => Path.Combine(root, name);

    [Fact]
    public void ExportsBothFilesAndSaysWhereOnOneLine()
    {
        var wav = Run("--export", "Beat", "--to", Out("beat.wav"));
        var mid = Run("--export", "Beat", "--to", Out("beat.mid"));
        Assert.Equal((0, ""), (wav.Code, wav.Err));
        Assert.Equal((0, ""), (mid.Code, mid.Err));
        // Empty output would also split into one piece; the next assertion is what proves the line
        // has text.
        Assert.Single(wav.Out.TrimEnd().Split('\n'));
        Assert.Contains(Out("beat.wav"), wav.Out);
        // RIFF opens a WAV file and MThd a standard MIDI file, so the extension of the target
        // picked the format.
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(File.ReadAllBytes(Out("beat.wav")), 0, 4));
        Assert.Equal("MThd", System.Text.Encoding.ASCII.GetString(File.ReadAllBytes(Out("beat.mid")), 0, 4));
    }

    [Theory]
    [InlineData("Nope", "nope.wav", ExportCommand.MissingSong, "no saved song named \"Nope\"")]
    [InlineData("Beat", "beat.ogg", ExportCommand.BadTarget, ".wav or .mid")]
    [InlineData("Beat", "missing/beat.wav", ExportCommand.BadTarget, "does not exist")]
    [InlineData("Beat", "taken.mid", ExportCommand.BadTarget, "already exists. Add --force to replace it.")]
    public void FailsWithACodeAndOneLine(string song, string file, int code, string message)
    {
        // Written for every row, though only the last one targets it: no failure may touch a file
        // already there.
        File.WriteAllText(Out("taken.mid"), "mine");
        var r = Run("--export", song, "--to", Out(file));
        Assert.Equal((code, ""), (r.Code, r.Out));
        Assert.Single(r.Err.TrimEnd().Split('\n'));
        Assert.Contains(message, r.Err);
        Assert.Equal("mine", File.ReadAllText(Out("taken.mid")));
    }

    public static TheoryData<string, string> UnreadableSongs => new()
    {
        { "garbage", "beat.mid" },
        { "garbage", "beat.wav" },
        { "too long", "beat.wav" },
        { "fifo", "beat.mid" },
    };

    [Theory]
    [MemberData(nameof(UnreadableSongs))]
    public void AnUnreadableSongIsRefusedWithACodeAndNoFile(string damage, string file)
    {
        // The songs list still names Beat, so the expected code is UnreadableSong and not
        // MissingSong.
        var songFile = Path.Combine(root, SongFiles.FolderName, "Beat.data");
        File.Delete(songFile);
        switch (damage)
        {
            case "garbage": File.WriteAllBytes(songFile, [1, 2, 3, 4, 5]); break;
            // Well-formed bytes from the real writer, but 3e38 is close to the largest float,
            // about 3.4e38.
            case "too long": File.WriteAllBytes(songFile, SongFileWriter.ToBytes([new Drum(SoundNames.Kick1, 0.2f), new Drum(SoundNames.Crash1, 3e38f)])); break;
            default:
                if (!OperatingSystem.IsLinux()) return;
                // Opening a FIFO that has no writer blocks, so an export that simply opened it
                // would hang here.
                using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", songFile)) mkfifo.WaitForExit();
                break;
        }

        var r = Run("--export", "Beat", "--to", Out(file));

        Assert.Equal((ExportCommand.UnreadableSong, ""), (r.Code, r.Out));
        Assert.Contains("cannot be read", r.Err);
        Assert.False(File.Exists(Out(file)));
        // The trailing wildcard also catches leftovers with a longer name, such as beat.mid.tmp.
        Assert.Empty(Directory.GetFiles(root, "*" + Path.GetExtension(file) + "*"));
    }

    [Fact]
    public void ForceReplacesAnExistingFile()
    {
        File.WriteAllText(Out("taken.mid"), "mine");
        Assert.Equal(0, Run("--export", "Beat", "--to", Out("taken.mid"), "--force").Code);
        Assert.Equal("MThd", File.ReadAllText(Out("taken.mid"))[..4]);
    }

    public void Dispose()
    {
        try { Directory.Delete(root, recursive: true); } catch (IOException) { }
    }
}

/// <summary>Tests that swap the process's console run one at a time.</summary>
[CollectionDefinition(nameof(ConsoleCapture), DisableParallelization = true)]
public sealed class ConsoleCapture;
