using System.Runtime.InteropServices;
using SDL;

namespace Kestrom.Desktop.Rendering;

/// <summary>
/// Whether to draw with SDL's own software renderer instead of OpenGL. Where OpenGL itself would be
/// software (Mesa's llvmpipe on an X server without direct rendering: Xvfb, VNC and similar remote
/// desktops), its driver maps about 60 MB of libraries (libLLVM alone 54 MB) that stay in memory once
/// loaded, even if the renderer is given up, and it is no faster than SDL's software renderer for flat
/// 2D quads. So the decision is made before any OpenGL library is loaded, from what the X server offers.
/// A machine with a GPU driver always keeps OpenGL, and an SDL_RENDER_DRIVER set by the user wins.
/// </summary>
public static class RendererChoice
{
    /// <summary>The X extensions through which OpenGL reaches a GPU: Mesa's direct rendering, NVIDIA's own.</summary>
    public static readonly string[] GpuExtensions = ["DRI3", "DRI2", "NV-GLX"];

    /// <summary>
    /// Why OpenGL would be software here, or null to keep the default renderer.
    /// <paramref name="hasExtension"/> asks the X server for an extension by name.
    /// </summary>
    public static string? SoftwareReason(string? userRenderDriver, string? videoDriver, string? libGlAlwaysSoftware, Func<string, bool> hasExtension)
    {
        if (!string.IsNullOrEmpty(userRenderDriver)) return null;
        if (!string.Equals(videoDriver, "x11", StringComparison.Ordinal)) return null;
        if (libGlAlwaysSoftware is { Length: > 0 } v && v != "0" && !v.Equals("false", StringComparison.OrdinalIgnoreCase))
            return "LIBGL_ALWAYS_SOFTWARE is set";
        foreach (var ext in GpuExtensions)
            if (hasExtension(ext)) return null;
        return "the X server offers no direct rendering (no DRI3, DRI2 or NV-GLX), so OpenGL would be Mesa's software driver";
    }

    /// <summary>Asks the machine; call after the window exists, before the renderer is created.</summary>
    public static unsafe string? SoftwareReason(SDL_Window* window)
    {
        string? reason;
        try
        {
            var display = SDL3.SDL_GetPointerProperty(SDL3.SDL_GetWindowProperties(window), SDL3.SDL_PROP_WINDOW_X11_DISPLAY_POINTER, IntPtr.Zero);
            reason = SoftwareReason(SDL3.SDL_GetHint(SDL3.SDL_HINT_RENDER_DRIVER), SDL3.SDL_GetCurrentVideoDriver(),
                Environment.GetEnvironmentVariable("LIBGL_ALWAYS_SOFTWARE"),
                ext => display != IntPtr.Zero && HasExtension(display, ext));
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // No Xlib to ask: keep the default renderer, as before.
            reason = null;
        }
        if (reason is not null)
            // Set before the renderer asks for the window's surface: SDL would otherwise present that surface
            // through an OpenGL texture and load the driver anyway.
            SDL3.SDL_SetHint(SDL3.SDL_HINT_FRAMEBUFFER_ACCELERATION, "0");
        return reason;
    }

    private static bool HasExtension(IntPtr display, string name) =>
        XQueryExtension(display, name, out _, out _, out _) != 0;

    [DllImport("libX11.so.6", CharSet = CharSet.Ansi, BestFitMapping = false, ThrowOnUnmappableChar = true)]
    private static extern int XQueryExtension(IntPtr display, string name, out int majorOpcode, out int firstEvent, out int firstError);
}
