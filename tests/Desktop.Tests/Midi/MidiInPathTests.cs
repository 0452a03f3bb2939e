using System.Diagnostics;
using Kestrom.Desktop.Midi;
using Kestrom.Engine.Diagnostics;
using Kind = Kestrom.Desktop.Midi.MidiInPath.Kind;

namespace Kestrom.Desktop.Tests.Midi;

/// <summary><c>--midi-in</c> against the kinds of file a user may hand it: only what can carry MIDI is read,
/// and anything else is one log line with MIDI off, not a core spinning on <c>/dev/zero</c>.</summary>
public sealed class MidiInPathTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("kestrom-midi-in-").FullName;
    private readonly List<string> lines = new();

    // A log scope of the test's own: tests running beside it write into theirs.
    private readonly IDisposable logEntry;

    public MidiInPathTests()
    {
        var scope = new LogScope { DevelopmentBuild = true };
        scope.LineWritten += Listen;
        logEntry = scope.Enter();
    }

    private void Listen(LogLevel level, string text) { lock (lines) lines.Add(text); }

    public void Dispose()
    {
        logEntry.Dispose();
        Directory.Delete(dir, recursive: true);
    }

    [Theory]
    [InlineData("fifo", true, null)]
    [InlineData("plain file", true, null)]      // a recorded stream, read once to its end
    [InlineData("missing", true, null)]         // a device not plugged in yet: the reader looks again every second
    [InlineData("/dev/zero", false, "is not a MIDI device or FIFO (character device 1:5")]
    [InlineData("/dev/null", false, "is not a MIDI device or FIFO (character device 1:3")]
    [InlineData("/dev/urandom", false, "is not a MIDI device or FIFO")]
    [InlineData("folder", false, "is a directory")]
    public void OnlyWhatCanCarryMidiIsReadAndTheRestIsToldOnce(string what, bool read, string? told)
    {
        if (!OperatingSystem.IsLinux()) return;
        string path = what switch
        {
            "fifo" => Fifo(),
            "plain file" => Write(Path.Combine(dir, "take.mid.raw"), [0x99, 0x24, 0x7F]),
            "missing" => Path.Combine(dir, "midiC9D0"),
            "folder" => dir,
            _ => what,
        };

        using var midi = MidiInputs.Choose(noMidi: false, path); // never started: choosing opens nothing

        Assert.Equal(read, midi is RawMidiInput);
        lock (lines)
        {
            if (told is null) Assert.DoesNotContain(lines, l => l.Contains("--midi-in", StringComparison.Ordinal));
            else Assert.Single(lines, l => l.Contains($"--midi-in {path} {told}", StringComparison.Ordinal) && l.Contains("MIDI input is off", StringComparison.Ordinal));
        }
    }

    // The sound majors carry PCM, mixer and sequencer nodes too: the kernel's own name decides, and without sysfs
    // ALSA's run-time minors let any through while OSS's fixed ones still say which are MIDI.
    [Theory]
    [InlineData(116u, 5u, "snd/midiC1D0", true)]
    [InlineData(116u, 7u, "snd/amidiC1D0", true)]
    [InlineData(116u, 1u, "snd/seq", false)]
    [InlineData(116u, 24u, "snd/pcmC0D0c", false)]
    [InlineData(116u, 33u, null, true)]
    [InlineData(14u, 2u, "midi", true)]
    [InlineData(14u, 18u, null, true)]
    [InlineData(14u, 3u, null, false)]          // /dev/dsp: sound, not MIDI
    [InlineData(14u, 3u, "dsp", false)]
    [InlineData(4u, 64u, "ttyS0", false)]
    [InlineData(1u, 9u, "urandom", false)]
    public void ACharacterDeviceIsReadOnlyIfItIsAMidiPort(uint major, uint minor, string? sysfsName, bool read) =>
        Assert.Equal(read, MidiInPath.Judge("/dev/x", Kind.CharacterDevice, major, minor, sysfsName) is null);

    [Fact]
    public void ABlockDeviceOrASocketIsTurnedAway()
    {
        Assert.Contains("a block device", MidiInPath.Judge("/dev/sda", Kind.BlockDevice, 8, 0, null));
        Assert.Contains("a socket", MidiInPath.Judge("/run/x.sock", Kind.Socket, 0, 0, null));
    }

    private string Fifo()
    {
        var path = Path.Combine(dir, "midi");
        using var p = Process.Start("mkfifo", [path])!;
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
        return path;
    }

    private static string Write(string path, byte[] bytes)
    {
        File.WriteAllBytes(path, bytes);
        return path;
    }
}
