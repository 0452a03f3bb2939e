using Kestrom.Desktop.Rendering;
using Kestrom.Engine;
using Kestrom.Engine.Diagnostics;
using Kestrom.Engine.Input;
using Kestrom.Percussion.Screens.Popups;
using StbImageSharp;

namespace Kestrom.Desktop.Hosting;

/// <summary>
/// What the kit's window does as a desktop window: the kit's icon, F11 for full screen (kept), and a close
/// of the window answered by the game (<see cref="WindowClosing"/>) instead of ending the run at once.
/// Game thread only.
/// </summary>
public static class WindowManners
{
    public const string IconResource = "Sprites/WindowIcon.png";

    /// <summary>The answer to one close of the window: true to quit now. With no kit in the scene (or no
    /// answer to give), a close quits.</summary>
    public static bool AnswerClose(Runtime runtime) =>
        runtime.Scene.FindObjectOfType<WindowClosing>()?.RequestClose() ?? true;

    /// <summary>Whether <paramref name="key"/> is the full-screen key; repeats are not.</summary>
    public static bool IsFullscreenKey(Key key, bool repeat) => key == Key.F11 && !repeat;

    /// <summary>Puts the kit's icon on the window; a missing or broken picture is logged and the window keeps SDL's.</summary>
    public static void SetIcon(SdlWindow window, Runtime runtime)
    {
        var bytes = runtime.Resources.LoadBytes(IconResource);
        if (bytes is null)
        {
            Logger.Info($"No window icon: {IconResource} is not among the resources.");
            return;
        }
        try
        {
            var image = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha);
            window.SetIcon(image.Data, image.Width, image.Height);
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException)
        {
            Logger.Warning($"The window icon {IconResource} could not be read: {e.Message}");
        }
    }

    /// <summary>F11 toggles full screen and keeps the choice.</summary>
    public static void HandleFullscreenKey(Input input, IWindowMode window, Kestrom.Engine.Persistence.IPreferencesStore preferences) =>
        input.KeyPressed += (key, repeat, _) =>
        {
            if (IsFullscreenKey(key, repeat)) FullscreenChoice.Toggle(window, preferences);
        };
}
