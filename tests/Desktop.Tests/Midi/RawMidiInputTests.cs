using System.Diagnostics;
using Kestrom.Desktop.Midi;
using Kestrom.Engine.Diagnostics;
using Kestrom.Engine.Input.Midi;

namespace Kestrom.Desktop.Tests.Midi;

/// <summary>
/// The raw reader against a real FIFO, as <c>--midi-in</c> meets one. The reader has a thread of its own,
/// so the test waits on the inbox's wake (an event, with a generous limit for a loaded machine), never on
/// the clock.
/// </summary>
public sealed class RawMidiInputTests : IDisposable
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(20);

    private readonly string dir = Directory.CreateTempSubdirectory("kestrom-midi-").FullName;
    private readonly MidiInbox inbox = new();
    private readonly List<MidiEvent> seen = new();
    private readonly SemaphoreSlim posted = new(0);
    private readonly SemaphoreSlim logged = new(0);
    private readonly List<string> lines = new();

    public RawMidiInputTests()
    {
        inbox.Wake = () => posted.Release();
        // A log scope of the test's own, which the MIDI threads it starts write into as well: the lines of
        // tests running beside it never reach its list.
        var scope = new LogScope { DevelopmentBuild = true };
        scope.LineWritten += Listen;
        logEntry = scope.Enter();
    }

    private readonly IDisposable logEntry;

    private void Listen(LogLevel level, string text)
    {
        lock (lines) lines.Add(text);
        logged.Release();
    }

    private bool LoggedLine(string fragment) { lock (lines) return lines.Any(l => l.Contains(fragment, StringComparison.Ordinal)); }

    public void Dispose()
    {
        logEntry.Dispose();
        Directory.Delete(dir, recursive: true);
        posted.Dispose();
        logged.Dispose();
    }

    private string Fifo()
    {
        var path = Path.Combine(dir, "midi");
        using var p = Process.Start("mkfifo", [path]);
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
        return path;
    }

    /// <summary>Waits until the inbox has given <paramref name="count"/> events in all.</summary>
    private void WaitFor(int count)
    {
        while (seen.Count < count)
        {
            Assert.True(posted.Wait(Limit), $"only {seen.Count} of {count} MIDI events arrived");
            // The wake comes only when the inbox goes from empty to not empty: drain it each time.
            while (inbox.TryTake(out var e)) seen.Add(e);
        }
    }

    private static void Write(string fifo, params byte[] bytes)
    {
        using var w = new FileStream(fifo, FileMode.Open, FileAccess.Write, FileShare.ReadWrite, 1);
        w.Write(bytes);
    }

    [Fact]
    public void ReadsAFifoAndOpensItAgainForTheNextWriterWithoutCompletingACutMessage()
    {
        if (!OperatingSystem.IsLinux()) return;
        var fifo = Fifo();
        using var midi = new RawMidiInput(fifo);
        midi.Start(inbox);

        Write(fifo, 0x99, 0x26, 0x64, 0xB9, 0x04); // the writer closes halfway through a controller
        WaitFor(1);
        // The second writer comes after the reader has seen the first one go (else the two are one stream).
        while (!LoggedLine("was closed by its writer")) Assert.True(logged.Wait(Limit), "the writer's close was never seen");
        Write(fifo, 0x7F, 0x99, 0x24, 0x50); // a second writer: its stray data byte completes nothing
        WaitFor(2);
        Assert.Equal(new[] { (MidiEventKind.NoteOn, 38), (MidiEventKind.NoteOn, 36) }, seen.Select(e => (e.Kind, (int)e.Number)));
        Assert.All(seen, e => Assert.NotEqual(0, e.TimestampNs));
    }

    [Fact]
    public void StoppedWhileWaitingForAWriterTheFifoIsClosedWhenOneComes()
    {
        if (!OperatingSystem.IsLinux()) return;
        var fifo = Fifo();
        var midi = new RawMidiInput(fifo);
        midi.Start(inbox);
        Write(fifo, 0x99, 0x26, 0x64);
        WaitFor(1);
        while (!LoggedLine("was closed by its writer")) Assert.True(logged.Wait(Limit), "the writer's close was never seen");
        midi.Dispose();             // the reader waits in the open for the next writer, which nothing can wake
        // A writer comes (read-write: its own open never waits); the reader's open returns and sees the stop.
        using var writer = new FileStream(fifo, FileMode.Open, FileAccess.ReadWrite, FileShare.ReadWrite, 1);
        Assert.True(midi.WaitStopped(Limit), "the reader never stopped");
        Assert.Equal(1, OpenDescriptorsOf(fifo)); // the writer's own: the reader closed its end rather than leave it to the collector
    }

    private static int OpenDescriptorsOf(string path)
    {
        int n = 0;
        foreach (var fd in Directory.GetFiles("/proc/self/fd"))
        {
            try { if (new FileInfo(fd).LinkTarget == path) n++; }
            catch (IOException) { } // a descriptor closed while we looked
        }
        return n;
    }

    [Fact]
    public void APathThatIsNotThereIsToldOnceAndNothingFails()
    {
        var path = Path.Combine(dir, "no-such-device");
        using var midi = new RawMidiInput(path);
        midi.Start(inbox);
        while (!LoggedLine(path)) Assert.True(logged.Wait(Limit), "the missing path was never told");
        lock (lines) Assert.Single(lines, l => l.Contains($"cannot open {path}", StringComparison.Ordinal));
    }

    [Fact]
    public void WithoutASequencerOrItsLibraryTheAlsaInputSaysSoAndPlaysOn()
    {
        if (!OperatingSystem.IsLinux() || File.Exists("/dev/snd/seq")) return; // a machine with a sequencer connects instead
        using var midi = new AlsaMidiInput();
        midi.Start(inbox); // says so before it returns: there is no thread to start
        lock (lines) Assert.Single(lines, l => l.Contains("MIDI input is off (the kit plays on)", StringComparison.Ordinal));
    }
}
