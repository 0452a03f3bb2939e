using Kestrom.Percussion.Songs.SongFile;
using Kestrom.Percussion.Utils;

namespace Kestrom.Percussion.Tests.Songs;

/// <summary>What the song files' folder holds, for the tests that check a save left nothing else behind.</summary>
internal static class SongFolder
{
    /// <summary>The names of every entry in the folder (none when there is no folder yet).</summary>
    public static string[] Entries() =>
        Directory.Exists(SongFiles.Folder) ? Directory.GetFileSystemEntries(SongFiles.Folder).Select(p => Path.GetFileName(p)).ToArray() : [];
}
