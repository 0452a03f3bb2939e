using NAudio.Midi;

namespace Kestrom.Percussion.Tests.Demo;

/// <summary>
/// Standard MIDI Files written by NAudio's own writer, as another program would write them: notes on
/// channel 10 at tick times, tempo changes, one or more tracks.
/// </summary>
public sealed class MidiFixture
{
    private readonly int ticksPerQuarter;
    private readonly List<List<MidiEvent>> tracks = [[]];

    public MidiFixture(int ticksPerQuarter = 480) => this.ticksPerQuarter = ticksPerQuarter;

    public int TicksPerQuarter => ticksPerQuarter;

    /// <summary>Ticks of <paramref name="seconds"/> at 120 bpm (the tempo before any tempo event).</summary>
    public long At120(double seconds) => (long)Math.Round(seconds * 2 * ticksPerQuarter);

    public MidiFixture Track()
    {
        tracks.Add([]);
        return this;
    }

    public MidiFixture NoteOn(long tick, int note, int velocity = 100)
    {
        tracks[^1].Add(new NoteOnEvent(tick, 10, note, velocity, 0));
        return this;
    }

    public MidiFixture NoteOff(long tick, int note)
    {
        tracks[^1].Add(new NoteEvent(tick, 10, MidiCommandCode.NoteOff, note, 0));
        return this;
    }

    /// <summary>A hit: a note-on and its note-off a sixteenth later.</summary>
    public MidiFixture Hit(long tick, int note) => NoteOn(tick, note).NoteOff(tick + ticksPerQuarter / 4, note);

    public MidiFixture Tempo(long tick, double bpm)
    {
        tracks[^1].Add(new TempoEvent((int)Math.Round(60_000_000 / bpm), tick));
        return this;
    }

    public byte[] Bytes()
    {
        var collection = new MidiEventCollection(tracks.Count > 1 ? 1 : 0, ticksPerQuarter);
        for (int t = 0; t < tracks.Count; t++)
        {
            collection.AddTrack();
            foreach (var e in tracks[t].OrderBy(e => e.AbsoluteTime)) collection.AddEvent(e, t);
            long end = tracks[t].Count == 0 ? 0 : tracks[t].Max(e => e.AbsoluteTime);
            collection.AddEvent(new MetaEvent(MetaEventType.EndTrack, 0, end), t);
        }
        collection.PrepareForExport();
        using var stream = new MemoryStream();
        MidiFile.Export(stream, collection);
        return stream.ToArray();
    }
}
