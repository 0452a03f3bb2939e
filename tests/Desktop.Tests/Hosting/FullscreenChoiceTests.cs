/*
 * Checks how the fullscreen state is chosen at start from the command line and the kept
 * preference, how a toggle stores it, and which key press counts as the toggle. A fake window and
 * an in-memory store stand in for the real ones, so no window opens and nothing reaches the disk.
 */
using Kestrom.Desktop.Hosting;
using Kestrom.Engine.Persistence;

namespace Kestrom.Desktop.Tests.Hosting;

public sealed class FullscreenChoiceTests
{
    private sealed class FakeWindow : IWindowMode
    {
        public bool Fullscreen { get; set; }
    }

    /// <summary>
    /// A null leaves the key out of the store altogether, which is the state of a first run.
    /// </summary>
    private static MemoryPreferencesStore Kept(string? value)
    {
        var prefs = new MemoryPreferencesStore();
        if (value is not null) prefs.SetString(FullscreenChoice.PreferencesKey, value);
        return prefs;
    }

    [Theory]
    [InlineData(null, "", false)]
    [InlineData("true", "", true)]
    [InlineData("false", "", false)]
    [InlineData("yes", "", false)] // a damaged value: a window
    [InlineData("true", "--window 1024x768", false)] // the command line wins for the run
    [InlineData("false", "--fullscreen", true)]
    [InlineData(null, "--fullscreen --window 800x600", false)] // the last of the two
    public void TheRunStartsAsTheCommandLineOrElseTheKeptChoiceSays(string? kept, string args, bool fullscreen)
    {
        // Dropping empty entries matters for the "" rows: a plain split would yield one empty
        // argument instead of none.
        var options = CommandLineOptions.Parse(args.Split(' ', StringSplitOptions.RemoveEmptyEntries));
        var prefs = Kept(kept);
        Assert.Equal(fullscreen, FullscreenChoice.AtStart(options, prefs));
        // What is kept is never changed by the command line.
        if (kept is "true" or "false") Assert.Equal(kept, prefs.GetString(FullscreenChoice.PreferencesKey));
    }

    [Fact]
    public void F11TogglesAndTheChoiceIsKeptForTheNextRunOutsideTheSettingsRecord()
    {
        var prefs = Kept(null);
        var window = new FakeWindow();

        FullscreenChoice.Toggle(window, prefs);
        Assert.True(window.Fullscreen);
        // Parsing no arguments leaves the kept value as the only thing that can decide, so this
        // reads back what Toggle stored.
        Assert.True(FullscreenChoice.AtStart(CommandLineOptions.Parse([]), prefs));

        FullscreenChoice.Toggle(window, prefs);
        Assert.False(window.Fullscreen);
        Assert.False(FullscreenChoice.AtStart(CommandLineOptions.Parse([]), prefs));
        Assert.False(prefs.HasKey("Settings"));
    }

    [Fact]
    public void OnlyAFreshPressOfF11IsTheFullscreenKey()
    {
        // A held key sends repeats, and accepting them would flip the window back and forth.
        Assert.True(WindowManners.IsFullscreenKey(Kestrom.Engine.Input.Key.F11, repeat: false));
        Assert.False(WindowManners.IsFullscreenKey(Kestrom.Engine.Input.Key.F11, repeat: true));
        Assert.False(WindowManners.IsFullscreenKey(Kestrom.Engine.Input.Key.F, repeat: false));
    }
}
