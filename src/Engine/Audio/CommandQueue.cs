using System.Runtime.InteropServices;

namespace Kestrom.Engine.Audio;

/// <summary>
/// Lock-free single-producer (game thread) / single-consumer (audio thread) ring of commands.
/// The producer fills slots and then publishes the tail; the consumer drains up to the tail it saw
/// and then publishes the head. Neither side ever waits for the other.
/// <para>
/// Writing and publishing are separate so that the commands of one change (a hit is clip, position, volume and
/// play) become visible to the audio thread together: a block that starts between two of them would otherwise
/// cut the old sound and play nothing until the next block. Debug builds check both sides: the producer is the
/// bound game thread, and no two threads are ever inside the consumer side at once.
/// </para>
/// </summary>
internal sealed class CommandQueue
{
    private readonly AudioCommand[] ring;
    private readonly int mask;
    private Indices indices;
    private long written;      // producer only: the tail including written, unpublished commands
    private long publishes;    // producer only

    [StructLayout(LayoutKind.Explicit, Size = 192)]
    private struct Indices
    {
        // Head and tail on separate cache lines: the two threads write one each.
        [FieldOffset(64)] public long Head;
        [FieldOffset(128)] public long Tail;
    }

    public CommandQueue(int capacity)
    {
        if (capacity < 2 || (capacity & (capacity - 1)) != 0) throw new ArgumentException("capacity must be a power of two", nameof(capacity));
        ring = new AudioCommand[capacity];
        mask = capacity - 1;
    }

    public int Capacity => ring.Length;

    public GameThreadGuard Producer { get; } = new();

    public AudioThreadGuard Consumer { get; } = new();

    /// <summary>Commands published and waiting for the audio thread. Any thread.</summary>
    public int Count => (int)(Volatile.Read(ref indices.Tail) - Volatile.Read(ref indices.Head));

    /// <summary>Producer only: slots free for writing now (the consumer can only make more).</summary>
    public int Free
    {
        get
        {
            Producer.Check();
            return ring.Length - (int)(written - Volatile.Read(ref indices.Head));
        }
    }

    /// <summary>Producer only: written commands that the audio thread cannot see yet.</summary>
    public int Unpublished => (int)(written - indices.Tail);

    /// <summary>Producer only: how many times the tail has been published (one per hit, batch or lone command).</summary>
    public long Publishes => publishes;

    /// <summary>Producer only. Writes and publishes one command. False when the ring is full (the audio thread has not drained it).</summary>
    public bool TryEnqueue(in AudioCommand command)
    {
        if (!TryWrite(command)) return false;
        Publish();
        return true;
    }

    /// <summary>Producer only. Writes a command that the audio thread sees only after the next <see cref="Publish"/>.</summary>
    public bool TryWrite(in AudioCommand command)
    {
        Producer.Check();
        long w = written;
        if (w - Volatile.Read(ref indices.Head) >= ring.Length) return false;
        ring[w & mask] = command;
        written = w + 1;
        return true;
    }

    /// <summary>Producer only. Makes every written command visible to the audio thread at once.</summary>
    public void Publish()
    {
        Producer.Check();
        if (written == indices.Tail) return;
        // The release write orders every slot written before it: the consumer never sees a slot half filled.
        Volatile.Write(ref indices.Tail, written);
        publishes++;
    }

    /// <summary>Consumer only: the slot of the next command, or false when the ring is empty.</summary>
    public bool TryPeek(out int slot)
    {
        long head = indices.Head;
        slot = (int)(head & mask);
        return head < Volatile.Read(ref indices.Tail);
    }

    public ref AudioCommand Slot(int slot) => ref ring[slot];

    /// <summary>Consumer only: releases the slot returned by <see cref="TryPeek"/>.</summary>
    public void Release(int slot)
    {
        // Drop the reference so that a clip or snapshot does not stay reachable through the ring.
        ring[slot].Ref = null;
        Volatile.Write(ref indices.Head, indices.Head + 1);
    }
}
