using System.ComponentModel;
using System.Xml.Serialization;
using Kestrom.Audio;

namespace Kestrom.Percussion.Kit.Midi;

/// <summary>
/// One note of the MIDI map: the note number (0 to 127, any channel), the pad it plays, named by the set-1
/// sound the kit's pad map knows it by (<see cref="DrumsGUIManager.DrumsDictionary"/>), and how.
/// </summary>
public sealed class MidiMapEntry
{
    public MidiMapEntry() { }

    public MidiMapEntry(int note, SoundNames drum, MidiArticulation articulation = MidiArticulation.Normal)
    {
        Note = note;
        Drum = drum;
        Articulation = articulation;
    }

    [XmlAttribute("note")]
    public int Note { get; set; }

    [XmlAttribute("drum")]
    public SoundNames Drum { get; set; }

    [XmlAttribute("articulation"), DefaultValue(MidiArticulation.Normal)]
    public MidiArticulation Articulation { get; set; }
}
