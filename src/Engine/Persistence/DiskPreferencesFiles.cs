using Kestrom.Engine.Platform;

namespace Kestrom.Engine.Persistence;

/// <summary>
/// The preferences store's files on the machine's disk. A path is opened only once it has been seen to
/// be a regular file, and with the host's native calls it is opened non-blocking as well: a FIFO put there
/// between the look and the open must not hang the start, and a device must not be read for ever (reads are
/// also capped). Without them (a host that supplies none, another system) an empty path is never opened and
/// reads as empty, so a FIFO cannot hang the start but reads as a damaged file, and a rename is as durable
/// as the system makes it.
/// </summary>
public sealed class DiskPreferencesFiles : IPreferencesFiles
{
    private static volatile DiskPreferencesFiles instance = new(null);

    private readonly INativeFileCalls? native;

    public DiskPreferencesFiles(INativeFileCalls? native) => this.native = native;

    /// <summary>The machine's files, with the native calls the host installed (<see cref="UseNativeCalls"/>).</summary>
    public static DiskPreferencesFiles Instance => instance;

    /// <summary>Installs the host's native file calls for <see cref="Instance"/>; call once at start, before any file is read.</summary>
    public static void UseNativeCalls(INativeFileCalls? calls) => instance = new(calls);

    public PreferencesFileKind Kind(string path)
    {
        FileSystemInfo info = new FileInfo(path);
        if (!info.Exists)
            return Directory.Exists(path) ? PreferencesFileKind.Directory : PreferencesFileKind.Missing;
        if (info.LinkTarget is not null)
        {
            // A link is judged by what it finally points at; a dangling one is as good as absent.
            info = info.ResolveLinkTarget(returnFinalTarget: true) ?? info;
            if (!info.Exists) return Directory.Exists(info.FullName) ? PreferencesFileKind.Directory : PreferencesFileKind.Missing;
        }
        if ((info.Attributes & FileAttributes.Directory) != 0) return PreferencesFileKind.Directory;
        // .NET reports FIFOs and devices as "Normal" files; their size is always 0, a regular file's is its
        // length. So a zero-length path is only called regular once an open has shown it is seekable.
        if (((FileInfo)info).Length > 0 || native is null) return PreferencesFileKind.Regular;
        return IsSeekableFile(info.FullName) ? PreferencesFileKind.Regular : PreferencesFileKind.Special;
    }

    public byte[]? ReadRegular(string path, int maxBytes)
    {
        // Without the native calls an open cannot be made non-blocking; an empty file has nothing to read anyway.
        if (native is null && new FileInfo(path).Length == 0) return Array.Empty<byte>();
        using var stream = OpenForReading(path);
        if (!stream.CanSeek) throw new PreferencesFileNotRegularException(path);
        if (stream.Length > maxBytes) return null;
        // The length was only a hint (a device reports 0 and a file may grow): never read past the cap.
        var buffer = new byte[Math.Min(maxBytes + 1L, Math.Max(stream.Length, 4096))];
        int total = 0;
        while (true)
        {
            if (total == buffer.Length)
            {
                if (buffer.Length > maxBytes) return null;
                Array.Resize(ref buffer, (int)Math.Min(maxBytes + 1L, buffer.Length * 2L));
            }
            int n = stream.Read(buffer, total, buffer.Length - total);
            if (n == 0) break;
            total += n;
        }
        if (total > maxBytes) return null;
        Array.Resize(ref buffer, total);
        return buffer;
    }

    public void CreateDirectory(string path) => Directory.CreateDirectory(path);

    public void WriteDurably(string path, ReadOnlySpan<byte> content)
    {
        using var fs = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None);
        fs.Write(content);
        fs.Flush(flushToDisk: true);
    }

    /// <summary>Renames <paramref name="source"/> over <paramref name="target"/> and then flushes the folder
    /// itself: until the folder's entry is on the disk, a power cut after the rename can bring back the old
    /// file, or none, although the new one was flushed.</summary>
    public void Replace(string source, string target)
    {
        File.Move(source, target, overwrite: true);
        SyncFolderOf(target);
    }

    /// <summary>Flushes the entries of the folder holding <paramref name="path"/> to the disk (with the native
    /// calls; without them the rename is as durable as the system makes it). A folder that cannot be flushed is
    /// left as it is: the rename itself has happened, and failing the write for it would report a saved file as lost.</summary>
    public void SyncFolderOf(string path)
    {
        if (native is null) return;
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (string.IsNullOrEmpty(folder)) return;
        native.SyncFolder(folder);
    }

    public void MoveAside(string source, string target) => File.Move(source, target, overwrite: false);

    public void Delete(string path) => File.Delete(path);

    private bool IsSeekableFile(string path)
    {
        try
        {
            using var stream = OpenForReading(path);
            return stream.CanSeek && stream.Length == 0 && stream.Read(new byte[1], 0, 1) == 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // An unreadable empty file: the load reports it as damaged, which it is as far as we can tell.
            return true;
        }
    }

    private FileStream OpenForReading(string path)
    {
        if (native is null) return new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1);
        var handle = native.OpenReadOnlyNonBlocking(path);
        try { return new FileStream(handle, FileAccess.Read, 1); }
        catch { handle.Dispose(); throw; }
    }
}
