using System.Xml.Serialization;
using Kestrom.Audio;

namespace Kestrom.Percussion.Kit.Midi;

/// <summary>
/// Which note plays which pad: the record stored under its own preferences key ("MidiMap", never inside
/// "Settings"), and a table by note number for the hit path. The default is the General MIDI percussion
/// numbering that drum modules send.
/// </summary>
[XmlRoot("MidiMap")]
public sealed class MidiMap
{
    public const string PreferencesKey = "MidiMap";

    [XmlElement("note")]
    public List<MidiMapEntry> Notes { get; set; } = new();

    private MidiMapEntry?[]? table;

    /// <summary>General MIDI percussion: what a module sends for each drum of the kit.</summary>
    public static MidiMap Default()
    {
        var map = new MidiMap();
        void Add(SoundNames drum, MidiArticulation how, params int[] notes)
        {
            foreach (var n in notes) map.Notes.Add(new MidiMapEntry(n, drum, how));
        }
        Add(SoundNames.Kick1, MidiArticulation.Normal, 35, 36);
        Add(SoundNames.SnareDrum1, MidiArticulation.Normal, 38, 40);
        Add(SoundNames.SnareDrum1, MidiArticulation.RimShot, 37);
        Add(SoundNames.HiHatClosed1, MidiArticulation.Closed, 42);
        Add(SoundNames.HiHatOpen1, MidiArticulation.Open, 46);
        Add(SoundNames.HiHatPedalClosed1, MidiArticulation.Normal, 44);
        Add(SoundNames.TomHigh1, MidiArticulation.Normal, 48, 50);
        Add(SoundNames.TomMiddle1, MidiArticulation.Normal, 45, 47);
        Add(SoundNames.FloorTom1, MidiArticulation.Normal, 41, 43);
        Add(SoundNames.Crash1, MidiArticulation.Normal, 49, 52, 55, 57);
        Add(SoundNames.Ride1, MidiArticulation.Normal, 51, 53, 59);
        return map;
    }

    /// <summary>The entry of <paramref name="note"/>, or null. The last entry of a note wins.</summary>
    public MidiMapEntry? this[int note] => note is >= 0 and < 128 ? Table[note] : null;

    /// <summary>Maps <paramref name="note"/> to <paramref name="drum"/>, replacing what it played.</summary>
    public void Set(int note, SoundNames drum, MidiArticulation articulation = MidiArticulation.Normal)
    {
        Notes.RemoveAll(e => e.Note == note);
        Notes.Add(new MidiMapEntry(note, drum, articulation));
        Notes.Sort((a, b) => a.Note.CompareTo(b.Note));
        table = null;
    }

    private MidiMapEntry?[] Table
    {
        get
        {
            if (table is not null) return table;
            var t = new MidiMapEntry?[128];
            foreach (var e in Notes)
                if (e.Note is >= 0 and < 128) t[e.Note] = e;
            return table = t;
        }
    }
}
