/*
 * Checks what CommandLineOptions.Parse makes of an argument array: the values it reads, the
 * defaults it leaves, and the text it puts in Error when it refuses. Error is null for accepted
 * input, which is how the tests tell the two outcomes apart. Most cases need nothing but strings;
 * the output path cases build a temporary folder, since Parse looks at the disk for those options.
 */
using Kestrom.Desktop.Hosting;

namespace Kestrom.Desktop.Tests.Hosting;

public sealed class CommandLineOptionsTests
{
    [Fact]
    public void ReadsEveryOption()
    {
        // The bare names s.png, c.wav and l.json resolve against the working directory, so that
        // has to take new files for Error to stay null.
        var o = CommandLineOptions.Parse(["--data-dir", "/tmp/d", "--window", "1024x768", "--dev", "--frames", "120",
            "--screenshot", "s.png", "--no-audio", "--audio-capture", "c.wav", "--layout-out", "l.json", "--fullscreen", "--gallery", "--audio-period", "512"]);
        Assert.Null(o.Error);
        Assert.Equal(("/tmp/d", 1024, 768, true, 120, "s.png"), (o.DataDirectory, o.WindowWidth, o.WindowHeight, o.Development, o.Frames!.Value, o.Screenshot));
        Assert.Equal(("c.wav", "l.json", true, true, true, 512), (o.AudioCapture, o.LayoutOut, o.NoAudio, o.Fullscreen, o.Gallery, o.AudioPeriod!.Value));
        // With no arguments Frames stays null rather than 0, so a caller can tell "not given" from
        // a number.
        var d = CommandLineOptions.Parse(Array.Empty<string>());
        Assert.Equal((1280, 720, (int?)null, false, false), (d.WindowWidth, d.WindowHeight, d.Frames, d.Development, d.Gallery));
    }

    [Fact]
    public void ExportTakesTheWordAfterItWholeEvenWhenItLooksLikeAnOption()
    {
        // The first --force is the value of --export and --x.wav the value of --to; only the last
        // --force sets the flag. Other options differ: "--data-dir --dev" below is refused as a
        // missing value.
        var o = CommandLineOptions.Parse(["--export", "--force", "--to", "--x.wav", "--force"]);
        Assert.Null(o.Error);
        Assert.Equal(("--force", "--x.wav", true), (o.Export, o.ExportTo, o.Force));
    }

    /// <summary>
    /// The rows cover malformed values (12x), well-formed ones out of range (100x100, or a period
    /// of 32 or 10000 where 512 passes), missing values, and options that need or exclude another.
    /// </summary>
    [Theory]
    [InlineData("--window 12x", "--window wants")]
    [InlineData("--window 100x100", "--window wants")]
    [InlineData("--frames 0", "--frames wants")]
    [InlineData("--audio-period 32", "--audio-period wants")]
    [InlineData("--audio-period 10000", "--audio-period wants")]
    [InlineData("--frames", "--frames needs a value")]
    [InlineData("--data-dir --dev", "--data-dir needs a value")]
    [InlineData("--screenshot a.png", "--screenshot needs --frames")]
    [InlineData("--bogus", "Unknown option \"--bogus\"")]
    [InlineData("--midi-in", "--midi-in needs a value")]
    [InlineData("--no-midi --midi-in /dev/midi1", "--no-midi and --midi-in")]
    [InlineData("--export Beat", "--export needs --to")]
    [InlineData("--export", "--export needs a value")]
    [InlineData("--to beat.wav", "--to goes with --export")]
    [InlineData("--export Beat --to", "--to needs a value")]
    [InlineData("--force", "--force goes with --export")]
    public void RefusesBadInputWithAClearMessage(string line, string message)
    {
        // Splitting on spaces means no argument in a row can itself hold a space.
        var o = CommandLineOptions.Parse(line.Split(' '));
        Assert.NotNull(o.Error);
        Assert.Contains(message, o.Error);
    }

    [Fact]
    public void ReadsTheMidiOptions()
    {
        var raw = CommandLineOptions.Parse(["--midi-in", "/dev/snd/midiC1D0"]);
        Assert.Equal(("/dev/snd/midiC1D0", false), (raw.MidiIn, raw.NoMidi));
        var off = CommandLineOptions.Parse(["--no-midi"]);
        Assert.Equal(((string?)null, true), (off.MidiIn, off.NoMidi));
        Assert.Contains("--midi-in PATH", CommandLineOptions.Usage);
        Assert.Contains("--no-midi", CommandLineOptions.Usage);
    }

    [Theory]
    [InlineData("--screenshot")]
    [InlineData("--audio-capture")]
    [InlineData("--layout-out")]
    public void AnOutputPathThatCannotBeWrittenIsRefusedBeforeAnyFrame(string option)
    {
        var dir = Directory.CreateTempSubdirectory("kestrom-options-");
        try
        {
            // --frames 3 is passed each time because --screenshot is refused without it, which
            // would hide the path message looked for here.
            string? Error(string path) => CommandLineOptions.Parse(new[] { "--frames", "3", option, path }).Error;

            Assert.Null(Error(Path.Combine(dir.FullName, "shot.png")));
            Assert.Empty(dir.GetFileSystemInfos()); // the check leaves nothing behind

            Assert.Contains("does not exist", Error(Path.Combine(dir.FullName, "missing", "shot.png")));
            Assert.Contains("is a folder", Error(dir.FullName));

            var file = Path.Combine(dir.FullName, "old.png");
            File.WriteAllText(file, "old");
            Assert.Null(Error(file));
            Assert.Equal("old", File.ReadAllText(file)); // an existing picture is not emptied by the check

            // A path under a file, as if the file were a folder.
            Assert.Contains("does not exist", Error(Path.Combine(file, "shot.png")));

            // A folder that takes no new files: made read-only for a user, /sys for root (whom modes do not stop).
            if (OperatingSystem.IsLinux() && Environment.IsPrivilegedProcess)
                Assert.Contains("cannot write", Error("/sys/shot.png"));
            else if (!OperatingSystem.IsWindows())
            {
                var locked = Directory.CreateDirectory(Path.Combine(dir.FullName, "locked"));
                // Read and execute without write: the folder can be entered and listed, but no
                // file can be created in it.
                File.SetUnixFileMode(locked.FullName, UnixFileMode.UserRead | UnixFileMode.UserExecute);
                // The write bit is put back even when the assertion throws, so that the recursive
                // delete below can clear whatever the folder holds.
                try { Assert.Contains("cannot write", Error(Path.Combine(locked.FullName, "shot.png"))); }
                finally { File.SetUnixFileMode(locked.FullName, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute); }
            }
        }
        finally { dir.Delete(recursive: true); }
    }
}
