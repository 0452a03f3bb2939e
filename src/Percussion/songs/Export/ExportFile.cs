namespace Kestrom.Percussion.Utils.Export;

/// <summary>
/// Writes an exported file the safe way: into a temporary file in the target's own folder (so the rename
/// stays on one disk), flushed to disk, then renamed to the target. A reader never sees half a file, a
/// failed export leaves no temporary file, and an existing target is replaced only when the caller says so;
/// without that, a file that appears at the target meanwhile is not replaced either (the rename refuses).
/// </summary>
public static class ExportFile
{
    public static void Write(string path, bool overwrite, Action<Stream> write)
    {
        var full = Path.GetFullPath(path);
        var folder = Path.GetDirectoryName(full) ?? throw new ArgumentException($"\"{path}\" has no folder.", nameof(path));
        var temp = Path.Combine(folder, $".{Path.GetFileName(full)}.{Guid.NewGuid():N}.exporting");
        try
        {
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.ReadWrite, FileShare.None))
            {
                write(stream);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, full, overwrite);
        }
        finally
        {
            try { if (File.Exists(temp)) File.Delete(temp); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }
}
