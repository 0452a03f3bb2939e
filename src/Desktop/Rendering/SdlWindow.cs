using SDL;

namespace Kestrom.Desktop.Rendering;

/// <summary>Owns an SDL window. Main thread only.</summary>
public sealed unsafe class SdlWindow : IDisposable
{
    public SdlWindow(string title, int width, int height, bool fullscreen)
    {
        var flags = SDL_WindowFlags.SDL_WINDOW_RESIZABLE | SDL_WindowFlags.SDL_WINDOW_HIGH_PIXEL_DENSITY;
        if (fullscreen) flags |= SDL_WindowFlags.SDL_WINDOW_FULLSCREEN;
        Handle = SDL3.SDL_CreateWindow(title, width, height, flags);
        if (Handle == null) throw new SdlException("Could not open the window");
    }

    public SDL_Window* Handle { get; private set; }

    /// <summary>Size in window pixels (the units of input events and the draw list).</summary>
    public (int Width, int Height) Size
    {
        get
        {
            int w, h;
            SDL3.SDL_GetWindowSize(Handle, &w, &h);
            return (w, h);
        }
    }

    /// <summary>Physical pixels per window pixel.</summary>
    public float PixelDensity
    {
        get
        {
            float d = SDL3.SDL_GetWindowPixelDensity(Handle);
            return d > 0 ? d : 1f;
        }
    }

    public void StartTextInput() => SDL3.SDL_StartTextInput(Handle);
    public void StopTextInput() => SDL3.SDL_StopTextInput(Handle);

    public void Dispose()
    {
        if (Handle == null) return;
        SDL3.SDL_DestroyWindow(Handle);
        Handle = null;
    }
}
