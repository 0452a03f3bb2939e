using System.Runtime.InteropServices;

namespace Kestrom.EndToEnd.Support;

/// <summary>
/// Key presses through the X server's test extension from a connection of the test's own. xdotool starts a
/// process per key, whose start-up (a few milliseconds, varying) lands between the moment the test chose
/// and the moment the server sees the key; this sends the request itself, so a key pressed at an exact
/// moment reaches the server within microseconds of it. The keys go to the focused window, as a real
/// keyboard's do.
/// </summary>
public sealed partial class XTestKeyboard : IDisposable
{
    private const string X11 = "libX11.so.6";
    private const string Xtst = "libXtst.so.6";

    private IntPtr display;

    private XTestKeyboard(IntPtr display) => this.display = display;

    /// <summary>Opens the display named by DISPLAY; throws with the reason when a library, the server or its test extension is missing.</summary>
    public static XTestKeyboard Open()
    {
        IntPtr d;
        try
        {
            d = XOpenDisplay(null);
        }
        catch (DllNotFoundException e)
        {
            throw new InvalidOperationException($"{X11} is not installed (Debian package libx11-6)", e);
        }
        if (d == IntPtr.Zero)
            throw new InvalidOperationException($"cannot open X display \"{TestEnvironment.Display}\"");
        var keyboard = new XTestKeyboard(d);
        try
        {
            if (!XTestQueryExtension(d, out _, out _, out _, out _))
                throw new InvalidOperationException("the X server has no XTEST extension");
        }
        catch (DllNotFoundException e)
        {
            keyboard.Dispose();
            throw new InvalidOperationException($"{Xtst} is not installed (Debian package libxtst6)", e);
        }
        catch
        {
            keyboard.Dispose();
            throw;
        }
        return keyboard;
    }

    /// <summary>The key code of an X keysym name ("space", "s"); throws for a name the keyboard map lacks.</summary>
    public int KeyCode(string keysym)
    {
        ObjectDisposedException.ThrowIf(display == IntPtr.Zero, this);
        ulong sym = XStringToKeysym(keysym);
        int code = sym == 0 ? 0 : XKeysymToKeycode(display, sym);
        if (code == 0)
            throw new InvalidOperationException($"the keyboard map has no key for \"{keysym}\"");
        return code;
    }

    /// <summary>Presses (or releases) the key and sends the request at once; the server stamps it on arrival.</summary>
    public void Key(int keyCode, bool down)
    {
        ObjectDisposedException.ThrowIf(display == IntPtr.Zero, this);
        if (!XTestFakeKeyEvent(display, (uint)keyCode, down, 0))
            throw new InvalidOperationException($"XTestFakeKeyEvent({keyCode}) failed");
        _ = XFlush(display);
    }

    /// <summary>Waits until the server has handled every request sent so far.</summary>
    public void Sync()
    {
        ObjectDisposedException.ThrowIf(display == IntPtr.Zero, this);
        _ = XSync(display, false);
    }

    public void Dispose()
    {
        if (display != IntPtr.Zero)
        {
            _ = XCloseDisplay(display);
            display = IntPtr.Zero;
        }
    }

    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string? name);

    [LibraryImport(X11)]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport(X11)]
    private static partial int XFlush(IntPtr display);

    [LibraryImport(X11)]
    private static partial int XSync(IntPtr display, [MarshalAs(UnmanagedType.Bool)] bool discard);

    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)]
    private static partial ulong XStringToKeysym(string name);

    [LibraryImport(X11)]
    private static partial byte XKeysymToKeycode(IntPtr display, ulong keysym);

    [LibraryImport(Xtst)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool XTestQueryExtension(IntPtr display, out int eventBase, out int errorBase, out int major, out int minor);

    [LibraryImport(Xtst)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool XTestFakeKeyEvent(IntPtr display, uint keyCode, [MarshalAs(UnmanagedType.Bool)] bool isPress, ulong delay);
}
