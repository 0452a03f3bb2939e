namespace Kestrom.Percussion.Utils;

// STUB — delete when the song file reader and writer land; the player only needs these two signatures.

/// <summary>Stand-in for the song files: no file is ever found, nothing is written.</summary>
public static class SongFiles
{
    public static List<Drum> Load(string songName) => [];

    public static void Write(string songName, IReadOnlyList<Drum> hits) { }
}
