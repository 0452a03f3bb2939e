/*
 * Checks how MIDI input travels from a device to the game: VirtualMidiInput feeds s.Input.Midi,
 * which holds the events until a dispatch raises MidiReceived. The constructor wires both ends and
 * records each event in seen, with the dispatching flag and the stamp current at that moment.
 * Nothing reaches seen until a test calls DispatchInputNow or steps the host.
 */
using Kestrom.Engine.Input.Midi;

namespace Kestrom.Engine.Tests.Input.Midi;

public sealed class MidiInboxTests : IDisposable
{
    private readonly EngineScene s = new();
    private readonly VirtualMidiInput midi = new();
    private readonly List<(MidiEvent Event, bool Dispatching, long Stamp)> seen = new();

    public MidiInboxTests()
    {
        midi.Start(s.Input.Midi);
        s.Input.MidiReceived += e => seen.Add((e, s.Input.IsDispatching, s.Input.CurrentEventTimestamp));
    }

    public void Dispose()
    {
        midi.Dispose();
        s.Dispose();
    }

    [Fact]
    public void AMidiThreadsEventsReachTheGameThreadOnTheNextDispatchWithTheirArrivalStamps()
    {
        int wakes = 0;
        s.Input.Midi.Wake = () => Interlocked.Increment(ref wakes);
        var thread = new Thread(() =>
        {
            midi.Send(MidiParserTests.Bytes("99 26 64"), timestampNs: 5_000);
            // No status byte here: running status carries over from the previous Send, so 24 50 is
            // note 36 at velocity 80.
            midi.Send(MidiParserTests.Bytes("24 50"), timestampNs: 6_000);
        });
        thread.Start();
        thread.Join();
        Assert.Empty(seen); // nothing runs on the MIDI thread
        Assert.Equal(1, wakes); // one wake for the batch: the host's wait returns once
        Assert.True(s.Input.Midi.HasPending);

        s.Runtime.DispatchInputNow(); // what the desktop loop does when its wait returns
        Assert.Equal(
            new[] { (MidiEvent.NoteOn(9, 38, 100, 5_000), true, 5_000L), (MidiEvent.NoteOn(9, 36, 80, 6_000), true, 6_000L) },
            seen);
        Assert.False(s.Input.Midi.HasPending);
    }

    [Fact]
    public void EventsWithoutAStampAreStampedOnArrivalByTheHostsClock()
    {
        long now = 42_000_000;
        s.Input.Midi.Clock = () => now;
        midi.Send(0x99, 0x26, 0x64);
        // Moving the clock between arrival and dispatch tells the two apart: a stamp taken at
        // dispatch would read 50,000,000.
        now = 50_000_000;
        s.Host.Step(); // a frame dispatches too
        Assert.Equal(42_000_000, Assert.Single(seen).Stamp);
    }

    [Fact]
    public void AStalledGameThreadLosesTheNewestEventsNotTheInbox()
    {
        // The inbox keeps 1024 events, so 1100 posts drop 76; a first stamp of 1 shows the oldest
        // were kept.
        for (int i = 0; i < 1100; i++) midi.Post(MidiEvent.NoteOn(9, i % 128, 100, i + 1));
        Assert.Equal(1100 - 1024, s.Input.Midi.Dropped);
        s.Runtime.DispatchInputNow();
        Assert.Equal(1024, seen.Count);
        Assert.Equal(1, seen[0].Stamp);
        midi.Post(MidiEvent.NoteOn(9, 38, 100, 7));
        s.Runtime.DispatchInputNow();
        Assert.Equal(1025, seen.Count);
    }

    [Fact]
    public void PostingAndDispatchingAllocateNothing()
    {
        byte[] note = [0x99, 0x26, 0x64];
        // Warm-up rounds let one-time allocations happen before the measurement.
        for (int i = 0; i < 100; i++) { midi.Send(note); s.Runtime.DispatchInputNow(); }
        // Room for the 500 measured events, as a growing list would allocate; Clear keeps the
        // capacity.
        seen.Capacity = 1000;
        seen.Clear();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 500; i++) { midi.Send(note); s.Runtime.DispatchInputNow(); }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
