using System.Diagnostics;

namespace Kestrom.Engine.Input.Midi;

/// <summary>
/// Where MIDI threads leave their events for the game thread: a fixed ring under a small lock, so posting
/// never allocates and never waits on the game thread for longer than a copy. Any number of MIDI threads
/// may <see cref="Post(in MidiEvent)"/>; the game's input drains it (<see cref="Input"/> does at the start of
/// every dispatch), so a MIDI event takes the same path as a touch or a key and is handled the moment
/// the host dispatches. A MIDI thread never touches the scene: it only posts here.
/// </summary>
public sealed class MidiInbox
{
    // 1024 events is over a second of a drummer at full tilt with controllers streaming; the game thread
    // drains within a millisecond, so a full ring means it has stalled, and old hits would be late anyway.
    private const int Capacity = 1024;

    private readonly MidiEvent[] ring = new MidiEvent[Capacity];
    private readonly MidiEvent[] taken = new MidiEvent[Capacity];   // the game thread's copy, moved on outside the lock
    private readonly Lock gate = new();
    private int head;
    private int count;
    private long dropped;
    private Func<long> clock = DefaultClock;
    private static readonly Func<long> DefaultClock = StopwatchNow;
    private Action? wake;
    private volatile IMidiListener? listener;

    /// <summary>The host's clock in nanoseconds (the one input events are stamped with). Set once by the
    /// host before a source starts; called on MIDI threads, so it must be thread-safe.</summary>
    public Func<long> Clock { get => clock; set => clock = value ?? DefaultClock; }

    /// <summary>Called on the posting thread when the inbox goes from empty to not empty, so the host's
    /// event wait returns at once (the desktop pushes an SDL event). Must be thread-safe and must not block.</summary>
    public Action? Wake { get => wake; set => wake = value; }

    /// <summary>Hears each event on the posting thread before it is queued for the game thread (the kit decides a
    /// hit's sound there). Set and cleared on the game thread; null: none.</summary>
    public IMidiListener? Listener { get => listener; set => listener = value; }

    /// <summary>Events lost because the ring was full (the game thread stopped draining).</summary>
    public long Dropped => Interlocked.Read(ref dropped);

    public bool HasPending { get { lock (gate) return count > 0; } }

    /// <summary>The host clock's time now (what a source stamps an event with on arrival).</summary>
    public long Now() => clock();

    /// <summary>Posts an event that already carries its arrival stamp (0 = now). Any thread.</summary>
    public void Post(in MidiEvent e)
    {
        var stamped = e.TimestampNs != 0 ? e : e with { TimestampNs = clock() };
        listener?.Heard(stamped);
        bool wasEmpty;
        lock (gate)
        {
            if (count == Capacity)
            {
                dropped++;
                return;
            }
            ring[(head + count) % Capacity] = stamped;
            wasEmpty = count == 0;
            count++;
        }
        if (wasEmpty) wake?.Invoke();
    }

    /// <summary>Takes the oldest waiting event, if any: for a consumer other than the input (a tool, a test). Any thread.</summary>
    public bool TryTake(out MidiEvent e)
    {
        lock (gate)
        {
            if (count == 0) { e = default; return false; }
            e = ring[head];
            head = (head + 1) % Capacity;
            count--;
            return true;
        }
    }

    /// <summary>Moves every waiting event out, oldest first. Game thread.</summary>
    internal void DrainInto(List<InputEvent> queue)
    {
        // Only a copy under the lock: the list may grow, and a MIDI thread posting meanwhile must not wait for that.
        int n;
        lock (gate)
        {
            for (n = 0; count > 0; count--, n++)
            {
                taken[n] = ring[head];
                head = (head + 1) % Capacity;
            }
        }
        for (int i = 0; i < n; i++)
            queue.Add(new InputEvent(InputEventKind.Midi, taken[i].TimestampNs, Midi: taken[i]));
    }

    private static long StopwatchNow() => (long)(Stopwatch.GetTimestamp() * (1e9 / Stopwatch.Frequency));
}
