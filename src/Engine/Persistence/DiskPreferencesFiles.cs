using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Kestrom.Engine.Persistence;

/// <summary>
/// The preferences store's files on the machine's disk. A path is opened only once it has been seen to
/// be a regular file, and on Linux it is opened non-blocking as well: a FIFO put there between the look
/// and the open must not hang the start, and a device must not be read for ever (reads are also capped).
/// </summary>
public sealed partial class DiskPreferencesFiles : IPreferencesFiles
{
    public static DiskPreferencesFiles Instance { get; } = new();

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
        if (((FileInfo)info).Length > 0 || !OperatingSystem.IsLinux()) return PreferencesFileKind.Regular;
        return IsSeekableFile(info.FullName) ? PreferencesFileKind.Regular : PreferencesFileKind.Special;
    }

    public byte[]? ReadRegular(string path, int maxBytes)
    {
        // Elsewhere an open cannot be made non-blocking; an empty file has nothing to read anyway.
        if (!OperatingSystem.IsLinux() && new FileInfo(path).Length == 0) return Array.Empty<byte>();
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

    /// <summary>Flushes the entries of the folder holding <paramref name="path"/> to the disk (Linux; elsewhere
    /// the rename is as durable as the system makes it). A folder that cannot be flushed is left as it is:
    /// the rename itself has happened, and failing the write for it would report a saved file as lost.</summary>
    public static void SyncFolderOf(string path)
    {
        if (!OperatingSystem.IsLinux()) return;
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (string.IsNullOrEmpty(folder)) return;
        UnixOpen.SyncDirectory(folder);
    }

    public void MoveAside(string source, string target) => File.Move(source, target, overwrite: false);

    public void Delete(string path) => File.Delete(path);

    private static bool IsSeekableFile(string path)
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

    private static FileStream OpenForReading(string path)
    {
        if (!OperatingSystem.IsLinux()) return new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1);
        int fd = UnixOpen.ReadOnlyNonBlocking(path);
        if (fd < 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            throw errno switch
            {
                2 => new FileNotFoundException($"Could not find file '{path}'.", path),
                13 or 1 => new UnauthorizedAccessException($"Access to the path '{path}' is denied."),
                _ => new IOException($"Could not open '{path}': {Marshal.GetPInvokeErrorMessage(errno)}", errno),
            };
        }
        var handle = new SafeFileHandle(fd, ownsHandle: true);
        try { return new FileStream(handle, FileAccess.Read, 1); }
        catch { handle.Dispose(); throw; }
    }

    /// <summary>
    /// open(2) with O_NONBLOCK, which .NET's FileStream has no option for: a read-only open of a FIFO
    /// would otherwise wait for a writer for ever. The flag values are Linux's generic ones (x86-64 and
    /// arm64 share them). Only these calls are native.
    /// </summary>
    private static partial class UnixOpen
    {
        private const int O_RDONLY = 0, O_NOCTTY = 0x100, O_NONBLOCK = 0x800, O_CLOEXEC = 0x80000;

        public static int ReadOnlyNonBlocking(string path) => open(path, O_RDONLY | O_NOCTTY | O_NONBLOCK | O_CLOEXEC);

        /// <summary>fsync(2) of a folder, opened read-only (O_DIRECTORY differs between x86-64 and arm64, and
        /// a plain read-only open of a folder is allowed).</summary>
        public static void SyncDirectory(string folder)
        {
            int fd = open(folder, O_RDONLY | O_CLOEXEC);
            if (fd < 0) return;
            _ = fsync(fd);
            _ = close(fd);
        }

        [LibraryImport("libc", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
        private static partial int open(string path, int flags);

        [LibraryImport("libc", EntryPoint = "fsync", SetLastError = true)]
        private static partial int fsync(int fd);

        [LibraryImport("libc", EntryPoint = "close", SetLastError = true)]
        private static partial int close(int fd);
    }
}
