using System.Diagnostics.CodeAnalysis;
using Kestrom.Engine;
using Kestrom.Engine.Scene;
using Kestrom.Percussion.Utils;

/// <summary>The demo-song player's song-file writer: saving a finished recording.</summary>
public partial class MidiPlayer : Component
{
    public const string FOLDER_NAME = SongFiles.FolderName;

    /// <summary>
    /// Saves a finished recording: its hits to a new song file, then the song into the songs list, which is
    /// on disk before this returns true. A kill at any instant leaves either no song or the whole song:
    /// the file is renamed into place whole before the list names it, and an existing song is never
    /// touched.
    /// <para>
    /// Refused without touching the disk or the list (false, no error line): a name that is no portable
    /// file name (<see cref="SongFiles.IsValidFileName"/>), or one that a listed song or a file in the folder
    /// already has in any case, since a case-insensitive disk would overwrite that song's hits.
    /// Any other failure: the error line "File couldnt be saved! " + its text, and false. When only the
    /// list's write to disk failed, the file stays and the song stays listed for this run (the store retries).
    /// </para>
    /// </summary>
    [SuppressMessage("Performance", "CA1822:Mark members as static",
        Justification = "The documented call midiPlayer.SaveFile(song) on the scene's demo-song player.")]
    public bool SaveFile(Song newSong)
    {
        var name = newSong?.songName;
        if (newSong is null || name is null || !SongFiles.IsValidFileName(name)) return false;
        var songs = SongsManager.Instance;
        if (songs.HasSongIgnoringCase(name) || SongFiles.ExistsIgnoringCase(name))
        {
            Log.LogD($"The song \"{name}\" was not saved: a song of that name, ignoring case, already exists.");
            return false;
        }
        bool written = false;
        try
        {
            SongFiles.Write(name, newSong.DrumList ?? new List<Drum>());
            written = true;
            songs.AddSong(newSong);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or InvalidOperationException or NotSupportedException)
        {
            Log.LogE("File couldnt be saved! " + e.Message);
            // The list refused the song (its name cannot be stored): a file no song names would only block
            // the name from now on.
            if (written && songs.songs?.Contains(newSong) != true) SongFiles.Delete(name);
            return false;
        }
        if (!Runtime.Current.Preferences.Flush())
        {
            Log.LogE("File couldnt be saved! The songs list could not be written to disk.");
            return false;
        }
        return true;
    }
}
