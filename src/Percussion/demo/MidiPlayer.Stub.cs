using Kestrom.Engine.Scene;
using Kestrom.Percussion.Utils;

// STUB — stands in for the demo-song player and the song-file writer until their branches are merged;
// delete it then.
/// <summary>Stand-in demo-song player: plays nothing and saves into the songs list only.</summary>
public class MidiPlayer : Component
{
    public const string FOLDER_NAME = "DrumSongs";

    public bool IsPlaying { get; private set; }

    public void Play() => IsPlaying = true;

    public void Stop() => IsPlaying = false;

    [System.Diagnostics.CodeAnalysis.SuppressMessage("Performance", "CA1822:Mark members as static", Justification = "Stands in for an instance member.")]
    public bool SaveFile(Song song)
    {
        if (song.songName is null || song.songName.IndexOfAny(['/', '\\', '\0']) >= 0) return false;
        SongsManager.Instance.AddSong(song);
        return true;
    }
}
