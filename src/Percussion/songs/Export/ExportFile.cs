using System.Globalization;

namespace Kestrom.Percussion.Songs.Export;

/// <summary>
/// Writes an exported file the safe way: into a temporary file in the target's own folder (so the rename
/// stays on one disk), flushed to disk, then renamed to the target. A reader never sees half a file, a
/// failed export leaves no temporary file, and an existing target is replaced only when the caller says so;
/// without that, a file that appears at the target meanwhile is not replaced either (the rename refuses).
/// </summary>
public static class ExportFile
{
    private const string TempSuffix = ".exporting";

    /// <summary>A temporary file older than this belongs to no export still running: exports take seconds.</summary>
    public static readonly TimeSpan StaleAfter = TimeSpan.FromDays(1);

    /// <param name="replaceIfAppeared">Asked when a file appeared at the target while this one was written
    /// (another export to the same file won the race): true replaces it, as an export told to replace its
    /// target expects; null or false leaves it and throws the rename's <see cref="IOException"/>.</param>
    public static void Write(string path, bool overwrite, Action<Stream> write, Func<bool>? replaceIfAppeared = null)
    {
        var full = Path.GetFullPath(path);
        var folder = Path.GetDirectoryName(full) ?? throw new ArgumentException($"\"{path}\" has no folder.", nameof(path));
        RemoveStaleTemporaryFiles(folder, DateTime.UtcNow);
        var temp = Path.Combine(folder, $".{Path.GetFileName(full)}.{Guid.NewGuid():N}{TempSuffix}");
        try
        {
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.ReadWrite, FileShare.None))
            {
                write(stream);
                stream.Flush(flushToDisk: true);
            }
            try { File.Move(temp, full, overwrite); }
            catch (IOException) when (!overwrite && File.Exists(full) && replaceIfAppeared?.Invoke() == true)
            {
                File.Move(temp, full, overwrite: true);
            }
        }
        finally
        {
            try { if (File.Exists(temp)) File.Delete(temp); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    /// <summary>Whether <paramref name="fileName"/> is one of our temporary files: ".TARGET.GUID.exporting", the
    /// GUID in 32 hex digits. Nothing a person named could look like it by chance.</summary>
    public static bool IsTemporaryName(string fileName)
    {
        if (!fileName.StartsWith('.') || !fileName.EndsWith(TempSuffix, StringComparison.Ordinal)) return false;
        var stem = fileName[..^TempSuffix.Length];
        int dot = stem.LastIndexOf('.');
        if (dot <= 1 || stem.Length - dot - 1 != 32) return false;
        return Guid.TryParseExact(stem[(dot + 1)..], "N", out _);
    }

    /// <summary>
    /// Removes temporary files of ours older than <see cref="StaleAfter"/> from <paramref name="folder"/>: a killed
    /// export (a power cut, kill -9) leaves its file behind, hidden, as large as the sound it had rendered. A
    /// younger one may be another export's, still writing. Never throws.
    /// </summary>
    public static int RemoveStaleTemporaryFiles(string folder, DateTime nowUtc)
    {
        int removed = 0;
        try
        {
            foreach (var file in new DirectoryInfo(folder).EnumerateFiles("." + "*" + TempSuffix))
            {
                if (!IsTemporaryName(file.Name) || file.LinkTarget is not null) continue;
                if (nowUtc - file.LastWriteTimeUtc < StaleAfter) continue;
                try
                {
                    long bytes = file.Length;
                    file.Delete();
                    removed++;
                    Kestrom.Engine.Diagnostics.Logger.Info(string.Create(CultureInfo.InvariantCulture,
                        $"Removed {file.FullName}, an export's temporary file left by a run that was stopped ({bytes / (1024.0 * 1024.0):0.#} MB)."));
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Security.SecurityException)
        {
            // A folder we cannot list is one the export itself will report it cannot write.
        }
        return removed;
    }
}
