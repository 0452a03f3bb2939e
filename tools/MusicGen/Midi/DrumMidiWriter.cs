using Kestrom.MusicGen.Drums;
using NAudio.Midi;

namespace Kestrom.MusicGen.Midi;

/// <summary>
/// Writes a drum part as a type-1 Standard MIDI File: a conductor track (name, tempo, 4/4) and a drum track on
/// channel 10 with a note-on (status 0x99) and a note-off (0x89) for every stroke.
/// </summary>
public static class DrumMidiWriter
{
    public const int DrumChannel = 10; // NAudio counts channels from 1

    public static void Write(DrumPart part, string path)
    {
        var events = new MidiEventCollection(1, DrumPart.TicksPerQuarter);
        events.AddEvent(new TextEvent(Path.GetFileNameWithoutExtension(part.FileName), MetaEventType.SequenceTrackName, 0), 0);
        events.AddEvent(new TempoEvent((int)Math.Round(60_000_000 / part.Bpm), 0), 0);
        events.AddEvent(new TimeSignatureEvent(0, 4, 2, 24, 8), 0);
        events.AddEvent(new MetaEvent(MetaEventType.EndTrack, 0, part.EndTick), 0);

        events.AddEvent(new TextEvent("Drums", MetaEventType.SequenceTrackName, 0), 1);
        foreach (var (on, key, velocity, off) in part.Notes)
        {
            events.AddEvent(new NoteEvent(on, DrumChannel, MidiCommandCode.NoteOn, key, velocity), 1);
            events.AddEvent(new NoteEvent(off, DrumChannel, MidiCommandCode.NoteOff, key, 64), 1);
        }
        events.AddEvent(new MetaEvent(MetaEventType.EndTrack, 0, part.EndTick), 1);
        events.PrepareForExport();
        var temp = path + ".tmp";
        MidiFile.Export(temp, events);
        File.Move(temp, path, overwrite: true);
    }
}
