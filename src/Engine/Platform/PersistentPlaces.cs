namespace Kestrom.Engine.Platform;

/// <summary>How a system names the places of a user's program files.</summary>
public enum PlacesConvention
{
    /// <summary>Linux and the BSDs: the XDG base directories.</summary>
    Xdg,
    /// <summary>%APPDATA% (roaming) for preferences and data, %LOCALAPPDATA% for logs.</summary>
    Windows,
    /// <summary>~/Library/Application Support for preferences and data, ~/Library/Logs for logs.</summary>
    MacOS,
}

/// <summary>
/// Where a program keeps its files, each under a folder named by the program's id (the host gives it), after
/// the conventions of the system it runs on. Under XDG: preferences under $XDG_CONFIG_HOME/ID (default ~/.config),
/// persistent data under $XDG_DATA_HOME/ID (default ~/.local/share), logs under $XDG_STATE_HOME/ID (default
/// ~/.local/state). On Windows preferences and data share %APPDATA%\ID and logs go to %LOCALAPPDATA%\ID\Logs;
/// on macOS they share ~/Library/Application Support/ID and logs go to ~/Library/Logs/ID. A data-folder override
/// moves all three under one folder.
/// </summary>
public sealed record PersistentPlaces(string ConfigDirectory, string DataDirectory, string StateDirectory)
{
    public const string PreferencesFileName = "preferences.xml";

    /// <summary>The program's id: the name of its folders and of its log file.</summary>
    public string AppId { get; init; } = "engine";

    public string PreferencesFile => Path.Combine(ConfigDirectory, PreferencesFileName);
    public string LogFile => Path.Combine(StateDirectory, AppId + ".log");

    // No default for the override, so a lone string argument can only ever be the id, never a folder.
    public static PersistentPlaces FromEnvironment(string appId, string? dataDirOverride, Func<string, string?>? env = null,
        PlacesConvention? convention = null)
    {
        if (string.IsNullOrWhiteSpace(appId) || appId.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0 || appId is "." or "..")
            throw new ArgumentException($"\"{appId}\" cannot name a folder.", nameof(appId));
        env ??= Environment.GetEnvironmentVariable;
        if (!string.IsNullOrEmpty(dataDirOverride))
        {
            var d = Path.GetFullPath(dataDirOverride);
            return new PersistentPlaces(d, d, d) { AppId = appId };
        }
        var home = env("HOME");
        if (string.IsNullOrEmpty(home)) home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        string Base(string variable, string fallback)
        {
            var v = env(variable);
            // The XDG rules ignore relative paths, and so does this for the other systems' variables.
            return !string.IsNullOrEmpty(v) && Path.IsPathRooted(v) ? v : Path.Combine(home!, fallback);
        }
        convention ??= OperatingSystem.IsWindows() ? PlacesConvention.Windows
            : OperatingSystem.IsMacOS() ? PlacesConvention.MacOS : PlacesConvention.Xdg;
        if (convention == PlacesConvention.Windows)
        {
            var roaming = Path.Combine(Base("APPDATA", Path.Combine("AppData", "Roaming")), appId);
            return new PersistentPlaces(roaming, roaming, Path.Combine(Base("LOCALAPPDATA", Path.Combine("AppData", "Local")), appId, "Logs")) { AppId = appId };
        }
        if (convention == PlacesConvention.MacOS)
        {
            var support = Path.Combine(home, "Library", "Application Support", appId);
            return new PersistentPlaces(support, support, Path.Combine(home, "Library", "Logs", appId)) { AppId = appId };
        }
        return new PersistentPlaces(
            Path.Combine(Base("XDG_CONFIG_HOME", ".config"), appId),
            Path.Combine(Base("XDG_DATA_HOME", Path.Combine(".local", "share")), appId),
            Path.Combine(Base("XDG_STATE_HOME", Path.Combine(".local", "state")), appId)) { AppId = appId };
    }
}
