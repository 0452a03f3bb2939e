using System.Xml.Serialization;

namespace Kestrom.Percussion.Utils;

/// <summary>
/// A saved recording: its name (its key everywhere, and its file's name) and its length in whole seconds.
/// The hits live in the song's own file; <see cref="DrumList"/> is set only while a fresh recording is
/// being saved and never goes into the songs list's XML.
/// </summary>
[Serializable]
public class Song
{
    public string? songName;

    /// <summary>Whole seconds, 0 to 240.</summary>
    public int songTime;

    [NonSerialized]
    [XmlIgnore]
    public List<Drum>? DrumList;

    public Song() { }

    public Song(string songName, List<Drum> drumList, int songTime)
    {
        this.songName = songName;
        DrumList = drumList;
        this.songTime = songTime;
    }

    public override string ToString() => $"{songName} ({songTime} s)";
}
