using System.Collections.Concurrent;
using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Runtime.Versioning;
using Kestrom.Engine.Diagnostics;
using Kestrom.Engine.Input.Midi;
using static Kestrom.Desktop.Midi.CoreMidiCalls;

namespace Kestrom.Desktop.Midi;

/// <summary>
/// MIDI on macOS through CoreMIDI: one client and input port, "Kestrom Percussion", connected to every source
/// there is and to every one added later (the client's notifications say so), so a module plugged in while the
/// kit runs plays at once. What it connects to and loses is logged; a machine where CoreMIDI cannot be opened
/// gets one log line and no MIDI. Each source has a parser of its own, so running status and SysEx carry across
/// its packets and never mix with another source's. A packet's host-time stamp is carried over to the kit's
/// clock by its age (<see cref="MachHostTime"/>).
/// <para>Threads: <see cref="Start"/> and <see cref="Dispose"/> on the game thread. The input's own thread creates
/// the client and runs its run loop, where CoreMIDI delivers notifications; packets arrive on CoreMIDI's reading
/// thread and are only parsed and posted there.</para>
/// <para>Not run here: this was written and built on Linux, where only the packet-list walk, the parsing and the
/// clock mapping were tested; no Mac has run the native part.</para>
/// </summary>
[SupportedOSPlatform("macos")]
public sealed unsafe class CoreMidiInput : IMidiInput
{
    public const string ClientName = "Kestrom Percussion";

    // How long the run loop runs before the thread looks at the stop flag: the stop costs at most this.
    private const double RunLoopSeconds = 0.2;

    // The callbacks find their input by a number, not a GC handle: a callback CoreMIDI makes after the input
    // has gone finds nothing and does nothing, instead of following a freed handle.
    private static readonly ConcurrentDictionary<nint, CoreMidiInput> Live = new();
    private static long lastKey;

    private readonly nint key = (nint)Interlocked.Increment(ref lastKey);
    private readonly bool alignPackets = MidiPacketListReader.NativeAlignsPackets;
    private readonly ConcurrentDictionary<nint, MidiBytes> parsers = new();       // by connection; read on CoreMIDI's thread
    private readonly Dictionary<uint, (nint Connection, string Name)> connected = new(); // by endpoint; input thread only
    private nint lastConnection;                                                    // input thread only
    private MidiInbox? inbox;
    private MachHostTime timebase;
    private CoreMidiClient? client;                                                 // input thread only
    private Thread? thread;
    private volatile bool stopping;

    public string Name => "CoreMIDI";

    public void Start(MidiInbox inbox)
    {
        this.inbox = inbox;
        Live[key] = this;
        thread = new Thread(Run) { Name = "MIDI (CoreMIDI)", IsBackground = true, Priority = ThreadPriority.AboveNormal };
        thread.Start();
    }

    private void Run()
    {
        try
        {
            timebase = mach_timebase_info(out var tb) == 0 ? new MachHostTime(tb.Numer, tb.Denom) : default;
            client = CoreMidiClient.Open(ClientName, &OnNotify, &OnRead, key, out var why);
            if (client is null)
            {
                Logger.Info($"MIDI: {why}; MIDI input is off (the kit plays on).");
                return;
            }
            Logger.Info($"MIDI: CoreMIDI port \"{ClientName}\" is open.");
            if (ConnectAll() == 0) Logger.Info("MIDI: no MIDI source yet; one plugged in later is connected at once.");
            nint mode = DefaultRunLoopMode;
            while (!stopping)
            {
                // A run loop with nothing in it returns at once: wait instead of spinning.
                if (CFRunLoopRunInMode(mode, RunLoopSeconds, 0) == RunLoopFinished) Thread.Sleep(TimeSpan.FromSeconds(RunLoopSeconds));
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Logger.Info($"MIDI: CoreMIDI is not available ({e.Message}); MIDI input is off (the kit plays on).");
        }
        catch (Exception e)
        {
            // The thread must not take the process down: MIDI stops, the kit plays on.
            Logger.Error($"MIDI: the CoreMIDI input stopped: {e.Message}");
        }
        finally
        {
            Live.TryRemove(key, out _);
            client?.Dispose();
            client = null;
        }
    }

    /// <summary>Connects every source not connected yet and forgets those no longer listed (a change announced only
    /// as "the setup changed"); returns how many are connected in all.</summary>
    private int ConnectAll()
    {
        var present = new HashSet<uint>();
        int count = CoreMidiClient.SourceCount;
        for (int i = 0; i < count; i++)
        {
            if (CoreMidiClient.Source(i) is not (var source and not 0)) continue;
            present.Add(source);
            Connect(source);
        }
        foreach (var gone in connected.Keys.Where(s => !present.Contains(s)).ToList()) Forget(gone);
        return connected.Count;
    }

    private void Connect(uint source)
    {
        Debug.Assert(Thread.CurrentThread == thread, "sources are connected on the input's own thread");
        if (connected.ContainsKey(source)) return;
        var c = client!;
        string name = c.NameOf(source);
        nint connection = ++lastConnection;
        parsers[connection] = new MidiBytes(inbox!);
        int err = c.Connect(source, connection);
        if (err != 0)
        {
            parsers.TryRemove(connection, out _);
            Logger.Info($"MIDI: cannot connect to {name} (OSStatus {err}).");
            return;
        }
        connected[source] = (connection, name);
        Logger.Info($"MIDI: connected to {name}.");
    }

    private void Forget(uint source)
    {
        if (!connected.Remove(source, out var was)) return;
        // Disconnected explicitly, so a source that comes back under the same reference is connected once, not twice.
        client!.Disconnect(source);
        parsers.TryRemove(was.Connection, out _);
        Logger.Info($"MIDI: {was.Name} went away; it is connected again when it comes back.");
    }

    private void Notified(nint message)
    {
        var n = *(AddRemoveNotification*)message;
        switch (n.MessageId)
        {
            case ObjectAdded when n.ChildType == ObjectTypeSource: Connect(n.Child); break;
            case ObjectRemoved when n.ChildType == ObjectTypeSource: Forget(n.Child); break;
            // Whatever else changed, a source may have come with it (a driver adds a whole device at once).
            case SetupChanged: ConnectAll(); break;
        }
    }

    private void Read(nint list, nint connection)
    {
        if (!parsers.TryGetValue(connection, out var bytes)) return; // a source being forgotten
        ulong hostNow = mach_absolute_time();
        long kitNow = inbox!.Now();
        Debug.Assert(list % 4 == 0, "CoreMIDI's packet lists start on a 4-byte boundary");
        uint packets = *(uint*)list;
        // The list's length is only known by walking it; the span's bound is the most it could be, and the walk
        // reads no further than its packets' own lengths.
        var span = new ReadOnlySpan<byte>((void*)list, MidiPacketListReader.MaxLength(packets));
        MidiPacketListReader.Feed(span, alignPackets, bytes, timebase, hostNow, kitNow);
    }

    [UnmanagedCallersOnly]
    private static void OnNotify(nint message, nint refCon)
    {
        try
        {
            if (message != 0 && Live.TryGetValue(refCon, out var input) && !input.stopping) input.Notified(message);
        }
        catch (Exception e)
        {
            Logger.Error($"MIDI: a CoreMIDI notification failed: {e.Message}");
        }
    }

    [UnmanagedCallersOnly]
    private static void OnRead(nint list, nint refCon, nint connRefCon)
    {
        // Nothing may be thrown back into CoreMIDI's thread.
        try
        {
            if (list != 0 && Live.TryGetValue(refCon, out var input)) input.Read(list, connRefCon);
        }
        catch (Exception e)
        {
            Logger.Error($"MIDI: reading a CoreMIDI packet list failed: {e.Message}");
        }
    }

    public void Dispose()
    {
        stopping = true;
        // The thread leaves its run loop within a turn and disposes the client itself; one stuck in CoreMIDI
        // keeps it, and the process's exit frees it.
        thread?.Join(TimeSpan.FromSeconds(RunLoopSeconds * 3));
        Live.TryRemove(key, out _);
    }
}
