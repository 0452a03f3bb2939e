using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using SDL;

namespace Kestrom.Desktop.Rendering;

/// <summary>
/// Counts SDL's reports that render targets or the whole render device lost their contents (Direct3D after a
/// device loss: a driver update, a locked screen, a display mode change). The renderer keeps its last frame
/// in a render target and draws only the changed parts into it; after a reset it must draw the whole
/// frame again. An event watch sees the report as SDL raises it, whoever pumps the events.
/// </summary>
internal static unsafe class RenderResets
{
    private static int count;
    private static int installed;

    /// <summary>Reports so far; a renderer compares it with the count it last saw.</summary>
    public static int Count
    {
        get
        {
            if (Interlocked.Exchange(ref installed, 1) == 0) SDL3.SDL_AddEventWatch(&Watch, IntPtr.Zero);
            return Volatile.Read(ref count);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static SDLBool Watch(IntPtr userdata, SDL_Event* e)
    {
        var type = e->Type;
        if (type is SDL_EventType.SDL_EVENT_RENDER_TARGETS_RESET or SDL_EventType.SDL_EVENT_RENDER_DEVICE_RESET)
            Interlocked.Increment(ref count);
        return true;
    }
}
