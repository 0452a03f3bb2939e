namespace Kestrom.Percussion.Songs.RecordedList;

/// <summary>
/// Where the recorded-songs list puts an exported take: a folder the player's music software finds. The
/// host may register one as a runtime service; without one the user's own music folder is used.
/// </summary>
public interface IExportFolder
{
    /// <summary>The folder's full path, without creating it.</summary>
    string Path { get; }

    /// <summary>Creates the folder if it is missing and returns its full path. Throws
    /// <see cref="IOException"/> or <see cref="UnauthorizedAccessException"/> when it cannot be made.</summary>
    string Ensure();
}

/// <summary>A folder given outright: tests, and hosts that keep everything under one directory.</summary>
public sealed class FixedExportFolder(string path) : IExportFolder
{
    public string Path { get; } = System.IO.Path.GetFullPath(path);

    public string Ensure()
    {
        Directory.CreateDirectory(Path);
        return Path;
    }
}
