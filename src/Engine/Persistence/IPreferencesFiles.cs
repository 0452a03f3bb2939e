namespace Kestrom.Engine.Persistence;

/// <summary>What a path holds, as the preferences store cares: only a regular file is ever opened.</summary>
public enum PreferencesFileKind
{
    Missing,
    Regular,
    Directory,
    /// <summary>A FIFO, socket, terminal or device: opening it can block or read for ever.</summary>
    Special,
}

/// <summary>
/// The file operations of the preferences store, so tests can make the disk full, the folder read-only,
/// a write slow or the rename fail (<see cref="VirtualPreferencesFiles"/>) while the store runs its real
/// code. <see cref="DiskPreferencesFiles"/> is the machine's. Every member may be called from the store's
/// writer thread; failures are thrown as <see cref="IOException"/> or <see cref="UnauthorizedAccessException"/>.
/// </summary>
public interface IPreferencesFiles
{
    PreferencesFileKind Kind(string path);

    /// <summary>The whole content of the regular file at <paramref name="path"/>, or null when it holds more
    /// than <paramref name="maxBytes"/>; throws <see cref="PreferencesFileNotRegularException"/> when the path
    /// turns out not to be a regular file once opened.</summary>
    byte[]? ReadRegular(string path, int maxBytes);

    void CreateDirectory(string path);

    /// <summary>Creates or truncates <paramref name="path"/>, writes <paramref name="content"/> and flushes it
    /// to the disk before returning.</summary>
    void WriteDurably(string path, ReadOnlySpan<byte> content);

    /// <summary>Renames <paramref name="source"/> over <paramref name="target"/> in one step.</summary>
    void Replace(string source, string target);

    /// <summary>Renames without replacing: fails when <paramref name="target"/> exists.</summary>
    void MoveAside(string source, string target);

    /// <summary>Deletes the file if it is there.</summary>
    void Delete(string path);
}

/// <summary>The path was not a regular file when it was opened (it changed after it was looked at).</summary>
public sealed class PreferencesFileNotRegularException(string path)
    : IOException($"{path} is not a regular file");
