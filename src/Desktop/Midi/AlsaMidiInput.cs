using Kestrom.Engine.Diagnostics;
using Kestrom.Engine.Input.Midi;
using static Kestrom.Desktop.Midi.LibAsound;

namespace Kestrom.Desktop.Midi;

/// <summary>
/// MIDI from the ALSA sequencer: one input port, "Kestrom Percussion", connected to every readable
/// hardware and software port there is, and to every one that appears later (the system's announce port
/// tells us), so a module unplugged and plugged back plays again without a restart. What it connects to
/// and loses is logged. A machine without libasound or without a sequencer gets one log line and no MIDI;
/// the kit plays on. Events are read on a thread of its own and posted to the inbox, stamped on arrival.
/// </summary>
public sealed class AlsaMidiInput : IMidiInput
{
    public const string PortName = "Kestrom Percussion";

    // The stop wakes the poll at once (PollWake); the timeout is only a backstop, should the wake ever be lost.
    private const int PollMs = 1000;
    private static readonly TimeSpan StopWait = TimeSpan.FromMilliseconds(600);

    private Thread? thread;
    private volatile bool stopping;
    private AlsaSequencer? seq;
    private PollWake? wake;
    private readonly HashSet<(int Client, int Port)> connected = new(); // MIDI thread only

    public string Name => "ALSA sequencer";

    public void Start(MidiInbox inbox)
    {
        try
        {
            seq = AlsaSequencer.Open(PortName, out var why);
            if (seq is null)
            {
                Logger.Info($"MIDI: {why}; MIDI input is off (the kit plays on).");
                return;
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Logger.Info("MIDI: the ALSA library (libasound.so.2) is not installed; MIDI input is off (the kit plays on).");
            return;
        }
        Logger.Info($"MIDI: ALSA sequencer port \"{PortName}\" is {seq.ClientId}:{seq.Port}.");
        if (seq.ListenToAnnouncements() < 0) Logger.Info("MIDI: cannot follow devices being plugged in; only those present now are connected.");
        var open = seq;
        var w = wake = new PollWake();
        thread = new Thread(() => Run(open, w, inbox)) { Name = "MIDI (ALSA)", IsBackground = true, Priority = ThreadPriority.AboveNormal };
        thread.Start();
    }

    private void Run(AlsaSequencer s, PollWake w, MidiInbox inbox)
    {
        try
        {
            var ports = s.ReadablePorts();
            if (ports.Count == 0) Logger.Info("MIDI: no MIDI device yet; one plugged in later is connected at once.");
            foreach (var (client, port, name) in ports) Connect(s, client, port, name);
            while (!stopping)
            {
                if (!s.Wait(PollMs, w)) continue;
                while (!stopping && s.TryRead(out var ev)) Handle(s, inbox, ev);
            }
        }
        catch (Exception e)
        {
            // The thread must not take the process down: MIDI stops, the kit plays on.
            Logger.Error($"MIDI: the ALSA input stopped: {e.Message}");
        }
    }

    private void Connect(AlsaSequencer s, int client, int port, string name)
    {
        int err = s.ConnectFrom(client, port);
        if (err < 0) { Logger.Info($"MIDI: cannot connect to {name}: {Error(err)}"); return; }
        connected.Add((client, port));
        Logger.Info($"MIDI: connected to {name}.");
    }

    private void Handle(AlsaSequencer s, MidiInbox inbox, in SeqEvent ev)
    {
        switch (ev.Type)
        {
            case EventNoteOn:
                inbox.Post(MidiEvent.NoteOn(ev.Channel & 0x0F, ev.Note & 0x7F, ev.Velocity & 0x7F));
                break;
            case EventNoteOff:
                inbox.Post(MidiEvent.NoteOff(ev.Channel & 0x0F, ev.Note & 0x7F));
                break;
            case EventKeyPress:
                inbox.Post(MidiEvent.PolyAftertouch(ev.Channel & 0x0F, ev.Note & 0x7F, ev.Velocity & 0x7F));
                break;
            case EventController when ev.Param < 128:
                inbox.Post(MidiEvent.Controller(ev.Channel & 0x0F, (int)ev.Param, Math.Clamp(ev.Value, 0, 127)));
                break;
            case EventPortStart:
                if (s.IsReadablePort(ev.AddrClient, ev.AddrPort, out var name)) Connect(s, ev.AddrClient, ev.AddrPort, name);
                break;
            case EventPortExit:
                if (connected.Remove((ev.AddrClient, ev.AddrPort))) Logger.Info($"MIDI: port {ev.AddrClient}:{ev.AddrPort} went away; it is connected again when it comes back.");
                break;
        }
    }

    public void Dispose()
    {
        stopping = true;
        wake?.Signal();
        if (thread is { } t && !t.Join(StopWait))
            return; // stuck in the driver: leave the handles to the process's exit rather than free them under the thread
        seq?.Dispose();
        seq = null;
        wake?.Dispose();
        wake = null;
    }
}
