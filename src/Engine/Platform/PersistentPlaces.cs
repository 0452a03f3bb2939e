namespace Kestrom.Engine.Platform;

/// <summary>
/// Where a program keeps its files, after the XDG base-directory conventions, each under a folder named by
/// the program's id (the host gives it): preferences under $XDG_CONFIG_HOME/ID (default ~/.config),
/// persistent data under $XDG_DATA_HOME/ID (default ~/.local/share), logs under $XDG_STATE_HOME/ID
/// (default ~/.local/state). A data-folder override moves all three under one folder.
/// </summary>
public sealed record PersistentPlaces(string ConfigDirectory, string DataDirectory, string StateDirectory)
{
    public const string PreferencesFileName = "preferences.xml";

    /// <summary>The program's id: the name of its folders and of its log file.</summary>
    public string AppId { get; init; } = "engine";

    public string PreferencesFile => Path.Combine(ConfigDirectory, PreferencesFileName);
    public string LogFile => Path.Combine(StateDirectory, AppId + ".log");

    // No default for the override, so a lone string argument can only ever be the id, never a folder.
    public static PersistentPlaces FromEnvironment(string appId, string? dataDirOverride, Func<string, string?>? env = null)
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
            // The XDG rules ignore relative paths.
            return !string.IsNullOrEmpty(v) && Path.IsPathRooted(v) ? v : Path.Combine(home!, fallback);
        }
        return new PersistentPlaces(
            Path.Combine(Base("XDG_CONFIG_HOME", ".config"), appId),
            Path.Combine(Base("XDG_DATA_HOME", Path.Combine(".local", "share")), appId),
            Path.Combine(Base("XDG_STATE_HOME", Path.Combine(".local", "state")), appId)) { AppId = appId };
    }
}
