using Microsoft.Win32.SafeHandles;

namespace Kestrom.Engine.Platform;

/// <summary>
/// The file calls that .NET has no managed form for, supplied by a host that can make them (the desktop on Linux).
/// Without them the engine's files fall back to what .NET offers (<see cref="Persistence.DiskPreferencesFiles"/>
/// says what that loses). Any thread.
/// </summary>
public interface INativeFileCalls
{
    /// <summary>
    /// Opens <paramref name="path"/> for reading without waiting: a FIFO without a writer or a device opens at once.
    /// Throws <see cref="FileNotFoundException"/>, <see cref="UnauthorizedAccessException"/> or <see cref="IOException"/>.
    /// </summary>
    SafeFileHandle OpenReadOnlyNonBlocking(string path);

    /// <summary>Flushes the entries of <paramref name="folder"/> to the disk; a folder that cannot be flushed is left as it is.</summary>
    void SyncFolder(string folder);
}
