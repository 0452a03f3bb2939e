using System.Diagnostics;
using Kestrom.Audio;
using Kestrom.Engine.Audio;
using Kestrom.Engine.Input.Midi;

namespace Kestrom.Percussion.Kit.Midi;

/// <summary>
/// The MIDI thread's half of playing the kit: hears each MIDI event the moment it is stamped (it is the inbox's
/// <see cref="MidiInbox.Listener"/>), decides the hit's sound as <see cref="MidiDrumPlay"/> does — the map, the velocity
/// curve, the hi-hat's pedal and state, the chokes of a closing hi-hat and of a grabbed cymbal, the rim shot — and hands
/// it to the mixer's <see cref="LiveHitQueue"/> for the frame <see cref="AudioClock.LiveFrameFor"/> gives its stamp. So a
/// note never waits for the game thread's frame or its draw. The game thread still gets the event: it presses the pad's
/// picture and records the hit, with a strike marked <see cref="PadStrike.Sounded"/> so it is not played twice.
/// <para>
/// What the MIDI thread decides by is what the game thread publishes (<see cref="MidiDrumPlay"/> does, every frame and
/// after each MIDI event it handles): per pad its channel, its clips in the current sound set, its volume and whether a
/// press would play it now (not held by its slider, not in auto-drummer mode); the map; the rim-shot setting; the note
/// a MIDI learn waits for; and the hi-hat's open/closed and ringing state whenever something other than MIDI changed it
/// (the kit's toggle, a replay). Each is a value or a reference written whole, read without a lock.
/// </para>
/// <para>
/// The pedal's position is followed on both threads from the same events in the same order, so the two agree without
/// telling each other; the hi-hat's state the MIDI thread changes itself, and takes the game's again only when the game
/// changed it for a reason of its own.
/// </para>
/// Threads: <see cref="Heard"/> on MIDI threads (two devices' threads at once wait for each other's microsecond: the
/// decision's state and the queue have one producer); the Publish members and <see cref="TryGetFrame"/> on the game thread.
/// </summary>
public sealed class MidiLivePlay : IMidiListener
{
    public const int MaxPads = 16;

    private const int HatCymbalOpen = 1, HatPedalOpen = 2, HatCymbalRings = 4, HatPedalRings = 8;
    private const int FlagPlayable = 1, FlagCymbal = 2, FlagPedal = 4;
    private const int FrameLogSize = 64;
    private static readonly int DrumSlots = Enum.GetValues<SoundNames>().Max(n => (int)n) + 1;

    private readonly MidiInbox inbox;
    private readonly LiveHitQueue queue;
    private readonly int gameThread = Environment.CurrentManagedThreadId;
    private readonly AudioClock clock;

    // Published by the game thread, read by the MIDI thread.
    private readonly int[] drumPad;                                  // by set-1 sound: pad slot, or -1
    private readonly AudioChannel?[] channel = new AudioChannel?[MaxPads];
    private readonly AudioClip?[] openClip = new AudioClip?[MaxPads];    // a drum's one sound; the hi-hat's open one
    private readonly AudioClip?[] closedClip = new AudioClip?[MaxPads];
    private readonly AudioClip?[] rimClip = new AudioClip?[MaxPads];
    private readonly float[] volume = new float[MaxPads];
    private readonly int[] flags = new int[MaxPads];
    private int[] map = new int[128];                                // by note: drum | articulation << 8, or -1
    private int rimShot;
    private long hatWord;                                            // game's change count << 16 | parts changed << 8 | hat bits
    private int learnWord;                                           // learn count << 8 | (drum + 1); 0: none

    // MIDI thread only.
    private int busy;
    private int pedal = -1;
    private bool pedalClosed;
    private int hat;
    private long hatSeen = -1;
    private int learnTaken;
    private int learntNote = -1, learntDrum;
    private int[]? learntOnMap;

    // What the MIDI thread handed over, for the game thread to find its hit's frame: written one slot at a time.
    private struct FrameLogEntry { public long Version, TimestampNs, Frame; public int Note; }
    private readonly FrameLogEntry[] frames = new FrameLogEntry[FrameLogSize];
    private long frameLogNext;

    public MidiLivePlay(MidiInbox inbox, Mixer mixer)
    {
        ArgumentNullException.ThrowIfNull(inbox);
        ArgumentNullException.ThrowIfNull(mixer);
        this.inbox = inbox;
        queue = mixer.LiveHits ?? throw new ArgumentException("the mixer has no live hit queue", nameof(mixer));
        clock = mixer.Clock;
        SampleRate = mixer.SampleRate;
        drumPad = new int[DrumSlots];
        Array.Fill(drumPad, -1);
        Array.Fill(map, -1);
    }

    public int SampleRate { get; }

    /// <summary>Hits the live path refused (its queue was full). Any thread.</summary>
    public long Dropped => queue.Dropped;

    // ---- the game thread's side ----

    /// <summary>Pad <paramref name="slot"/> as a press would play it now. Game thread.</summary>
    public void PublishPad(int slot, AudioChannel? padChannel, AudioClip? open, AudioClip? closed, AudioClip? rim, float padVolume,
        bool playable, bool cymbal, bool pedalPad)
    {
        CheckGameThread();
        if ((uint)slot >= MaxPads) return;
        if (!ReferenceEquals(channel[slot], padChannel)) Volatile.Write(ref channel[slot], padChannel);
        if (!ReferenceEquals(openClip[slot], open)) Volatile.Write(ref openClip[slot], open);
        if (!ReferenceEquals(closedClip[slot], closed)) Volatile.Write(ref closedClip[slot], closed);
        if (!ReferenceEquals(rimClip[slot], rim)) Volatile.Write(ref rimClip[slot], rim);
        Volatile.Write(ref volume[slot], padVolume);
        int f = (playable ? FlagPlayable : 0) | (cymbal ? FlagCymbal : 0) | (pedalPad ? FlagPedal : 0);
        if (flags[slot] != f) Volatile.Write(ref flags[slot], f);
    }

    /// <summary>Which pad slot plays the set-1 sound <paramref name="drum"/> (-1: none). Game thread.</summary>
    public void PublishDrum(SoundNames drum, int slot)
    {
        CheckGameThread();
        int d = (int)drum;
        if ((uint)d < (uint)drumPad.Length && drumPad[d] != slot) Volatile.Write(ref drumPad[d], slot);
    }

    /// <summary>The map in use (call when it changes: a copy is taken). Game thread.</summary>
    public void PublishMap(MidiMap midiMap)
    {
        CheckGameThread();
        var table = new int[128];
        for (int note = 0; note < 128; note++)
            table[note] = midiMap[note] is { } e ? (int)e.Drum | ((int)e.Articulation << 8) : -1;
        Volatile.Write(ref map, table);
    }

    public void PublishRimShot(bool on)
    {
        CheckGameThread();
        Volatile.Write(ref rimShot, on ? 1 : 0);
    }

    /// <summary>The drum a MIDI learn gives the next note to, each time one starts waiting for it; null when none does. Game thread.</summary>
    public void PublishLearn(SoundNames? drum)
    {
        CheckGameThread();
        int word = Volatile.Read(ref learnWord);
        if (drum is null) { if (word != 0) Volatile.Write(ref learnWord, 0); return; }
        int count = ((word >> 8) & 0xFFFFFF) + 1;
        Volatile.Write(ref learnWord, (count << 8) | ((int)drum.Value + 1));
    }

    /// <summary>The hi-hat pair's state packed by <see cref="HiHatBits"/>.</summary>
    public static int HiHatBits(bool cymbalOpen, bool pedalOpen, bool cymbalRings, bool pedalRings) =>
        (cymbalOpen ? HatCymbalOpen : 0) | (pedalOpen ? HatPedalOpen : 0) | (cymbalRings ? HatCymbalRings : 0) | (pedalRings ? HatPedalRings : 0);

    /// <summary>
    /// The hi-hat pair's state (<see cref="HiHatBits"/>) after the game changed the parts in <paramref name="changed"/> for a
    /// reason other than MIDI (the toggle, a replay, a touch): the MIDI thread takes those parts and keeps its own for the
    /// rest, which MIDI events still on their way to the game may have changed. Game thread.
    /// </summary>
    public void PublishHiHat(int bits, int changed)
    {
        CheckGameThread();
        long count = (Volatile.Read(ref hatWord) >> 16) + 1;
        Volatile.Write(ref hatWord, (count << 16) | (long)((changed & 0xFF) << 8) | (long)(bits & 0xFF));
    }

    /// <summary>The frame the MIDI thread gave the note <paramref name="note"/> stamped <paramref name="timestampNs"/>;
    /// false when it played nothing for it (or it is too long ago). Game thread.</summary>
    public bool TryGetFrame(long timestampNs, int note, out long frame)
    {
        CheckGameThread();
        long next = Volatile.Read(ref frameLogNext);
        for (long i = next - 1; i >= 0 && i >= next - FrameLogSize; i--)
        {
            ref var slot = ref frames[i & (FrameLogSize - 1)];
            long v = Volatile.Read(ref slot.Version);
            if ((v & 1) != 0) continue;
            long ts = slot.TimestampNs;
            int n = slot.Note;
            long f = slot.Frame;
            Interlocked.MemoryBarrier();
            if (Volatile.Read(ref slot.Version) != v || ts != timestampNs || n != note) continue;
            frame = f;
            return true;
        }
        frame = 0;
        return false;
    }

    [Conditional("DEBUG")]
    private void CheckGameThread()
    {
        if (Environment.CurrentManagedThreadId != gameThread)
            throw new InvalidOperationException($"The kit's MIDI state is published from the game thread (thread {gameThread}), not thread {Environment.CurrentManagedThreadId}.");
    }

    // ---- the MIDI thread's side ----

    public void Heard(in MidiEvent e)
    {
        // Two devices' threads at once: the second waits for the first's decision, a microsecond; never for a frame.
        var spin = new SpinWait();
        while (Interlocked.CompareExchange(ref busy, 1, 0) != 0) spin.SpinOnce(sleep1Threshold: -1);
        try
        {
            FollowGameHiHat();
            switch (e.Kind)
            {
                case MidiEventKind.NoteOn:
                    Note(e);
                    break;
                case MidiEventKind.Controller when e.Number == MidiDrumPlay.PedalController:
                    Pedal(e);
                    break;
                case MidiEventKind.Controller:
                    if (e.Value > 0 && DrumOf(e.Number) is (int)SoundNames.Crash1 or (int)SoundNames.Ride1) Choke(DrumOf(e.Number), e);
                    break;
                case MidiEventKind.PolyAftertouch:
                    if (e.Value > 0 && IsCymbal(DrumOf(e.Number))) Choke(DrumOf(e.Number), e);
                    break;
            }
        }
        finally { Volatile.Write(ref busy, 0); }
    }

    private long FrameOf(in MidiEvent e) => clock.LiveFrameFor(e.TimestampNs);

    private void FollowGameHiHat()
    {
        long word = Volatile.Read(ref hatWord);
        long count = word >> 16;
        if (count == hatSeen) return;
        hatSeen = count;
        int changed = (int)(word >> 8) & 0xFF;
        hat = (hat & ~changed) | ((int)word & changed);
    }

    // The map entry of a note: the map's, or the drum a learn gave it until the game has stored the new map.
    private int EntryOf(int note)
    {
        var table = Volatile.Read(ref map);
        if (note == learntNote && ReferenceEquals(table, learntOnMap)) return learntDrum;
        return table[note & 0x7F];
    }

    private int DrumOf(int note) => EntryOf(note) is var entry and >= 0 ? entry & 0xFF : -1;

    private static bool IsCymbal(int drum) =>
        drum is (int)SoundNames.Crash1 or (int)SoundNames.Ride1 or (int)SoundNames.HiHatOpen1 or (int)SoundNames.HiHatClosed1;

    private int PadOf(int drum) => (uint)drum < (uint)drumPad.Length ? Volatile.Read(ref drumPad[drum]) : -1;

    private void Note(in MidiEvent e)
    {
        int learn = Volatile.Read(ref learnWord);
        if (learn != 0 && learn >> 8 != learnTaken)
        {
            learnTaken = learn >> 8;
            learntNote = e.Number;
            learntDrum = (learn & 0xFF) - 1;
            learntOnMap = Volatile.Read(ref map);
        }
        int entry = EntryOf(e.Number);
        if (entry < 0) return;
        int pad = PadOf(entry & 0xFF);
        if (pad < 0) return;
        int f = Volatile.Read(ref flags[pad]);
        if ((f & FlagPlayable) == 0) return;
        var articulation = (MidiArticulation)(entry >> 8);
        bool cymbal = (f & FlagCymbal) != 0, pedalPad = (f & FlagPedal) != 0;

        if (cymbal)
        {
            bool open = pedal >= 0 ? !pedalClosed : articulation switch
            {
                MidiArticulation.Open => true,
                MidiArticulation.Closed => false,
                _ => (hat & HatCymbalOpen) != 0,
            };
            SetHiHat(open);
        }

        long frame = FrameOf(e);
        var padChannel = Volatile.Read(ref channel[pad]);
        if (padChannel is null) return;
        bool rim = articulation == MidiArticulation.RimShot && Volatile.Read(ref rimShot) != 0;
        bool hatPad = cymbal || pedalPad;
        bool opened = hatPad && (hat & (cymbal ? HatCymbalOpen : HatPedalOpen)) != 0;
        var clip = hatPad && !opened ? Volatile.Read(ref closedClip[pad])
            : rim ? Volatile.Read(ref rimClip[pad])
            : Volatile.Read(ref openClip[pad]);
        if (clip is null) return;

        if (hatPad)
        {
            // As the pads do it: the cymbals close on a closed hit and on every pedal hit; the pedal's splash on a
            // closed hit of either. On the sample of the hit that closes them.
            int self = cymbal ? HatCymbalRings : HatPedalRings, partner = cymbal ? HatPedalRings : HatCymbalRings;
            int partnerPad = PadOf(cymbal ? (int)SoundNames.HiHatPedalOpen1 : (int)SoundNames.HiHatOpen1);
            if ((pedalPad || !opened) && partnerPad >= 0 && partnerPad != pad) ChokeOpenRing(partnerPad, partner, frame);
            if (!opened) ChokeOpenRing(pad, self, frame);
            hat = opened ? hat | self : hat & ~self;
        }

        if (!queue.TryHit(padChannel, clip, Volatile.Read(ref volume[pad]) * MidiVelocity.Gain(e.Value), frame)) return;
        Log(e.TimestampNs, e.Number, frame);
    }

    private void ChokeOpenRing(int pad, int ringBit, long frame)
    {
        if ((hat & ringBit) == 0) return;
        if (Volatile.Read(ref channel[pad]) is { } c) queue.TryChoke(c, frame);
        hat &= ~ringBit;
    }

    private void SetHiHat(bool open)
    {
        // Both pads of the pair, as the kit's toggle does.
        hat = open ? hat | HatCymbalOpen | HatPedalOpen : hat & ~(HatCymbalOpen | HatPedalOpen);
    }

    private void Pedal(in MidiEvent e)
    {
        bool first = pedal < 0;
        bool closed = pedalClosed ? e.Value >= MidiDrumPlay.PedalOpensBelow : e.Value >= MidiDrumPlay.PedalClosesAt;
        pedal = e.Value;
        if (!first && closed == pedalClosed) return;
        pedalClosed = closed;
        int pad = PadOf((int)SoundNames.HiHatOpen1);
        if (pad < 0 || (Volatile.Read(ref flags[pad]) & FlagCymbal) == 0) return;
        bool wasOpen = (hat & HatCymbalOpen) != 0;
        SetHiHat(!closed);
        // The foot closing the cymbals silences them, as a real hi-hat does.
        if (closed && wasOpen && Volatile.Read(ref channel[pad]) is { } c) queue.TryChoke(c, FrameOf(e));
    }

    private void Choke(int drum, in MidiEvent e)
    {
        int pad = PadOf(drum);
        if (pad >= 0 && Volatile.Read(ref channel[pad]) is { } c) queue.TryChoke(c, FrameOf(e));
    }

    private void Log(long timestampNs, int note, long frame)
    {
        long i = frameLogNext;
        ref var slot = ref frames[i & (FrameLogSize - 1)];
        long v = slot.Version + 1;
        Interlocked.Exchange(ref slot.Version, v);  // odd: being written; a full fence, so the fields follow it
        slot.TimestampNs = timestampNs;
        slot.Note = note;
        slot.Frame = frame;
        Volatile.Write(ref slot.Version, v + 1);
        Volatile.Write(ref frameLogNext, i + 1);
    }
}
