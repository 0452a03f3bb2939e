using Kestrom.Engine.Diagnostics;
using Kestrom.Engine.Persistence;

namespace Kestrom.Desktop.Hosting;

/// <summary>
/// Full screen or a window: F11 toggles it and the choice is kept under its own preferences key (never
/// inside the game's "Settings" record); <c>--fullscreen</c> or <c>--window</c> on the command line win for
/// that run without changing what is kept. Game thread only.
/// </summary>
public static class FullscreenChoice
{
    public const string PreferencesKey = "Fullscreen";

    /// <summary>Whether the run starts in full screen.</summary>
    public static bool AtStart(CommandLineOptions options, IPreferencesStore preferences)
    {
        if (options.WindowModeGiven) return options.Fullscreen;
        if (!preferences.HasKey(PreferencesKey)) return false;
        switch (preferences.GetString(PreferencesKey))
        {
            case "true": return true;
            case "false": return false;
            default:
                // A hand-edited or damaged value: a window, and the key goes so the next toggle writes a clean one.
                Logger.Info($"The kept full-screen choice \"{preferences.GetString(PreferencesKey)}\" is not true or false: starting in a window.");
                preferences.DeleteKey(PreferencesKey);
                return false;
        }
    }

    /// <summary>Flips <paramref name="window"/> between full screen and a window and keeps what it became.</summary>
    public static void Toggle(IWindowMode window, IPreferencesStore preferences)
    {
        window.Fullscreen = !window.Fullscreen;
        bool now = window.Fullscreen;
        preferences.SetString(PreferencesKey, now ? "true" : "false");
        preferences.Save();
        Logger.Info(now ? "Full screen (F11 for a window)." : "Window (F11 for full screen).");
    }
}
