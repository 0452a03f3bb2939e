using System.Diagnostics.CodeAnalysis;
using Kestrom.Engine;
using Kestrom.Engine.Persistence;
using Kestrom.Engine.Scene;
using Kestrom.Percussion.Songs.SongFile;
using Kestrom.Percussion.Utils;

/// <summary>The demo-song player's song-file writer: saving a finished recording.</summary>
public partial class MidiPlayer : Component
{
    public const string FOLDER_NAME = SongFiles.FolderName;

    /// <summary>
    /// Saves a finished recording: its hits to a new song file, then the song into the songs list. Neither
    /// waits for the disk here: both go, in that order, to the runtime's disk writer, and the returned save
    /// reports <see cref="SongSaveState.Saved"/> only once the file and the list naming it are on disk
    /// (flushed and renamed into place). A kill at any instant leaves either no song or the whole song: the
    /// song joins the list (in memory too) only once its file is whole, and an existing song is never touched.
    /// While the file is on its way its name counts as taken.
    /// <para>
    /// Refused at once without touching the disk or the list (<see cref="SongSaveState.Refused"/>, no error
    /// line): a name that is no portable file name (<see cref="SongFiles.IsValidFileName"/>), or one that a
    /// listed song, a song being saved or a file in the folder already has in any case, since a
    /// case-insensitive disk would overwrite that song's hits.
    /// Any other failure: the error line "File couldnt be saved! " + its text, and
    /// <see cref="SongSaveState.Failed"/>. When only the list's write to disk failed, the file stays and the
    /// song stays listed for this run (the store retries).
    /// </para>
    /// </summary>
    [SuppressMessage("Performance", "CA1822:Mark members as static",
        Justification = "The documented call midiPlayer.SaveFile(song) on the scene's demo-song player.")]
    public SongSave SaveFile(Song newSong)
    {
        var name = newSong?.songName;
        if (newSong is null || name is null || !SongFiles.IsValidFileName(name)) return new SongSave(newSong, SongSaveState.Refused);
        var songs = SongsManager.Instance;
        if (songs.HasSongIgnoringCase(name) || SongFiles.ExistsIgnoringCase(name))
        {
            Log.LogD($"The song \"{name}\" was not saved: a song of that name, ignoring case, already exists.");
            return new SongSave(newSong, SongSaveState.Refused);
        }
        Action writeFile;
        try
        {
            writeFile = SongFiles.PrepareWrite(name, newSong.DrumList ?? new List<Drum>());
        }
        catch (Exception e) when (IsSaveFailure(e))
        {
            return Failed(new SongSave(newSong), e, e.Message);
        }
        var save = new SongSave(newSong);
        var disk = Runtime.DiskWriter;
        songs.ReserveName(name);
        disk.Queue($"the song file {name}.data", writeFile).WhenDone(file =>
        {
            songs.ReleaseName(name);
            if (file.Error is { } fileError)
            {
                Failed(save, fileError, fileError.Message);
                return;
            }
            DiskWrite list;
            try
            {
                list = songs.AddSong(newSong);
            }
            catch (Exception e) when (IsSaveFailure(e))
            {
                // The list refused the song (its name cannot be stored): a file no song names would only
                // block the name from now on.
                var delete = SongFiles.PrepareDelete(name);
                disk.Queue($"the song file {name}.data, not listed", () => delete());
                Failed(save, e, e.Message);
                return;
            }
            list.WhenDone(l =>
            {
                if (l.Error is { } listError) Failed(save, listError, "The songs list could not be written to disk: " + listError.Message);
                else save.End(SongSaveState.Saved);
            });
        });
        return save;
    }

    /// <summary>Finishes a save whose list failed to reach the disk after the file was whole (the song is
    /// listed in memory): writes the list again. Refused when the song is not listed.</summary>
    [SuppressMessage("Performance", "CA1822:Mark members as static",
        Justification = "Beside SaveFile, on the scene's demo-song player.")]
    public SongSave SaveListAgain(Song listedSong)
    {
        var songs = SongsManager.Instance;
        if (listedSong is null || !songs.songs.Contains(listedSong)) return new SongSave(listedSong, SongSaveState.Refused);
        var save = new SongSave(listedSong);
        songs.Save().WhenDone(l =>
        {
            if (l.Error is { } listError) Failed(save, listError, "The songs list could not be written to disk: " + listError.Message);
            else save.End(SongSaveState.Saved);
        });
        return save;
    }

    private static bool IsSaveFailure(Exception e) =>
        e is IOException or UnauthorizedAccessException or ArgumentException or InvalidOperationException or NotSupportedException;

    private static SongSave Failed(SongSave save, Exception error, string text)
    {
        Log.LogE("File couldnt be saved! " + text);
        save.End(SongSaveState.Failed, error);
        return save;
    }
}
