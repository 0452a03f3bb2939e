using Kestrom.Audio;
using Kestrom.Percussion.Utils;

namespace Kestrom.Percussion.Songs.Export;

/// <summary>
/// A take as a Standard MIDI File that any sequencer opens: format 0, one track, 480 ticks per quarter note,
/// a tempo of 120 bpm (so a tick is 1/960 s and every hit lands on the tick nearest its recorded time), and
/// General MIDI percussion on channel 10. A take has no tempo of its own, so the file's bars are only a grid;
/// 120 bpm is what sequencers assume anyway, and it keeps the ticks a plain multiple of the seconds.
/// <para>
/// Each hit's tick comes from its absolute time (the sum of the delays so far, in double) rounded once, so
/// rounding never adds up over a long take. Every note-on gets its note-off <see cref="NoteTicks"/> later,
/// or earlier, just before the same note strikes again: a sequencer would otherwise see the second note-on
/// while the first is still held; a drum struck twice on one tick (two hits 0.5 ms apart) is one note.
/// Velocity is fixed (<see cref="Velocity"/>): a take records no loudness.
/// </para>
/// </summary>
public static class TakeMidiWriter
{
    public const int TicksPerQuarter = 480;
    public const int MicrosecondsPerQuarter = 500_000;
    public const double TicksPerSecond = TicksPerQuarter * 1_000_000.0 / MicrosecondsPerQuarter;
    /// <summary>Channel 10 of the General MIDI standard, numbered from 0 on the wire.</summary>
    public const int DrumChannel = 9;
    public const int Velocity = 100;
    /// <summary>A sixteenth at 120 bpm: drums have no length, but a note-off a tick later is lost by some players.</summary>
    public const int NoteTicks = 120;

    /// <summary>The General MIDI percussion key of a hit, or null for a sound that is not a drum. Every set of
    /// a drum maps alike; both hi-hat pedal sounds are the pedal hi-hat, which General MIDI has only one of.</summary>
    public static int? NoteOf(SoundNames sound)
    {
        if (sound < SoundNames.Crash1 || sound > SoundNames.FloorTom3) return null;
        var base1 = (SoundNames)((int)SoundNames.Crash1 + ((int)sound - (int)SoundNames.Crash1) / 3 * 3);
        return base1 switch
        {
            SoundNames.Kick1 => 36,
            SoundNames.SnareDrum1 => 38,
            SoundNames.Rimshot1 => 37,
            SoundNames.HiHatClosed1 => 42,
            SoundNames.HiHatOpen1 => 46,
            SoundNames.HiHatPedalClosed1 or SoundNames.HiHatPedalOpen1 => 44,
            SoundNames.TomHigh1 => 50,
            SoundNames.TomMiddle1 => 47,
            SoundNames.FloorTom1 => 43,
            SoundNames.Crash1 => 49,
            SoundNames.Ride1 => 51,
            _ => null,
        };
    }

    /// <summary>The tick of an absolute time in seconds.</summary>
    public static long TickOf(double seconds) => (long)Math.Round(seconds * TicksPerSecond, MidpointRounding.AwayFromZero);

    /// <summary>The take's hits as (tick, note), in order; sounds that are not drums are left out, their
    /// delays still counted, as a replay does.</summary>
    public static List<(long Tick, int Note)> Notes(IReadOnlyList<Drum> hits)
    {
        var notes = new List<(long, int)>(hits.Count);
        double at = 0;
        foreach (var hit in hits)
        {
            at += TakeTimes.Delay(hit);
            if (NoteOf(hit.DrumNumber) is { } note) notes.Add((TickOf(at), note));
        }
        return notes;
    }

    public static byte[] ToBytes(IReadOnlyList<Drum> hits)
    {
        var events = new List<(long Tick, int Order, byte Status, byte Note, byte Velocity)>();
        // One drum struck twice on one tick is one note: MIDI cannot hold a note twice, and a note-off
        // between the two would be on that tick too, before its own note-on.
        var notes = Notes(hits).Distinct().ToList();
        for (int i = 0; i < notes.Count; i++)
        {
            var (tick, note) = notes[i];
            long off = tick + NoteTicks;
            for (int j = i + 1; j < notes.Count && notes[j].Tick < off; j++)
                if (notes[j].Note == note) { off = notes[j].Tick; break; }
            // At one tick a note-off goes before a note-on, so a restruck note is released, then struck.
            events.Add((tick, 1, 0x90 | DrumChannel, (byte)note, Velocity));
            events.Add((off, 0, 0x80 | DrumChannel, (byte)note, 0));
        }
        // Stable: hits at one tick keep the take's order.
        var ordered = events.Select((e, i) => (e, i)).OrderBy(x => x.e.Tick).ThenBy(x => x.e.Order).ThenBy(x => x.i).Select(x => x.e);

        var track = new List<byte>(16 + events.Count * 4);
        // Tempo meta event at tick 0.
        track.AddRange([0x00, 0xFF, 0x51, 0x03,
            (MicrosecondsPerQuarter >> 16) & 0xFF, (MicrosecondsPerQuarter >> 8) & 0xFF, MicrosecondsPerQuarter & 0xFF]);
        long last = 0;
        foreach (var e in ordered)
        {
            WriteVarLength(track, e.Tick - last);
            last = e.Tick;
            // No running status: plainer for every reader, and a take is small.
            track.Add(e.Status);
            track.Add(e.Note);
            track.Add(e.Velocity);
        }
        track.AddRange([0x00, 0xFF, 0x2F, 0x00]);

        var file = new List<byte>(22 + track.Count);
        file.AddRange("MThd"u8.ToArray());
        AddU32(file, 6);
        AddU16(file, 0); // format 0
        AddU16(file, 1); // one track
        AddU16(file, TicksPerQuarter);
        file.AddRange("MTrk"u8.ToArray());
        AddU32(file, (uint)track.Count);
        file.AddRange(track);
        return [.. file];
    }

    private static void WriteVarLength(List<byte> to, long value)
    {
        // A delta past the format's 28 bits would be 37 hours; a take lasts minutes.
        if (value is < 0 or > 0x0FFFFFFF) throw new ArgumentOutOfRangeException(nameof(value));
        Span<byte> b = stackalloc byte[4];
        int n = 0;
        b[n++] = (byte)(value & 0x7F);
        while ((value >>= 7) > 0) b[n++] = (byte)(0x80 | (value & 0x7F));
        for (int i = n - 1; i >= 0; i--) to.Add(b[i]);
    }

    private static void AddU32(List<byte> to, uint v) { to.Add((byte)(v >> 24)); to.Add((byte)(v >> 16)); to.Add((byte)(v >> 8)); to.Add((byte)v); }
    private static void AddU16(List<byte> to, int v) { to.Add((byte)(v >> 8)); to.Add((byte)v); }
}
