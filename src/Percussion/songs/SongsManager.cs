using System.Diagnostics.CodeAnalysis;
using Kestrom.Engine;
using Kestrom.Engine.Diagnostics;
using Kestrom.Engine.Persistence;
using Kestrom.Percussion;
using Kestrom.Percussion.Songs.Export;
using Kestrom.Percussion.Songs.SongFile;
using Kestrom.Percussion.Utils;
using Kestrom.Utils;

/// <summary>
/// The list of saved songs (name and length), oldest first, stored as XML under the preferences key
/// "SongsManager" and rewritten whole after every change. One per process, loaded on first use.
/// Names compare exactly (ordinal, case-sensitive). Game thread only.
/// </summary>
[Serializable]
public class SongsManager
{
    public const string PREFS_KEY = "SongsManager";

    /// <summary>Where an unreadable songs list is kept before it is replaced (then ".damaged-2", ...).</summary>
    public const string DAMAGED_PREFS_KEY = PREFS_KEY + SerializationExtensions.DamagedSuffix;

    /// <summary>The saved songs in the order they were added. Never null once <see cref="Instance"/> returned.</summary>
    public List<Song> songs = new();

    // Songs whose file is on its way to the disk: not listed yet, but their names are taken.
    private readonly HashSet<string> savingNames = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>The current runtime's songs list (see <see cref="GameContext"/>), loaded on first use.</summary>
    public static SongsManager Instance
    {
        get
        {
            var context = GameContext.RequireCurrent;
            if (context.songsManager is { } loaded) return loaded;
            var list = new SongsManager();
            context.songsManager = list;
            list.Load();
            return list;
        }
    }

    /// <summary>Does nothing: calling it through <see cref="Instance"/> at start-up loads the list then.</summary>
    [SuppressMessage("Performance", "CA1822:Mark members as static",
        Justification = "The documented call SongsManager.Instance.init() at start-up; its work is the Instance access.")]
    public void init() { }

    /// <summary>Appends and saves (see <see cref="Save"/>). A song the serializer cannot write (a name with a
    /// character XML cannot hold) is taken out again before the failure reaches the caller, so the list in
    /// memory stays the stored one.</summary>
    public DiskWrite AddSong(Song song)
    {
        AddSongToStore(song);
        return Queue(Runtime.Current);
    }

    /// <summary>Appends and puts the list into the preferences store, leaving it to the caller to make the
    /// store durable: a kit that is ending flushes it itself rather than through the disk writer.</summary>
    internal void AddSongToStore(Song song)
    {
        if (songs is null) CreateList();
        songs!.Add(song);
        try
        {
            Log.LogD("Save SongsManager");
            songs.SaveToPreferences(PREFS_KEY);
        }
        catch (InvalidOperationException e)
        {
            songs.Remove(song);
            Log.LogE($"The song \"{song.songName}\" could not be saved in the songs list: {e.InnerException?.Message ?? e.Message}");
            throw;
        }
    }

    /// <summary>Removes the first song of that name; saves also when none matched.</summary>
    public DiskWrite RemoveSong(string songName)
    {
        if (songs is not null)
        {
            int i = songs.FindIndex(s => s is not null && string.Equals(s.songName, songName, StringComparison.Ordinal));
            if (i >= 0) songs.RemoveAt(i);
        }
        return Save();
    }

    /// <summary>Removes that very object (not an equal one); saves.</summary>
    public DiskWrite RemoveSong(Song song)
    {
        if (songs is not null)
        {
            int i = songs.FindIndex(s => ReferenceEquals(s, song));
            if (i >= 0) songs.RemoveAt(i);
        }
        return Save();
    }

    public Song? GetSong(string name)
    {
        if (songs is null) return null;
        foreach (var s in songs)
            if (s is not null && string.Equals(s.songName, name, StringComparison.Ordinal)) return s;
        return null;
    }

    /// <summary>Whether a listed song, or a song whose file is being saved, has this name in any case: two
    /// names that differ only in case are one file on a case-insensitive disk, and saving the second would
    /// overwrite the first song's hits.</summary>
    public bool HasSongIgnoringCase(string name) =>
        savingNames.Contains(name) ||
        songs?.Exists(s => string.Equals(s?.songName, name, StringComparison.OrdinalIgnoreCase)) == true;

    /// <summary>Marks a name as taken by a song whose file is on its way to the disk.</summary>
    internal void ReserveName(string name) => savingNames.Add(name);

    internal void ReleaseName(string name) => savingNames.Remove(name);

    /// <summary>Stores the list and has it made durable (flushed to disk and renamed into place) by the
    /// runtime's disk writer, without waiting here: it is the index of the user's recordings, which a kill
    /// right after a save must not lose. The returned write ends once the list is on disk; it fails when it
    /// could not be written (the store logs that and retries). Writes of the list reach the disk in the order
    /// they were asked for.</summary>
    public DiskWrite Save()
    {
        Log.LogD("Save SongsManager");
        (songs ?? new List<Song>()).SaveToPreferences(PREFS_KEY);
        return Queue(Runtime.Current);
    }

    private static DiskWrite Queue(Runtime runtime) => runtime.DiskWriter.Queue("the songs list", runtime.Preferences.PrepareFlush());

    private void CreateList() => songs = new List<Song>();

    private void Load()
    {
        // An unreadable list is kept under DAMAGED_PREFS_KEY by the loader: it is the only index of the
        // user's recordings (their files stay on disk), so it must not be lost when the empty list is saved.
        var loaded = SerializationExtensions.LoadFromPreferences<List<Song>>(PREFS_KEY);
        if (loaded is not null)
        {
            // A hand-edited list may hold <Song xsi:nil="true"/>; every reader of the list expects songs.
            loaded.RemoveAll(s => s is null);
            songs = loaded;
        }
        else
        {
            CreateList();
            Save();
        }
        // The files the list misses are read at the end of the first frame, not before it: a folder of thousands
        // of them once held the kit's first picture for seconds.
        var runtime = Runtime.Current;
        void AdoptAfterFrame()
        {
            runtime.FrameEnded -= AdoptAfterFrame;
            if (!ReferenceEquals(GameContext.Of(runtime).songsManager, this)) return;
            if (AdoptUnlistedFiles()) Save();
        }
        runtime.FrameEnded += AdoptAfterFrame;
    }

    /// <summary>
    /// Lists again every song file that holds hits but has no entry: a save is the file first and the list
    /// after it, so a crash or power cut between the two left a whole take the player could no longer see;
    /// and a damaged list leaves all the files without one. Files that hold no hit are left alone. Returns
    /// whether any song was added.
    /// </summary>
    private bool AdoptUnlistedFiles()
    {
        var listed = new HashSet<string>(songs.Select(s => s.songName ?? ""), StringComparer.Ordinal);
        var adopted = new List<string>();
        var damaged = new DamagedSongFiles(Runtime.Current.Preferences);
        var present = new HashSet<string>(StringComparer.Ordinal);
        foreach (var name in SongFiles.SavedNames())
        {
            present.Add(name);
            // A take whose save is under way has its file before its entry: it is listed when its save ends.
            if (listed.Contains(name) || savingNames.Contains(name)) continue;
            // A file copied in may bear a name that is fine on the disk but not in the list's XML (U+FFFE):
            // listed, it would make every save of the list fail, this one at start included.
            if (!ListCanHold(name))
            {
                Log.LogE($"The song file \"{name}.data\" cannot be listed: its name holds a character the songs list cannot store. It is left in the {SongFiles.FolderName} folder.");
                continue;
            }
            var hits = SongFiles.LoadUnlisted(name, damaged);
            if (hits.Count == 0) continue;
            double seconds = TakeTimes.Absolute(hits)[^1];
            songs.Add(new Song { songName = name, songTime = (int)Math.Clamp(Math.Round(seconds), 0, Constants.SECONDS_TO_RECORD) });
            adopted.Add(name);
        }
        damaged.KeepOnly(present);
        damaged.Store();
        if (adopted.Count > 0)
            Logger.Info($"{adopted.Count} saved {(adopted.Count == 1 ? "song was" : "songs were")} missing from the songs list and {(adopted.Count == 1 ? "is" : "are")} listed again: {string.Join(", ", adopted.Select(n => $"\"{n}\""))}.");
        return adopted.Count > 0;
    }

    private static bool ListCanHold(string name)
    {
        try
        {
            System.Xml.XmlConvert.VerifyXmlChars(name);
            return true;
        }
        catch (System.Xml.XmlException)
        {
            return false;
        }
    }
}
