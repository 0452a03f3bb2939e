namespace Kestrom.Desktop.Hosting;

/// <summary>
/// Keeps a second kit off a data folder that a running kit uses. Two kits on one folder each keep their own copy
/// of the songs list and the settings and write it whole, so the one that saves last silently drops the other's
/// songs from the list. The lock is the operating system's own on an open file ("kit.lock" in the data folder:
/// flock on Linux and macOS, a sharing lock on Windows), so it goes with the process however it ends, and a kill
/// leaves no stale lock behind. An export only reads, and takes none.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "kit.lock";

    private readonly FileStream file;

    private DataFolderLock(FileStream file) => this.file = file;

    /// <summary>Takes the folder's lock, or answers null when another kit holds it. Throws what the disk throws
    /// when the folder cannot be made or the file cannot be opened at all.</summary>
    public static DataFolderLock? TryTake(string dataDirectory)
    {
        Directory.CreateDirectory(dataDirectory);
        var path = Path.Combine(dataDirectory, FileName);
        FileStream file;
        try
        {
            // FileShare.None is the lock itself: .NET takes flock(LOCK_EX | LOCK_NB) for it on Unix.
            file = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (IOException) when (File.Exists(path))
        {
            return null;
        }
        try
        {
            // For a person looking at the folder: which process holds it.
            file.SetLength(0);
            var text = System.Text.Encoding.ASCII.GetBytes($"{Environment.ProcessId}\n");
            file.Write(text);
            file.Flush();
        }
        catch (IOException)
        {
            // The lock is what matters; the note in the file is a courtesy.
        }
        return new DataFolderLock(file);
    }

    public void Dispose() => file.Dispose();
}
