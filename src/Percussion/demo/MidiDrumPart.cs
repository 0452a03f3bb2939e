using NAudio.Midi;

namespace Kestrom.Percussion.Demo;

/// <summary>
/// A Standard MIDI File read down to what the demo-song player needs: every note event of every track,
/// merged into one list in ascending time order (events at the same tick keep their track order, then
/// their order in the track), each with its absolute time in seconds. The time follows every tempo change
/// of the file, wherever it sits (format 1 files keep them in the first track), and runs at 120 bpm before
/// the first one, as the format says. A note-on of velocity 0 is a note-off, as running-status senders
/// write them.
/// </summary>
internal sealed class MidiDrumPart
{
    /// <summary>The tempo of a file before its first tempo event: 120 bpm.</summary>
    public const int DefaultMicrosecondsPerQuarterNote = 500_000;

    public readonly record struct PartEvent(double Seconds, int Note, bool IsNoteOn);

    private MidiDrumPart(IReadOnlyList<PartEvent> events) => Events = events;

    public IReadOnlyList<PartEvent> Events { get; }

    /// <summary>Reads a file's bytes. Throws <see cref="InvalidDataException"/> for anything that is not a
    /// readable Standard MIDI File with a ticks-per-quarter-note division.</summary>
    public static MidiDrumPart Read(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        MidiFile file;
        try
        {
            using var stream = new MemoryStream(bytes, writable: false);
            file = new MidiFile(stream, strictChecking: false);
        }
        catch (Exception e) when (e is FormatException or EndOfStreamException or IOException or ArgumentException
                                      or InvalidOperationException or IndexOutOfRangeException or OverflowException)
        {
            throw new InvalidDataException("not a Standard MIDI File: " + e.Message, e);
        }
        // A negative division (high bit set) counts SMPTE frames, which drum parts are never written in.
        int division = file.DeltaTicksPerQuarterNote;
        if (division <= 0 || division >= 0x8000) throw new InvalidDataException($"unsupported time division {division}");

        var merged = new List<(long Tick, int Order, MidiEvent Event)>();
        int order = 0;
        for (int track = 0; track < file.Tracks; track++)
            foreach (var e in file.Events[track])
                merged.Add((e.AbsoluteTime, order++, e));
        merged.Sort((a, b) => a.Tick != b.Tick ? a.Tick.CompareTo(b.Tick) : a.Order.CompareTo(b.Order));

        var events = new List<PartEvent>();
        // Seconds are summed over the tempo segments in ticks, so a long song does not drift.
        long segmentTick = 0;
        double segmentSeconds = 0;
        double secondsPerTick = DefaultMicrosecondsPerQuarterNote / 1e6 / division;
        foreach (var (tick, _, e) in merged)
        {
            double seconds = segmentSeconds + (tick - segmentTick) * secondsPerTick;
            if (e is TempoEvent tempo)
            {
                if (tempo.MicrosecondsPerQuarterNote <= 0) continue;
                segmentTick = tick;
                segmentSeconds = seconds;
                secondsPerTick = tempo.MicrosecondsPerQuarterNote / 1e6 / division;
            }
            else if (MidiEvent.IsNoteOn(e))
            {
                events.Add(new PartEvent(seconds, ((NoteEvent)e).NoteNumber, IsNoteOn: true));
            }
            else if (MidiEvent.IsNoteOff(e))
            {
                events.Add(new PartEvent(seconds, ((NoteEvent)e).NoteNumber, IsNoteOn: false));
            }
        }
        return new MidiDrumPart(events);
    }
}
