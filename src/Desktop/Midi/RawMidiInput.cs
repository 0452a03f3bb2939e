using Kestrom.Engine.Diagnostics;
using Kestrom.Engine.Input.Midi;

namespace Kestrom.Desktop.Midi;

/// <summary>
/// Raw MIDI bytes from a file: a raw MIDI device node (/dev/snd/midiC1D0, /dev/midi1) or a FIFO another
/// program writes into (<c>--midi-in PATH</c>). A FIFO whose writer closes is opened again, which waits for
/// the next writer; a device that goes away is looked for again every second, and a message cut in half by
/// either is dropped, not completed by the next bytes. The path is only ever opened for reading. Bytes are
/// read on a thread of its own, parsed and posted to the inbox stamped with the time they were read.
/// </summary>
public sealed class RawMidiInput(string path) : IMidiInput
{
    private static readonly TimeSpan Retry = TimeSpan.FromSeconds(1);

    private Thread? thread;
    private volatile bool stopping;
    // Set on the reading thread, closed by Dispose on the game thread to end a read that waits.
    private volatile FileStream? current;

    public string Name => path;

    public void Start(MidiInbox inbox)
    {
        var bytes = new MidiBytes(inbox);
        thread = new Thread(() => Run(bytes)) { Name = "MIDI (raw)", IsBackground = true, Priority = ThreadPriority.AboveNormal };
        thread.Start();
    }

    private void Run(MidiBytes bytes)
    {
        var buffer = new byte[256];
        bool told = false;
        while (!stopping)
        {
            FileStream stream;
            try
            {
                // Unbuffered: a hit must be handed over the moment read() returns it, not when a buffer fills.
                // Opening a FIFO waits here until a writer opens it.
                stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, bufferSize: 0);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                if (!told) Logger.Error($"MIDI: cannot open {path} ({e.Message}); trying again every second.");
                told = true;
                Thread.Sleep(Retry);
                continue;
            }
            current = stream;
            // A regular file is seekable; a FIFO or a character device is not.
            bool regular = stream.CanSeek;
            try
            {
                // Stopped while the open waited (for a FIFO's writer): closed by the finally below, not left to the collector.
                if (stopping) break;
                Logger.Info($"MIDI: reading raw MIDI from {path}.");
                told = false;
                int n;
                while (!stopping && (n = stream.Read(buffer, 0, buffer.Length)) > 0)
                    bytes.Write(buffer.AsSpan(0, n));
                if (!stopping && !regular) Logger.Info($"MIDI: {path} was closed by its writer; waiting for the next one.");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
            {
                if (!stopping)
                {
                    Logger.Error($"MIDI: reading {path} failed ({e.Message}); opening it again.");
                    Thread.Sleep(Retry);
                }
            }
            finally
            {
                current = null;
                stream.Dispose();
            }
            bytes.Restart();
            // A regular file ends for good: read it once, as a recorded stream, rather than spin over it.
            if (!stopping && regular)
            {
                Logger.Info($"MIDI: {path} is a plain file and was read to its end.");
                return;
            }
        }
    }

    /// <summary>Waits up to <paramref name="timeout"/> for the reading thread to end after <see cref="Dispose"/>; true once
    /// it has (or never started). Game thread.</summary>
    public bool WaitStopped(TimeSpan timeout) => thread?.Join(timeout) ?? true;

    public void Dispose()
    {
        stopping = true;
        // A read blocked on a quiet device or a FIFO open waiting for a writer cannot be woken portably;
        // the thread is a background one and ends with the process.
        try { current?.Dispose(); } catch (IOException) { }
    }
}
