/*
 * Checks how PersistentPlaces turns an app id, an optional override folder and environment
 * variables into folders and a log file. Env replaces the real environment with a fixed lookup, so
 * the path tests give the same result on any machine. They cover the XDG layout, the Windows and
 * macOS layouts, and ids that are refused.
 */
using Kestrom.Engine.Platform;

namespace Kestrom.Engine.Tests.Platform;

public sealed class PersistentPlacesTests
{
    /// <summary>
    /// A missing name makes FirstOrDefault return a default tuple whose Value is null, which is how
    /// an unset variable looks to the caller.
    /// </summary>
    private static Func<string, string?> Env(params (string Key, string Value)[] vars) =>
        name => vars.FirstOrDefault(v => v.Key == name).Value;

    [Fact]
    public void TheFoldersAndTheLogAreNamedByTheIdTheHostGives()
    {
        // The relative XDG_STATE_HOME is passed over in favour of .local/state under HOME, and the
        // unset config variable falls back to .config in the same way.
        var p = PersistentPlaces.FromEnvironment("drum-app", null, Env(("HOME", "/home/u"), ("XDG_DATA_HOME", "/data"), ("XDG_STATE_HOME", "relative/ignored")));
        Assert.Equal(("/home/u/.config/drum-app", "/data/drum-app", "/home/u/.local/state/drum-app"), (p.ConfigDirectory, p.DataDirectory, p.StateDirectory));
        Assert.Equal("/home/u/.config/drum-app/preferences.xml", p.PreferencesFile);
        Assert.Equal("/home/u/.local/state/drum-app/drum-app.log", p.LogFile);

        // An override folder is used as it stands, with no id appended, and the log goes straight
        // into it.
        var moved = PersistentPlaces.FromEnvironment("drum-app", "/tmp/portable", Env(("HOME", "/home/u")));
        Assert.Equal(("/tmp/portable", "/tmp/portable/drum-app.log"), (moved.DataDirectory, moved.LogFile));
    }

    [Theory]
    [InlineData(PlacesConvention.Windows, "/u/AppData/Roaming/drum-app", "/u/AppData/Local/drum-app/Logs")]
    [InlineData(PlacesConvention.MacOS, "/u/Library/Application Support/drum-app", "/u/Library/Logs/drum-app")]
    public void OtherSystemsKeepPreferencesAndDataTogetherInTheirOwnPlaces(PlacesConvention system, string data, string logs)
    {
        var p = PersistentPlaces.FromEnvironment("drum-app", null, Env(("HOME", "/u"), ("XDG_DATA_HOME", "/ignored")), system);
        Assert.Equal((data, data, logs), (p.ConfigDirectory, p.DataDirectory, p.StateDirectory));

        // APPDATA and LOCALAPPDATA take precedence over the folders derived from HOME.
        var set = PersistentPlaces.FromEnvironment("drum-app", null, Env(("HOME", "/u"), ("APPDATA", "/r"), ("LOCALAPPDATA", "/l")), PlacesConvention.Windows);
        Assert.Equal(("/r/drum-app", "/l/drum-app/Logs/drum-app.log"), (set.DataDirectory, set.LogFile));
    }

    [Theory]
    [InlineData("")]
    [InlineData("..")]
    [InlineData("a/b")]
    public void AnIdThatCannotNameAFolderIsRefused(string id) =>
        Assert.Throws<ArgumentException>(() => PersistentPlaces.FromEnvironment(id, null));
}
