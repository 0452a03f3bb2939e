namespace Kestrom.Desktop.Hosting;

/// <summary>The desktop's screen saver, through SDL (an instrument on stage must not go dark).</summary>
internal static class ScreenSaver
{
    public static void Set(bool enabled)
    {
        if (enabled) SDL.SDL3.SDL_EnableScreenSaver();
        else SDL.SDL3.SDL_DisableScreenSaver();
    }
}
