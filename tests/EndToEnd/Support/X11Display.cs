using System.Runtime.InteropServices;

namespace Kestrom.EndToEnd.Support;

/// <summary>
/// A connection to the X server, for the one thing xdotool cannot do: ask a window to close the way a
/// window manager does when the player clicks its close button (a WM_DELETE_WINDOW client message).
/// xdotool's windowclose destroys the window under its owner instead, which a real player never does
/// and which can make Xlib abort the kit before it finalises its capture.
/// </summary>
public sealed partial class X11Display : IDisposable
{
    private const string Library = "libX11.so.6";
    private const int ClientMessage = 33;

    private IntPtr display;

    private X11Display(IntPtr display) => this.display = display;

    /// <summary>Opens the display named by DISPLAY; throws with the reason when libX11 or the server is missing.</summary>
    public static X11Display Open()
    {
        IntPtr d;
        try
        {
            d = XOpenDisplay(null);
        }
        catch (DllNotFoundException e)
        {
            throw new InvalidOperationException($"{Library} is not installed (Debian package libx11-6)", e);
        }
        if (d == IntPtr.Zero)
            throw new InvalidOperationException($"cannot open X display \"{TestEnvironment.Display}\"");
        return new X11Display(d);
    }

    public void RequestClose(ulong window)
    {
        ObjectDisposedException.ThrowIf(display == IntPtr.Zero, this);
        var message = new XClientMessageEvent
        {
            Type = ClientMessage,
            Window = window,
            MessageType = XInternAtom(display, "WM_PROTOCOLS", false),
            Format = 32,
            Data0 = (long)XInternAtom(display, "WM_DELETE_WINDOW", false),
            Data1 = 0, // CurrentTime
        };
        if (XSendEvent(display, window, false, 0, ref message) == 0)
            throw new InvalidOperationException($"XSendEvent to window {window} failed");
        _ = XFlush(display); // errors arrive through Xlib's error handler, not this result
    }

    public void Dispose()
    {
        if (display != IntPtr.Zero)
        {
            _ = XCloseDisplay(display); // nothing to do about a failure while letting go
            display = IntPtr.Zero;
        }
    }

    /// <summary>XClientMessageEvent on LP64, padded to the size of an XEvent.</summary>
    [StructLayout(LayoutKind.Explicit, Size = 192)]
    private struct XClientMessageEvent
    {
        [FieldOffset(0)] public int Type;
        [FieldOffset(8)] public ulong Serial;
        [FieldOffset(16)] public int SendEvent;
        [FieldOffset(24)] public IntPtr Display;
        [FieldOffset(32)] public ulong Window;
        [FieldOffset(40)] public ulong MessageType;
        [FieldOffset(48)] public int Format;
        [FieldOffset(56)] public long Data0;
        [FieldOffset(64)] public long Data1;
    }

    [LibraryImport(Library, StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string? name);

    [LibraryImport(Library)]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport(Library, StringMarshalling = StringMarshalling.Utf8)]
    private static partial ulong XInternAtom(IntPtr display, string name, [MarshalAs(UnmanagedType.Bool)] bool onlyIfExists);

    [LibraryImport(Library)]
    private static partial int XSendEvent(IntPtr display, ulong window, [MarshalAs(UnmanagedType.Bool)] bool propagate, long mask, ref XClientMessageEvent e);

    [LibraryImport(Library)]
    private static partial int XFlush(IntPtr display);
}
