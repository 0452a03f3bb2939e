using System.Xml.Linq;
using Kestrom.Percussion.Songs.SongFile;
using Kestrom.Percussion.Utils;

namespace Kestrom.Desktop.Tests.Hosting;

/// <summary>What the kit leaves in a data folder after saving one take: its song file and a songs list that
/// names it.</summary>
internal static class SavedTakeFolder
{
    public static void Write(string dataDirectory, string name, params Drum[] hits)
    {
        Directory.CreateDirectory(Path.Combine(dataDirectory, SongFiles.FolderName));
        File.WriteAllBytes(Path.Combine(dataDirectory, SongFiles.FolderName, name + ".data"), SongFileWriter.ToBytes(hits));
        var list = new XElement("ArrayOfSong", new XElement("Song", new XElement("songName", name), new XElement("songTime", 1))).ToString(SaveOptions.DisableFormatting);
        new XDocument(new XElement("preferences", new XElement("entry", new XAttribute("key", "SongsManager"), list)))
            .Save(Path.Combine(dataDirectory, "preferences.xml"));
    }
}
