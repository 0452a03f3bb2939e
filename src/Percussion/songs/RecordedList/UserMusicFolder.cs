namespace Kestrom.Percussion.Songs.RecordedList;

/// <summary>
/// The user's music folder with a folder of the kit's own in it: on Linux the XDG_MUSIC_DIR of
/// user-dirs.dirs (the file the desktop's folder settings write), else ~/Music; elsewhere the system's
/// music folder. The file is read as the XDG tools read it: only "$HOME/…" or an absolute path counts;
/// anything else (an unexpanded variable, a relative path) is ignored and ~/Music used instead.
/// </summary>
public sealed class UserMusicFolder : IExportFolder
{
    public const string SubfolderName = "Kestrom Percussion";

    private readonly string home;
    private readonly string? configHome;

    /// <summary>The folder for <paramref name="home"/> and the XDG config folder (null: home/.config).</summary>
    public UserMusicFolder(string home, string? configHome)
    {
        this.home = home;
        this.configHome = string.IsNullOrEmpty(configHome) ? null : configHome;
    }

    /// <summary>The folder of the user running the program.</summary>
    public static UserMusicFolder ForThisUser() =>
        new(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), Environment.GetEnvironmentVariable("XDG_CONFIG_HOME"));

    public string Path => System.IO.Path.GetFullPath(System.IO.Path.Combine(MusicFolder(), SubfolderName));

    public string Ensure()
    {
        var path = Path;
        Directory.CreateDirectory(path);
        return path;
    }

    private string MusicFolder()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            var music = Environment.GetFolderPath(Environment.SpecialFolder.MyMusic);
            if (music.Length > 0) return music;
        }
        return FromUserDirs() ?? System.IO.Path.Combine(home, "Music");
    }

    private string? FromUserDirs()
    {
        var file = System.IO.Path.Combine(configHome ?? System.IO.Path.Combine(home, ".config"), "user-dirs.dirs");
        string[] lines;
        try
        {
            if (!File.Exists(file)) return null;
            lines = File.ReadAllLines(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
        string? found = null;
        foreach (var raw in lines)
        {
            var line = raw.Trim();
            if (!line.StartsWith("XDG_MUSIC_DIR=", StringComparison.Ordinal)) continue;
            var value = line["XDG_MUSIC_DIR=".Length..].Trim();
            if (value.Length >= 2 && value[0] == '"' && value[^1] == '"') value = value[1..^1];
            // The last assignment wins, as when the shell sources the file.
            found = Expand(value) ?? found;
        }
        return found;
    }

    private string? Expand(string value)
    {
        // A damaged file: no path holds a NUL, and the path functions throw on one.
        if (value.Contains('\0', StringComparison.Ordinal)) return null;
        if (value == "$HOME" || value.StartsWith("$HOME/", StringComparison.Ordinal)) value = home + value["$HOME".Length..];
        else if (!value.StartsWith('/')) return null;
        // The home folder itself means "no music folder" to the XDG tools.
        var full = System.IO.Path.GetFullPath(value).TrimEnd('/');
        return full.Length == 0 || string.Equals(full, System.IO.Path.GetFullPath(home).TrimEnd('/'), StringComparison.Ordinal) ? null : full;
    }
}
