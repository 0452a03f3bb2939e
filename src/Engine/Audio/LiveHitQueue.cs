using System.Diagnostics;
using System.Diagnostics.CodeAnalysis;
using System.Runtime.InteropServices;

namespace Kestrom.Engine.Audio;

/// <summary>
/// A second way into the mixer, for a thread that is not the game thread: a MIDI thread hands over a hit (channel,
/// clip, volume, the frame it sounds on) or a choke the moment it has decided it, and the audio thread takes it in at
/// the start of its next block, right after the game's commands, so a note never waits for a frame or a draw. A hit
/// lands on its own sample, through the same per-channel machinery as <see cref="AudioChannel.PlayHitAt"/>; it leaves the
/// channel's clip and its command numbers as the game thread knows them, so the game's own hits, reads and chokes go on
/// as before. The game thread's view of the channel (<see cref="AudioChannel.Clip"/>, <see cref="AudioChannel.Volume"/>) does
/// not change.
/// <para>
/// A lock-free single-producer/single-consumer ring of preallocated entries: the producer fills a slot and publishes the
/// tail, the consumer drains up to the tail it saw and publishes the head; neither ever waits for the other, nothing is
/// allocated, locked or thrown per entry. A hit that finds the ring full is refused and counted (<see cref="Dropped"/>).
/// </para>
/// <para>
/// Threads. <see cref="TryHit"/>, <see cref="TryChoke"/>, <see cref="TryChokeNow"/> and <see cref="Dropped"/>'s writes:
/// the producer, one thread at a time (it need not be one fixed thread: a MIDI source may reopen its device on a new
/// thread); debug builds throw when two threads produce at once. The audio thread drains it inside the mixer's render
/// and nowhere else. <see cref="Capacity"/>, <see cref="Pending"/>, <see cref="Dropped"/> and <see cref="LateHits"/> may be
/// read from any thread. Created by <see cref="Mixer.CreateLiveHitQueue"/> on the game thread.
/// </para>
/// </summary>
[SuppressMessage("Naming", "CA1711:Identifiers should not have incorrect suffix",
    Justification = "It is a queue, a sibling of the mixer's command queue, not a collection type that could be named otherwise.")]
public sealed class LiveHitQueue
{
    private enum EntryKind : byte { Hit, Choke }

    private struct Entry
    {
        public EntryKind Kind;
        public int Channel;
        public long Frame;          // long.MinValue: a choke at once
        public float Volume;
        public AudioClip? Clip;
    }

    [StructLayout(LayoutKind.Explicit, Size = 192)]
    private struct Indices
    {
        // Head and tail on separate cache lines: the two threads write one each.
        [FieldOffset(64)] public long Head;
        [FieldOffset(128)] public long Tail;
    }

    private readonly Mixer mixer;
    private readonly Entry[] ring;
    private readonly int mask;
    private Indices indices;
    private long dropped;
    private long late;
    private int producing;      // managed thread id of the thread producing now (debug builds)

    internal LiveHitQueue(Mixer mixer, int capacity)
    {
        if (capacity < 2 || (capacity & (capacity - 1)) != 0) throw new ArgumentException("capacity must be a power of two", nameof(capacity));
        this.mixer = mixer;
        ring = new Entry[capacity];
        mask = capacity - 1;
    }

    public int Capacity => ring.Length;

    /// <summary>Entries handed over and not yet taken in by the audio thread. Any thread.</summary>
    public int Pending => (int)(Volatile.Read(ref indices.Tail) - Volatile.Read(ref indices.Head));

    /// <summary>Entries refused because the ring was full (the audio thread was not rendering). Any thread.</summary>
    public long Dropped => Volatile.Read(ref dropped);

    /// <summary>Hits taken in after their frame had begun rendering: they sounded at the next block's first sample
    /// instead (the live latency is too short for the device). Any thread.</summary>
    public long LateHits => Volatile.Read(ref late);

    /// <summary>
    /// A hit: <paramref name="clip"/> from its start at <paramref name="volume"/> (0..1) on <paramref name="channel"/>,
    /// beginning on mixer frame <paramref name="frame"/> (see <see cref="AudioClock.LiveFrameFor"/>); a frame already
    /// rendered starts at the next block's first sample. Cuts the channel's sound there with the usual declick. False,
    /// and nothing sent, for a channel of another mixer, a streamed clip (it has a single reader, which the game thread
    /// owns), or a full ring. Producer thread.
    /// </summary>
    public bool TryHit(AudioChannel channel, AudioClip clip, float volume, long frame)
    {
        if (channel is null || clip is null || clip.IsStreaming || channel.Mixer != mixer) return false;
        float v = float.IsNaN(volume) ? 0f : Math.Clamp(volume, 0f, 1f);
        return Write(EntryKind.Hit, channel.Index, frame, v, clip);
    }

    /// <summary>Fades what <paramref name="channel"/> plays to silence over the choke length from mixer frame
    /// <paramref name="frame"/> (a hi-hat closing on the sample of the hit that closes it); one already rendered chokes at
    /// the next block's first sample. Producer thread.</summary>
    public bool TryChoke(AudioChannel channel, long frame)
    {
        if (channel is null || channel.Mixer != mixer) return false;
        return Write(EntryKind.Choke, channel.Index, frame, 0f, null);
    }

    /// <summary>A choke at the next block's first sample (a grabbed cymbal). Producer thread.</summary>
    public bool TryChokeNow(AudioChannel channel) => TryChoke(channel, long.MinValue);

    private bool Write(EntryKind kind, int channel, long frame, float volume, AudioClip? clip)
    {
        EnterProducer();
        try
        {
            long tail = indices.Tail;
            if (tail - Volatile.Read(ref indices.Head) >= ring.Length)
            {
                Volatile.Write(ref dropped, dropped + 1);
                return false;
            }
            ref var e = ref ring[tail & mask];
            e.Kind = kind;
            e.Channel = channel;
            e.Frame = frame;
            e.Volume = volume;
            e.Clip = clip;
            // The release write orders the slot's fields before it: the audio thread never sees a slot half filled.
            Volatile.Write(ref indices.Tail, tail + 1);
            return true;
        }
        finally { ExitProducer(); }
    }

    /// <summary>Audio thread, at the start of a block whose first frame is <paramref name="now"/>: applies every entry
    /// handed over so far to its channel.</summary>
    internal void Drain(ChannelState[] channels, int channelCount, long now)
    {
        long head = indices.Head;
        long tail = Volatile.Read(ref indices.Tail);
        for (; head < tail; head++)
        {
            ref var e = ref ring[head & mask];
            if ((uint)e.Channel < (uint)channelCount && channels[e.Channel] is { } state)
            {
                if (e.Kind == EntryKind.Choke) state.ApplyLiveChoke(e.Frame == long.MinValue ? now : e.Frame, now);
                else
                {
                    if (e.Frame < now) late++;
                    state.ApplyLiveHit(e.Frame, e.Clip!, e.Volume);
                }
            }
            // Drop the reference so that a clip does not stay reachable through the ring.
            e.Clip = null;
        }
        Volatile.Write(ref late, late);
        Volatile.Write(ref indices.Head, head);
    }

    [Conditional("DEBUG")]
    private void EnterProducer()
    {
        int me = Environment.CurrentManagedThreadId;
        int other = Interlocked.CompareExchange(ref producing, me, 0);
        if (other == 0) return;
        throw new InvalidOperationException(other == me
            ? "A live hit was handed over from inside another one."
            : $"Two threads hand live hits over at once (thread {other} and thread {me}); the queue has a single producer.");
    }

    [Conditional("DEBUG")]
    private void ExitProducer()
    {
        if (Volatile.Read(ref producing) == Environment.CurrentManagedThreadId) Volatile.Write(ref producing, 0);
    }
}
