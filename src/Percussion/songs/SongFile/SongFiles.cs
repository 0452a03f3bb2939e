using Kestrom.Engine;
using Kestrom.Engine.Persistence;
using Kestrom.Percussion.Utils;

namespace Kestrom.Percussion.Songs.SongFile;

/// <summary>
/// The song files: one per saved song, at the data directory + "/DrumSongs/" + name + ".data". Writes are
/// atomic (a temporary file, flushed to disk, renamed over the target), so a crash leaves either the old
/// state or the whole new file. Reads treat the file as outside input: capped in size, decoded without
/// creating types, damage logged once and answered with an empty song. Game thread, but for the work that
/// <see cref="PrepareWrite"/> and <see cref="PrepareDelete"/> return, which the disk writer runs.
/// </summary>
public static class SongFiles
{
    public const string FolderName = "DrumSongs";

    /// <summary>A bigger file is not a song: 240 s of the fastest drumming takes some hundred kilobytes.</summary>
    public const long MaxFileBytes = 4 * 1024 * 1024;

    /// <summary>The longest a song's hits may last, as a replay adds up their delays. A take stops itself at
    /// <see cref="Constants.SECONDS_TO_RECORD"/> on the frame clock, so its last hit comes at most a frame after;
    /// the 10 s beyond that leave room for rounding over thousands of single-precision delays and for a
    /// recorder whose frames ran long. Anything longer is no take but damage: one time of 1e5 or 3e38 s would
    /// otherwise have a replay or an export run for days.</summary>
    public const double MaxSongSeconds = Constants.SECONDS_TO_RECORD + 10;

    private const string Extension = ".data";

    // Temporary files of a write: hidden, and never ending in ".data", so nothing takes one for a song.
    private const string TempPrefix = ".saving-";
    private const string TempSuffix = ".tmp";

    private static readonly string[] DeviceNames =
    {
        "CON", "PRN", "AUX", "NUL",
        "COM1", "COM2", "COM3", "COM4", "COM5", "COM6", "COM7", "COM8", "COM9", "COM\u00B9", "COM\u00B2", "COM\u00B3",
        "LPT1", "LPT2", "LPT3", "LPT4", "LPT5", "LPT6", "LPT7", "LPT8", "LPT9", "LPT\u00B9", "LPT\u00B2", "LPT\u00B3",
    };

    public static string Folder => Runtime.Current.Places.DataDirectory + "/" + FolderName;

    /// <summary>The song file's full path, or null when the name would lead outside the folder (or is no
    /// path at all).</summary>
    public static string? PathOf(string songName)
    {
        if (songName is null) return null;
        try
        {
            var folder = Path.GetFullPath(Folder);
            var path = Path.GetFullPath(Path.Combine(folder, songName + Extension));
            return path.StartsWith(folder + Path.DirectorySeparatorChar, StringComparison.Ordinal) ? path : null;
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return null;
        }
    }

    /// <summary>Whether a new song may take this name as its file name on every desktop system: no path
    /// characters, nothing Windows refuses or silently changes (trailing dots and spaces, device names),
    /// nothing that is not whole text.</summary>
    public static bool IsValidFileName(string songName) => IsUsableFileName(songName, refuseBidiControls: true);

    // A file already in the folder is listed even with a reordering mark in its name, from a build that took
    // them: it is the player's song, and unlisting it would lose it. Only new names refuse the marks.
    private static bool IsUsableFileName(string songName, bool refuseBidiControls)
    {
        if (string.IsNullOrEmpty(songName)) return false;
        for (int i = 0; i < songName.Length; i++)
        {
            char c = songName[i];
            if (c is '/' or '\\' or ':' or '<' or '>' or '"' or '|' or '?' or '*' || char.IsControl(c)) return false;
            if (refuseBidiControls && IsBidiControl(c)) return false;
            if (char.IsHighSurrogate(c))
            {
                if (i + 1 < songName.Length && char.IsLowSurrogate(songName[i + 1])) { i++; continue; }
                return false;
            }
            if (char.IsLowSurrogate(c)) return false;
        }
        if (songName[^1] is '.' or ' ') return false;
        // Windows opens the device for "CON", "con.txt" and "COM1 .data" alike.
        int dot = songName.IndexOf('.', StringComparison.Ordinal);
        var stem = (dot < 0 ? songName : songName[..dot]).TrimEnd(' ');
        foreach (var device in DeviceNames)
            if (string.Equals(stem, device, StringComparison.OrdinalIgnoreCase)) return false;
        return true;
    }

    // The marks and embeddings that reorder text: "song\u202Ekcap.data" shows as another name than it is.
    private static bool IsBidiControl(char c) =>
        c is '\u061C' or '\u200E' or '\u200F' or (>= '\u202A' and <= '\u202E') or (>= '\u2066' and <= '\u2069');

    /// <summary>Whether the folder holds a file named <paramref name="songName"/> + ".data" in any case: on a
    /// case-insensitive disk (Windows, macOS) saving "beat" would overwrite "Beat.data".</summary>
    public static bool ExistsIgnoringCase(string songName)
    {
        if (string.IsNullOrEmpty(songName)) return false;
        var wanted = songName + Extension;
        try
        {
            if (!Directory.Exists(Folder)) return false;
            foreach (var file in Directory.EnumerateFileSystemEntries(Folder))
                if (string.Equals(Path.GetFileName(file), wanted, StringComparison.OrdinalIgnoreCase)) return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A folder we cannot list is one we cannot write in either: the write reports it.
        }
        return false;
    }

    /// <summary>The names of the song files in the folder, oldest first: every regular file named NAME + ".data"
    /// whose NAME a song may take. Never throws; a folder that cannot be listed gives none.</summary>
    public static List<string> SavedNames()
    {
        var found = new List<(string Name, DateTime Written)>();
        try
        {
            var folder = new DirectoryInfo(Folder);
            if (!folder.Exists) return new List<string>();
            foreach (var file in folder.EnumerateFiles("*" + Extension))
            {
                if (!file.Name.EndsWith(Extension, StringComparison.Ordinal) || file.LinkTarget is not null) continue;
                var name = file.Name[..^Extension.Length];
                if (IsUsableFileName(name, refuseBidiControls: false)) found.Add((name, file.LastWriteTimeUtc));
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Security.SecurityException)
        {
            Log.LogE($"The {FolderName} folder could not be listed: {e.Message}");
        }
        return found.OrderBy(f => f.Written).ThenBy(f => f.Name, StringComparer.Ordinal).Select(f => f.Name).ToList();
    }

    /// <summary>The song's hits; never throws. No file: a new empty list. A file that cannot be a song
    /// (damaged, foreign, too big, too long, not a regular file, outside the folder): a new empty list and one
    /// error line. Hits that cannot be replayed are mended or dropped, with one error line.</summary>
    public static List<Drum> Load(string songName)
    {
        if (TryLoad(songName, out var hits, out var refusal)) return hits;
        Log.LogE(refusal + "; the song is played as empty.");
        return hits;
    }

    /// <summary>
    /// The hits of a file the songs list does not name, read to list it again. A file found damaged is named in
    /// the log once and then passed over, unopened, at every later start until it changes (<paramref name="damaged"/>).
    /// </summary>
    public static List<Drum> LoadUnlisted(string songName, DamagedSongFiles damaged)
    {
        var path = PathOf(songName);
        FileInfo file;
        try
        {
            if (path is null || !(file = new FileInfo(path)).Exists) return new List<Drum>();
            if (damaged.IsKnown(songName, file)) return new List<Drum>();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new List<Drum>();
        }
        if (TryLoad(songName, out var hits, out var refusal)) return hits;
        Log.LogE(refusal + $"; it stays in the {FolderName} folder, unlisted, and is passed over at later starts until it changes.");
        damaged.Remember(songName, file);
        return hits;
    }

    /// <summary>
    /// Like <see cref="Load"/>, but tells a file that cannot be a song from an empty song: false, an empty list
    /// and the refusal as a sentence (not logged), where <see cref="Load"/> plays it as empty. An export must not
    /// write an empty file and report success for a song it could not read. No file at all is true and empty.
    /// </summary>
    public static bool TryLoad(string songName, out List<Drum> hits, out string? refusal)
    {
        hits = new List<Drum>();
        refusal = null;
        var path = PathOf(songName);
        if (path is null)
        {
            refusal = $"The song \"{songName}\" was not loaded: its name leads outside the {FolderName} folder";
            return false;
        }
        try
        {
            var files = DiskPreferencesFiles.Instance;
            switch (files.Kind(path))
            {
                case PreferencesFileKind.Missing:
                    return true;
                case PreferencesFileKind.Directory:
                case PreferencesFileKind.Special:
                    refusal = Refusal(path, "it is not a regular file");
                    return false;
            }
            // Opened non-blocking and capped: a FIFO or a huge file put there must not hang or fill memory.
            var bytes = files.ReadRegular(path, (int)MaxFileBytes);
            if (bytes is null)
            {
                refusal = Refusal(path, $"it is larger than {MaxFileBytes / (1024 * 1024)} MiB");
                return false;
            }
            var read = SongFileReader.Read(bytes, out var repairs);
            double lasts = 0;
            for (int i = 0; i < read.Count; i++)
            {
                lasts += read[i].TimeStamp;
                if (lasts <= MaxSongSeconds) continue;
                refusal = Refusal(path, string.Create(System.Globalization.CultureInfo.InvariantCulture,
                    $"its hits last past {lasts:0.#} s, longer than the {MaxSongSeconds:0} s a take can be; hit {i} comes {read[i].TimeStamp:g6} s after the one before"));
                return false;
            }
            hits = read;
            if (repairs is not null)
                Log.LogE($"The song file {path} is partly damaged: {repairs}; {hits.Count} {(hits.Count == 1 ? "hit is" : "hits are")} left to play.");
            return true;
        }
        catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException or PreferencesFileNotRegularException)
        {
            refusal = Refusal(path, e.Message);
            return false;
        }
    }

    /// <summary>
    /// Writes the song's file atomically: a temporary file in the folder (created if missing), flushed to
    /// disk, then renamed over the target, so the target is never seen half written. A temporary file left
    /// by an earlier run that was killed mid-write is removed first. Throws
    /// <see cref="IOException"/>, <see cref="UnauthorizedAccessException"/> or <see cref="ArgumentException"/>
    /// (a name that is no file name in the folder, a missing hit) and leaves no temporary file behind.
    /// </summary>
    public static void Write(string songName, IReadOnlyList<Drum> hits) => PrepareWrite(songName, hits)();

    /// <summary>
    /// <see cref="Write"/> in two halves: here, on the game thread, the name's checks and the file's bytes
    /// (the same throws for a name or a hit); the returned work does the disk's part, on any thread, with
    /// the same throws and guarantees.
    /// </summary>
    public static Action PrepareWrite(string songName, IReadOnlyList<Drum> hits)
    {
        var path = PathOf(songName);
        var folder = Path.GetFullPath(Folder);
        if (path is null || !string.Equals(Path.GetDirectoryName(path), folder, StringComparison.Ordinal))
            throw new ArgumentException($"\"{songName}\" is not a file name in the {FolderName} folder.", nameof(songName));
        var bytes = SongFileWriter.ToBytes(hits);
        return () => WriteFile(folder, path, bytes);
    }

    private static void WriteFile(string folder, string path, byte[] bytes)
    {
        Directory.CreateDirectory(folder);
        RemoveStaleTemporaryFiles(folder);
        var temp = Path.Combine(folder, TempPrefix + Guid.NewGuid().ToString("N") + TempSuffix);
        try
        {
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            DiskPreferencesFiles.Instance.Replace(temp, path);
        }
        catch
        {
            try { File.Delete(temp); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            throw;
        }
    }

    /// <summary>Deletes the song's file. False when there is none, and when it cannot be deleted (then with
    /// one error line).</summary>
    public static bool Delete(string songName) => PrepareDelete(songName)();

    /// <summary><see cref="Delete"/> in two halves: the name resolved here, on the game thread; the returned
    /// work deletes, on any thread, and answers as <see cref="Delete"/> does.</summary>
    public static Func<bool> PrepareDelete(string songName)
    {
        var path = PathOf(songName);
        if (path is null)
        {
            Log.LogE($"The file of the song \"{songName}\" was not deleted: its name leads outside the {FolderName} folder.");
            return static () => false;
        }
        return () =>
        {
            try
            {
                if (!File.Exists(path)) return false;
                File.Delete(path);
                return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.LogE($"The song file {path} could not be deleted: {e.Message}");
                return false;
            }
        };
    }

    /// <summary>Whether <paramref name="fileName"/> is one of the temporary files a write makes.</summary>
    internal static bool IsTemporaryFileName(string fileName) =>
        fileName.StartsWith(TempPrefix, StringComparison.Ordinal) && fileName.EndsWith(TempSuffix, StringComparison.Ordinal);

    private static string Refusal(string path, string reason) => $"The song file {path} cannot be read ({reason})";

    private static void RemoveStaleTemporaryFiles(string folder)
    {
        try
        {
            foreach (var file in Directory.EnumerateFiles(folder, TempPrefix + "*" + TempSuffix))
            {
                // Only a write cut short leaves one; the song it was for never replaced its target.
                try { File.Delete(file); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The write below reports a folder it cannot use.
        }
    }
}
