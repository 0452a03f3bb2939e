using System.Runtime.InteropServices;
using Kestrom.Engine.Platform;
using Microsoft.Win32.SafeHandles;

namespace Kestrom.Desktop.Platform;

/// <summary>
/// open(2) with O_NONBLOCK, which .NET's FileStream has no option for: a read-only open of a FIFO would otherwise
/// wait for a writer for ever; and fsync(2) of a folder, so that a rename is on the disk. The flag values are Linux's
/// generic ones (x86-64 and arm64 share them). Linux only; any thread.
/// </summary>
public sealed partial class LinuxFileCalls : INativeFileCalls
{
    private const int O_RDONLY = 0, O_NOCTTY = 0x100, O_NONBLOCK = 0x800, O_CLOEXEC = 0x80000;
    private const int ENOENT = 2, EPERM = 1, EACCES = 13;

    public SafeFileHandle OpenReadOnlyNonBlocking(string path)
    {
        int fd = open(path, O_RDONLY | O_NOCTTY | O_NONBLOCK | O_CLOEXEC);
        if (fd >= 0) return new SafeFileHandle(fd, ownsHandle: true);
        int errno = Marshal.GetLastPInvokeError();
        throw errno switch
        {
            ENOENT => new FileNotFoundException($"Could not find file '{path}'.", path),
            EACCES or EPERM => new UnauthorizedAccessException($"Access to the path '{path}' is denied."),
            _ => new IOException($"Could not open '{path}': {Marshal.GetPInvokeErrorMessage(errno)}", errno),
        };
    }

    /// <summary>The folder is opened read-only: O_DIRECTORY differs between x86-64 and arm64, and a plain read-only
    /// open of a folder is allowed.</summary>
    public void SyncFolder(string folder)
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
