using Kestrom.Engine;
using Kestrom.Engine.Diagnostics;
using Kestrom.Percussion.Popups;
using Kestrom.Percussion.Songs.SongFile;

namespace Kestrom.Percussion.Utils;

public enum TakeAtQuitOutcome
{
    /// <summary>No take was waiting: none under way, none in the record-end popup.</summary>
    None,
    /// <summary>The take's file and the songs list naming it are on disk.</summary>
    Saved,
    /// <summary>The disk refused the take; the error line says why.</summary>
    Failed,
}

/// <summary>
/// Keeps the take that an end of the kit without a question would lose (a signal, a lost display, the exit
/// button): the one being recorded, or the one waiting in the record-end popup for a name. It is saved under
/// an automatic name (<see cref="TakeName"/>), listed like any other song, with one log line. Everything
/// happens in the call and reaches the disk before it returns, since the process ends right after it, maybe
/// from inside native code's exit(): the song file is written and flushed here, and the preferences store,
/// which holds the list, is flushed here. A save the popup had started is carried to its end first (the
/// disk writer's work awaited, its outcome delivered); only if it failed is the take saved anew.
/// Game thread, between frames.
/// </summary>
public static class TakeAtQuit
{
    /// <summary>How long a save already on its way may hold the end.</summary>
    public static readonly TimeSpan SaveUnderWayWait = TimeSpan.FromSeconds(10);

    public static TakeAtQuitOutcome Keep(Runtime runtime, DateTime localNow, string cause)
    {
        var scene = runtime.Scene;
        var popup = scene.FindObjectOfType<RecordEndPopup>();
        if (popup is { IsSaving: true }) FinishSaveUnderWay(runtime, popup);

        List<Drum>? hits = null;
        int seconds = 0;
        var top = scene.FindObjectOfType<TopPanelGUIManager>();
        if (top?.SongRecorder is { IsRecording: true } recorder && recorder.GetRecorderData().Count > 0)
        {
            recorder.StopRecording();
            recorder.IsPause = false;
            hits = recorder.GetRecorderData();
            seconds = top.Counter;
        }
        // A popup on its way down has saved its take, or was told to discard it.
        else if (popup is { IsActive: true, IsHiding: false, IsSaving: false, SongDrumList: { Count: > 0 } waiting })
        {
            hits = waiting;
            seconds = popup.SongTime;
        }
        if (hits is null) return TakeAtQuitOutcome.None;

        var songs = SongsManager.Instance;
        // A save whose file was whole but whose list failed left the song listed for this run: only the
        // list is missing from the disk.
        var listed = songs.songs.Find(s => ReferenceEquals(s.DrumList, hits));
        if (listed is not null) return FlushList(runtime, listed.songName!, hits.Count, seconds, cause);

        var name = TakeName.Automatic(localNow, n => songs.HasSongIgnoringCase(n) || SongFiles.ExistsIgnoringCase(n));
        if (name is null)
        {
            Logger.Error($"The kit was ended by {cause} during a take of {hits.Count} hits, and it could not be saved: every automatic name for this minute is taken.");
            return TakeAtQuitOutcome.Failed;
        }
        try
        {
            SongFiles.Write(name, hits);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Logger.Error($"The kit was ended by {cause} during a take of {hits.Count} hits, and it could not be saved as \"{name}\": {e.Message}");
            return TakeAtQuitOutcome.Failed;
        }
        try
        {
            songs.AddSongToStore(new Song(name, hits, seconds));
        }
        catch (InvalidOperationException e)
        {
            Logger.Error($"The kit was ended by {cause} during a take of {hits.Count} hits: its file \"{name}\" is saved but the songs list refused it ({e.Message}); the next start lists it.");
            return TakeAtQuitOutcome.Failed;
        }
        return FlushList(runtime, name, hits.Count, seconds, cause);
    }

    private static TakeAtQuitOutcome FlushList(Runtime runtime, string name, int hits, int seconds, string cause)
    {
        if (runtime.Preferences.Flush())
        {
            Logger.Info($"The kit was ended by {cause} during a take: its {hits} {(hits == 1 ? "hit" : "hits")} ({seconds} s) are saved as the song \"{name}\".");
            return TakeAtQuitOutcome.Saved;
        }
        // The file is whole on disk: the next start finds it unlisted and lists it again.
        Logger.Error($"The kit was ended by {cause} during a take: its {hits} hits are saved in the song file \"{name}\", but the songs list could not be written; the next start lists the song again.");
        return TakeAtQuitOutcome.Failed;
    }

    // The disk writer's answers come back only at frame boundaries, and no frame follows: wait for them
    // here and deliver them, twice over, since a whole file is followed by the list's write.
    private static void FinishSaveUnderWay(Runtime runtime, RecordEndPopup popup)
    {
        var disk = runtime.DiskWriter;
        for (int i = 0; i < 3 && popup.IsSaving; i++)
        {
            if (!disk.WaitIdle(SaveUnderWayWait))
            {
                Logger.Error($"A song being saved has not reached the disk after {SaveUnderWayWait.TotalSeconds:0} s; the kit ends without waiting longer.");
                return;
            }
            disk.DeliverCompleted();
        }
    }
}
