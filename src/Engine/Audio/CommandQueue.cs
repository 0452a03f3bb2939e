using System.Runtime.InteropServices;

namespace Kestrom.Engine.Audio;

/// <summary>
/// Lock-free single-producer (game thread) / single-consumer (audio thread) ring of commands.
/// The producer fills a slot and then publishes the tail; the consumer drains up to the tail it saw
/// and then publishes the head. Neither side ever waits for the other.
/// </summary>
internal sealed class CommandQueue
{
    private readonly AudioCommand[] ring;
    private readonly int mask;
    private Indices indices;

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

    /// <summary>Commands waiting for the audio thread.</summary>
    public int Count => (int)(Volatile.Read(ref indices.Tail) - Volatile.Read(ref indices.Head));

    /// <summary>Producer only. False when the ring is full (the audio thread has not drained it).</summary>
    public bool TryEnqueue(in AudioCommand command)
    {
        long tail = indices.Tail;
        if (tail - Volatile.Read(ref indices.Head) >= ring.Length) return false;
        ring[tail & mask] = command;
        Volatile.Write(ref indices.Tail, tail + 1);
        return true;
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
