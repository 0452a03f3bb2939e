using Kestrom.Engine.Diagnostics;

namespace Kestrom.Percussion.Utils;

public enum SongSaveState
{
    /// <summary>The file or the list is on its way to the disk.</summary>
    Saving,
    /// <summary>The song's file and the songs list naming it are on disk.</summary>
    Saved,
    /// <summary>The name was refused before anything was written (no file name, or taken).</summary>
    Refused,
    /// <summary>The disk refused the file or the list; <see cref="SongSave.Error"/> says why.</summary>
    Failed,
}

/// <summary>
/// One song being saved by <see cref="MidiPlayer.SaveFile"/>, as the game thread sees it: saving until the
/// frame boundary at which the disk's last answer comes back, then saved, refused or failed, for good.
/// Game thread only.
/// </summary>
public sealed class SongSave
{
    private List<Action<SongSave>>? continuations;

    internal SongSave(Song? song, SongSaveState state = SongSaveState.Saving, Exception? error = null)
    {
        Song = song;
        State = state;
        Error = error;
    }

    public Song? Song { get; }

    public SongSaveState State { get; private set; }

    /// <summary>Why the save failed: null unless <see cref="State"/> is <see cref="SongSaveState.Failed"/>.</summary>
    public Exception? Error { get; private set; }

    public bool IsDone => State != SongSaveState.Saving;

    public bool Succeeded => State == SongSaveState.Saved;

    /// <summary>Runs <paramref name="then"/> on the game thread once the save has ended (at once when it has).</summary>
    public void WhenDone(Action<SongSave> then)
    {
        if (IsDone) { Run(then); return; }
        (continuations ??= new()).Add(then);
    }

    internal void End(SongSaveState state, Exception? error = null)
    {
        if (IsDone) return;
        State = state;
        Error = error;
        var list = continuations;
        continuations = null;
        if (list is null) return;
        foreach (var then in list) Run(then);
    }

    private void Run(Action<SongSave> then)
    {
        try { then(this); }
        catch (Exception e) { Logger.Error($"Handling the end of the save of \"{Song?.songName}\" failed: {e}"); }
    }
}
