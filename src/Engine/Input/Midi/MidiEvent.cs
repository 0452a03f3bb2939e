namespace Kestrom.Engine.Input.Midi;

/// <summary>The channel messages the kit listens to; everything else a MIDI stream carries is consumed unseen.</summary>
public enum MidiEventKind : byte
{
    NoteOn,
    /// <summary>Also a note-on with velocity 0, which most instruments send instead (it keeps running status).</summary>
    NoteOff,
    /// <summary>A control change: <see cref="MidiEvent.Number"/> is the controller, <see cref="MidiEvent.Value"/> its value.</summary>
    Controller,
    /// <summary>Polyphonic key pressure: what many drum modules send when a cymbal is grabbed.</summary>
    PolyAftertouch,
}

/// <summary>
/// One MIDI channel message with the time it arrived, in nanoseconds on the host's clock (the clock input
/// events use, so a hit's latency is measured from its arrival). <see cref="Channel"/> is 0 to 15,
/// <see cref="Number"/> the note or controller and <see cref="Value"/> the velocity, pressure or value, 0 to 127.
/// </summary>
public readonly record struct MidiEvent(MidiEventKind Kind, byte Channel, byte Number, byte Value, long TimestampNs = 0)
{
    public static MidiEvent NoteOn(int channel, int note, int velocity, long timestampNs = 0) =>
        velocity == 0
            ? new(MidiEventKind.NoteOff, (byte)channel, (byte)note, 0, timestampNs)
            : new(MidiEventKind.NoteOn, (byte)channel, (byte)note, (byte)velocity, timestampNs);

    public static MidiEvent NoteOff(int channel, int note, long timestampNs = 0) =>
        new(MidiEventKind.NoteOff, (byte)channel, (byte)note, 0, timestampNs);

    public static MidiEvent Controller(int channel, int controller, int value, long timestampNs = 0) =>
        new(MidiEventKind.Controller, (byte)channel, (byte)controller, (byte)value, timestampNs);

    public static MidiEvent PolyAftertouch(int channel, int note, int pressure, long timestampNs = 0) =>
        new(MidiEventKind.PolyAftertouch, (byte)channel, (byte)note, (byte)pressure, timestampNs);

    public override string ToString() => $"{Kind} ch{Channel + 1} {Number} {Value}";
}
