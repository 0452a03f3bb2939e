using Kestrom.Desktop.Hosting;
using Kestrom.Engine.Diagnostics;
using SDL;

namespace Kestrom.Desktop.Rendering;

/// <summary>Owns an SDL window. Main thread only.</summary>
public sealed unsafe class SdlWindow : IDisposable, IWindowMode
{
    public SdlWindow(string title, int width, int height, bool fullscreen)
    {
        var flags = SDL_WindowFlags.SDL_WINDOW_RESIZABLE | SDL_WindowFlags.SDL_WINDOW_HIGH_PIXEL_DENSITY;
        if (fullscreen) flags |= SDL_WindowFlags.SDL_WINDOW_FULLSCREEN;
        Handle = SDL3.SDL_CreateWindow(title, width, height, flags);
        if (Handle == null) throw new SdlException("Could not open the window");
        this.fullscreen = fullscreen;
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

    /// <summary>
    /// The largest size the window may take: the box around every display, in window pixels. A window sized far
    /// past every screen (32767x32767 asked through the window system) made the software renderer hold 4 GB
    /// for its surface and the pictures uploaded anew at that size, and SDL crashed within seconds; nobody sees
    /// a window larger than all the screens together. Null when SDL knows no display.
    /// </summary>
    public (int Width, int Height)? LargestUseful
    {
        get
        {
            int count;
            var displays = SDL3.SDL_GetDisplays(&count);
            if (displays == null || count <= 0) return null;
            int x0 = int.MaxValue, y0 = int.MaxValue, x1 = int.MinValue, y1 = int.MinValue;
            for (int i = 0; i < count; i++)
            {
                SDL_Rect r;
                if (!SDL3.SDL_GetDisplayBounds(displays[i], &r)) continue;
                x0 = Math.Min(x0, r.x); y0 = Math.Min(y0, r.y);
                x1 = Math.Max(x1, r.x + r.w); y1 = Math.Max(y1, r.y + r.h);
            }
            SDL3.SDL_free(displays);
            if (x1 <= x0 || y1 <= y0) return null;
            return (x1 - x0, y1 - y0);
        }
    }

    /// <summary>Brings the window back inside <see cref="LargestUseful"/> when it is larger; answers the size it
    /// asked for, or null when the window fits. The window system answers with a resize of its own.</summary>
    public (int Width, int Height)? ClampToDisplays()
    {
        if (fullscreen || LargestUseful is not { } most) return null;
        var (w, h) = Size;
        if (w <= most.Width && h <= most.Height) return null;
        int cw = Math.Min(w, most.Width), ch = Math.Min(h, most.Height);
        SDL3.SDL_SetWindowSize(Handle, cw, ch);
        return (cw, ch);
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

    private bool fullscreen;

    /// <summary>Whether the window is (or has been asked to be) full screen. The change itself is
    /// asynchronous under X11 and Wayland, so this is the last state SDL accepted, not the flags read back at
    /// once; a refusal is logged and leaves the window as it was.</summary>
    public bool Fullscreen
    {
        get => fullscreen;
        set
        {
            if (SDL3.SDL_SetWindowFullscreen(Handle, value)) fullscreen = value;
            else Logger.Warning($"The window could not {(value ? "go full screen" : "leave full screen")}: {SDL3.SDL_GetError()}");
        }
    }

    /// <summary>Sets the window's icon from straight RGBA pixels; false (logged) if SDL refuses it.</summary>
    public bool SetIcon(byte[] rgba, int width, int height)
    {
        if (rgba.Length < width * height * 4) return false;
        fixed (byte* p = rgba)
        {
            var surface = SDL3.SDL_CreateSurfaceFrom(width, height, SDL_PixelFormat.SDL_PIXELFORMAT_ABGR8888, (IntPtr)p, width * 4);
            if (surface == null)
            {
                Logger.Warning($"The window's icon could not be made: {SDL3.SDL_GetError()}");
                return false;
            }
            // SDL copies the pixels into the window's icon: the surface can go at once.
            bool set = SDL3.SDL_SetWindowIcon(Handle, surface);
            SDL3.SDL_DestroySurface(surface);
            if (!set) Logger.Warning($"The window's icon could not be set: {SDL3.SDL_GetError()}");
            return set;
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
