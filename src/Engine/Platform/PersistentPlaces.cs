namespace Kestrom.Engine.Platform;

/// <summary>
/// Where the program keeps its files, after the XDG base-directory conventions:
/// preferences under $XDG_CONFIG_HOME/kestrom-percussion (default ~/.config), persistent data under
/// $XDG_DATA_HOME/kestrom-percussion (default ~/.local/share), logs under $XDG_STATE_HOME/kestrom-percussion
/// (default ~/.local/state). <c>--data-dir DIR</c> moves all three under DIR.
/// </summary>
public sealed record PersistentPlaces(string ConfigDirectory, string DataDirectory, string StateDirectory)
{
    public const string AppFolder = "kestrom-percussion";
    public const string PreferencesFileName = "preferences.xml";

    public string PreferencesFile => Path.Combine(ConfigDirectory, PreferencesFileName);
    public string LogFile => Path.Combine(StateDirectory, "kestrom-percussion.log");

    public static PersistentPlaces FromEnvironment(string? dataDirOverride = null, Func<string, string?>? env = null)
    {
        env ??= Environment.GetEnvironmentVariable;
        if (!string.IsNullOrEmpty(dataDirOverride))
        {
            var d = Path.GetFullPath(dataDirOverride);
            return new PersistentPlaces(d, d, d);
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
            Path.Combine(Base("XDG_CONFIG_HOME", ".config"), AppFolder),
            Path.Combine(Base("XDG_DATA_HOME", Path.Combine(".local", "share")), AppFolder),
            Path.Combine(Base("XDG_STATE_HOME", Path.Combine(".local", "state")), AppFolder));
    }
}
