using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Kestrom.Engine.Diagnostics;
using SDL;

namespace Kestrom.Desktop.Rendering;

/// <summary>
/// Gives key, mouse button and touch events from an X11 window the time the X server stamped them with, mapped onto
/// SDL's tick clock (<see cref="ServerClockMapping"/>). SDL's X11 backend stamps an event with the moment it
/// drains the queue (its own source says so, FIXME and all), so a key pressed while the game thread drew a
/// frame would carry the end of that frame as its time. SDL's X11 event hook sees each XEvent, with the
/// server's time, just before SDL turns it into its own events, and an event watch sees those events as SDL
/// queues them, on the same thread and in the same call: the watch puts the hooked event's time on the key
/// or button event that came from it. Wayland, Windows and macOS need none of this: SDL stamps their events
/// from the system's own event times. Owns the hook and the watch; main thread only, except the watch, which
/// SDL calls on any thread that queues an event and which leaves alone every event not queued by this one.
/// </summary>
public sealed unsafe partial class X11EventTimes : IDisposable
{
    // Xlib's event types and the XInput 2 event types SDL reads keys and buttons from.
    private const int KeyPress = 2, KeyRelease = 3, ButtonPress = 4, ButtonRelease = 5, MotionNotify = 6, PropertyNotify = 28, GenericEvent = 35;
    private const int XI_KeyPress = 2, XI_KeyRelease = 3, XI_ButtonPress = 4, XI_ButtonRelease = 5, XI_Motion = 6,
        XI_TouchBegin = 18, XI_TouchUpdate = 19, XI_TouchEnd = 20;

    // Offsets on LP64: XKeyEvent, XButtonEvent and XMotionEvent have their Time after type, serial, send_event,
    // display, window, root and subwindow; XGenericEventCookie has extension and evtype after display and its
    // data pointer at 48; XIDeviceEvent has its Time right after extension and evtype.
    private const int CoreTimeOffset = 56, PropertyTimeOffset = 48, CookieExtensionOffset = 32, CookieEvtypeOffset = 36, CookieDataOffset = 48, XiTimeOffset = 40;
    private const int PropModeAppend = 2, XA_INTEGER = 19;

    /// <summary>How often the loop, about to wait for input, asks the server for a fresh stamp.</summary>
    private static readonly long ProbeEveryNs = 250_000_000;

    private enum Source { None, Key, Button, Touch }

    private readonly ServerClockMapping mapping = new();
    private readonly int mainThread = Environment.CurrentManagedThreadId;
    private readonly int xinputOpcode;
    private readonly IntPtr display;
    private readonly ulong window;
    private readonly ulong probeAtom;
    private long lastProbeNs = long.MinValue;
    private GCHandle self;
    private Source pending;
    private long pendingNs;

    private X11EventTimes(int xinputOpcode, IntPtr display, ulong window, ulong probeAtom)
    {
        this.xinputOpcode = xinputOpcode;
        this.display = display;
        this.window = window;
        this.probeAtom = probeAtom;
        self = GCHandle.Alloc(this);
        SDL3.SDL_SetX11EventHook(&Hook, GCHandle.ToIntPtr(self));
        if (!SDL3.SDL_AddEventWatch(&Watch, GCHandle.ToIntPtr(self)))
        {
            SDL3.SDL_SetX11EventHook(null, IntPtr.Zero);
            self.Free();
            throw new InvalidOperationException($"Cannot watch SDL's events: {SDL3.SDL_GetError()}");
        }
    }

    /// <summary>Starts stamping the events of <paramref name="window"/> when SDL drives it through X11; null on
    /// any other video driver, or when the X11 display cannot be reached (events then keep SDL's stamps).</summary>
    public static X11EventTimes? TryInstall(SDL_Window* window)
    {
        if (SDL3.SDL_GetCurrentVideoDriver() != "x11") return null;
        var properties = SDL3.SDL_GetWindowProperties(window);
        var display = SDL3.SDL_GetPointerProperty(properties, SDL3.SDL_PROP_WINDOW_X11_DISPLAY_POINTER, IntPtr.Zero);
        ulong xwindow = (ulong)SDL3.SDL_GetNumberProperty(properties, SDL3.SDL_PROP_WINDOW_X11_WINDOW_NUMBER, 0);
        if (display == IntPtr.Zero) return null;
        int opcode = -1;
        ulong atom = 0;
        try
        {
            if (!XQueryExtension(display, "XInputExtension", out opcode, out _, out _)) opcode = -1;
            atom = XInternAtom(display, "_KESTROM_TIME_PROBE", false);
        }
        catch (DllNotFoundException)
        {
            // SDL found libX11 under another name: core events are still stamped, XInput 2 ones are not,
            // and the mapping learns its offset from input events alone.
        }
        try
        {
            return new X11EventTimes(opcode, display, xwindow, atom);
        }
        catch (InvalidOperationException e)
        {
            Logger.Warning($"Input events keep SDL's own time stamps: {e.Message}");
            return null;
        }
    }

    /// <summary>The current offset of the server's clock on SDL's (for the log).</summary>
    public ServerClockMapping Mapping => mapping;

    /// <summary>Forgets the time of the last hooked event: called around each draining of SDL's queue, so that
    /// an event SDL makes up itself (a key repeat, a release on focus loss) is never given an X event's time.</summary>
    public void Forget()
    {
        System.Diagnostics.Debug.Assert(Environment.CurrentManagedThreadId == mainThread, "X11EventTimes is the main thread's");
        pending = Source.None;
    }

    /// <summary>
    /// Called when the loop is about to wait for input: at most every <see cref="ProbeEveryNs"/>, appends
    /// nothing to a property of the window, which makes the server send a PropertyNotify stamped with its
    /// time (the ICCCM's way to learn the server's time). The wait reads it at once, so the mapping has a
    /// promptly read event to learn the offset from even when the player's own events all came in while a
    /// frame drew (on a loaded machine the first keys could set it milliseconds late).
    /// </summary>
    public void Probe()
    {
        System.Diagnostics.Debug.Assert(Environment.CurrentManagedThreadId == mainThread, "X11EventTimes is the main thread's");
        if (probeAtom == 0 || window == 0) return;
        long now = (long)SDL3.SDL_GetTicksNS();
        if (now - lastProbeNs < ProbeEveryNs) return;
        lastProbeNs = now;
        byte none = 0;
        _ = XChangeProperty(display, window, probeAtom, XA_INTEGER, 32, PropModeAppend, &none, 0);
        _ = XFlush(display);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static SDLBool Hook(IntPtr userdata, IntPtr xevent)
    {
        if (GCHandle.FromIntPtr(userdata).Target is X11EventTimes times) times.Hooked((byte*)xevent);
        return true;
    }

    private void Hooked(byte* e)
    {
        int type = *(int*)e;
        Source source;
        ulong time;
        switch (type)
        {
            case KeyPress or KeyRelease: source = Source.Key; time = *(ulong*)(e + CoreTimeOffset); break;
            case ButtonPress or ButtonRelease: source = Source.Button; time = *(ulong*)(e + CoreTimeOffset); break;
            case MotionNotify: source = Source.None; time = *(ulong*)(e + CoreTimeOffset); break;
            case PropertyNotify: source = Source.None; time = *(ulong*)(e + PropertyTimeOffset); break;
            case GenericEvent:
            {
                // Raw and device events that are not keys or buttons leave the pending time alone: XInput
                // sends a raw event beside each device event, in either order.
                byte* data = *(byte**)(e + CookieDataOffset);
                if (*(int*)(e + CookieExtensionOffset) != xinputOpcode || data == null) return;
                int evtype = *(int*)(e + CookieEvtypeOffset);
                Source? kind = evtype switch
                {
                    XI_KeyPress or XI_KeyRelease => Source.Key,
                    XI_ButtonPress or XI_ButtonRelease => Source.Button,
                    XI_TouchBegin or XI_TouchUpdate or XI_TouchEnd => Source.Touch,
                    XI_Motion => Source.None,
                    _ => null,
                };
                if (kind is not { } k) return;
                source = k;
                time = *(ulong*)(data + XiTimeOffset);
                break;
            }
            default:
                pending = Source.None;
                return;
        }
        // Every stamped event, motion too, may be the one read promptly that shows the true offset.
        long at = mapping.Map(unchecked((uint)time), (long)SDL3.SDL_GetTicksNS());
        pending = source;
        pendingNs = at;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static SDLBool Watch(IntPtr userdata, SDL_Event* e)
    {
        if (GCHandle.FromIntPtr(userdata).Target is X11EventTimes times) times.Queued(e);
        return true;
    }

    // SDL passes the watch the very event it then queues (SDL_PushEvent calls the watchers with its own
    // pointer before adding it), so the time written here is the one the loop reads.
    private void Queued(SDL_Event* e)
    {
        if (Environment.CurrentManagedThreadId != mainThread || pending == Source.None) return;
        switch (e->Type)
        {
            case SDL_EventType.SDL_EVENT_KEY_DOWN or SDL_EventType.SDL_EVENT_KEY_UP when pending == Source.Key:
                e->common.timestamp = (ulong)pendingNs;
                pending = Source.None;
                break;
            // A press first moves the pointer to where it happened, then presses.
            case SDL_EventType.SDL_EVENT_MOUSE_MOTION when pending == Source.Button:
                e->common.timestamp = (ulong)pendingNs;
                break;
            case SDL_EventType.SDL_EVENT_MOUSE_BUTTON_DOWN or SDL_EventType.SDL_EVENT_MOUSE_BUTTON_UP when pending == Source.Button:
                e->common.timestamp = (ulong)pendingNs;
                pending = Source.None;
                break;
            case SDL_EventType.SDL_EVENT_FINGER_DOWN or SDL_EventType.SDL_EVENT_FINGER_MOTION or SDL_EventType.SDL_EVENT_FINGER_UP when pending == Source.Touch:
                e->common.timestamp = (ulong)pendingNs;
                pending = Source.None;
                break;
        }
    }

    public void Dispose()
    {
        if (!self.IsAllocated) return;
        SDL3.SDL_SetX11EventHook(null, IntPtr.Zero);
        SDL3.SDL_RemoveEventWatch(&Watch, GCHandle.ToIntPtr(self));
        self.Free();
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial ulong XInternAtom(IntPtr display, string name, [MarshalAs(UnmanagedType.Bool)] bool onlyIfExists);

    [LibraryImport("libX11.so.6")]
    private static partial int XChangeProperty(IntPtr display, ulong window, ulong property, ulong type, int format, int mode, byte* data, int elements);

    [LibraryImport("libX11.so.6")]
    private static partial int XFlush(IntPtr display);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool XQueryExtension(IntPtr display, string name, out int majorOpcode, out int firstEvent, out int firstError);
}
