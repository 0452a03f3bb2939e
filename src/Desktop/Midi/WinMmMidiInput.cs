using System.Diagnostics;
using System.Runtime.Versioning;
using Kestrom.Engine.Diagnostics;
using Kestrom.Engine.Input.Midi;
using MidiIn = NAudio.Midi.MidiIn;
using MmException = NAudio.MmException;

namespace Kestrom.Desktop.Midi;

/// <summary>
/// MIDI on Windows: every MIDI input device, through NAudio's <c>MidiIn</c> (the WinMM API), including those
/// plugged in later: a thread of its own looks at the device list every two seconds and opens what came,
/// closes what went (<see cref="MidiDeviceChanges"/> decides), one log line per change. Each short message goes
/// through a parser of its own device, so its bytes are read by the same rules as a raw stream, and is posted
/// stamped on arrival (the driver's callback thread). Never constructed on other systems.
/// <para>Not run here: this was built and its decision logic tested on Linux only; no Windows machine ran it.</para>
/// <para>Threads: <see cref="Start"/> and <see cref="Dispose"/> on the game thread; the device list is looked at
/// on the input's own thread.</para>
/// </summary>
[SupportedOSPlatform("windows")]
public sealed class WinMmMidiInput : IMidiInput
{
    // WinMM tells of a new device only through a window's WM_DEVICECHANGE, which SDL keeps to itself; counting
    // the devices is one cheap driver query, and two seconds is about as long as a module takes to come up.
    private static readonly TimeSpan Look = TimeSpan.FromSeconds(2);

    private readonly Lock gate = new();
    private readonly List<(string Name, MidiIn Device)> open = new(); // under gate
    private readonly ManualResetEventSlim stop = new();
    private IReadOnlyList<string> known = [];                          // Start, then the looking thread only
    private MidiInbox? inbox;
    private Thread? thread;
    private bool disposed;                                             // under gate

    public string Name => "Windows MIDI devices";

    public void Start(MidiInbox inbox)
    {
        this.inbox = inbox;
        IReadOnlyList<string>? names;
        try { names = DeviceNames(); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Logger.Info($"MIDI: the Windows MIDI API is not available ({e.Message}); MIDI input is off (the kit plays on).");
            return;
        }
        if (names is { Count: 0 }) Logger.Info("MIDI: no MIDI input device yet; one plugged in later is opened within two seconds.");
        if (names is not null) Apply(names, atStart: true);
        thread = new Thread(Run) { Name = "MIDI (WinMM devices)", IsBackground = true };
        thread.Start();
    }

    private void Run()
    {
        try
        {
            while (!stop.Wait(Look))
                if (DeviceNames() is { } names) Apply(names, atStart: false);
        }
        catch (Exception e)
        {
            // The thread must not take the process down: the devices open now keep playing, new ones are not seen.
            Logger.Error($"MIDI: looking for Windows MIDI devices stopped: {e.Message}");
        }
    }

    /// <summary>The product name of each device, by position; null when the list changed while it was read
    /// (a device going away between the count and its name), to be looked at again next time.</summary>
    private static List<string>? DeviceNames()
    {
        try
        {
            int count = MidiIn.NumberOfDevices;
            var names = new List<string>(count);
            for (int i = 0; i < count; i++) names.Add(MidiIn.DeviceInfo(i).ProductName);
            return names;
        }
        catch (MmException) { return null; }
    }

    private void Apply(IReadOnlyList<string> names, bool atStart)
    {
        Debug.Assert(thread is null || Thread.CurrentThread == thread, "the device list is looked at on the input's own thread");
        var plan = MidiDeviceChanges.Between(known, names);
        if (plan.IsEmpty) return;
        var before = known;
        known = names;
        lock (gate)
        {
            if (disposed) return;
            foreach (var name in plan.Close)
            {
                for (int i = open.Count - 1; i >= 0; i--)
                {
                    if (open[i].Name != name) continue;
                    Close(open[i].Device);
                    open.RemoveAt(i);
                }
            }
            foreach (var i in plan.Open) Open(i, names[i]);
        }
        // One line per name that changed, after the opening's own lines (a device that cannot be opened says so).
        foreach (var name in plan.Close.Concat(plan.Open.Select(i => names[i])).Distinct())
        {
            int was = before.Count(n => n == name), now = names.Count(n => n == name);
            string quoted = $"\"{name}\"";
            Logger.Info(
                now == 0 ? $"MIDI: {quoted} went away." :
                was == 0 && atStart ? $"MIDI: listening to {quoted}{Several(now)}." :
                was == 0 ? $"MIDI: {quoted} was plugged in; listening to it{Several(now)}." :
                $"MIDI: {quoted}: {now} of them now, where there were {was}; all are opened again.");
        }
    }

    private static int ShortMessageLength(byte status) => status switch
    {
        < 0xC0 or (>= 0xE0 and < 0xF0) or 0xF2 => 3,
        < 0xE0 or 0xF1 or 0xF3 => 2,
        _ => 1,
    };

    private static string Several(int count) => count > 1 ? $" ({count} of them)" : "";

    private void Open(int index, string name)
    {
        try
        {
            var device = new MidiIn(index);
            var bytes = new MidiBytes(inbox!);
            var three = new byte[3];
            device.MessageReceived += (_, e) =>
            {
                // A short message packs status and up to two data bytes into the low three bytes; only the
                // message's own length is parsed, so the zero after a two-byte message is not read as data.
                int raw = e.RawMessage;
                three[0] = (byte)raw;
                three[1] = (byte)(raw >> 8);
                three[2] = (byte)(raw >> 16);
                bytes.Write(three.AsSpan(0, ShortMessageLength(three[0])));
            };
            device.ErrorReceived += (_, _) => { }; // a malformed message: the parser has already dropped it
            device.Start();
            open.Add((name, device));
        }
        catch (MmException e)
        {
            Logger.Info($"MIDI: cannot open \"{name}\" ({e.Message}); the other devices still play.");
        }
    }

    private static void Close(MidiIn device)
    {
        // A device pulled out answers its close with an error; its handle is let go all the same.
        try { device.Stop(); } catch (MmException) { }
        try { device.Dispose(); } catch (MmException) { }
    }

    public void Dispose()
    {
        stop.Set();
        // The looking thread is at most in one driver call; a stuck driver keeps it, not the kit's exit.
        thread?.Join(TimeSpan.FromSeconds(1));
        lock (gate)
        {
            disposed = true;
            foreach (var (_, device) in open) Close(device);
            open.Clear();
        }
    }
}
