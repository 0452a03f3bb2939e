using System.Runtime.InteropServices;

namespace Kestrom.Desktop.Hosting;

/// <summary>
/// Runs an action when native code ends the process through exit(): Xlib does so when the X connection
/// is lost (the X server stops, the session ends), from inside SDL's event poll, and .NET raises no
/// ProcessExit then. A handler registered with atexit runs before the runtime's own (they run in reverse
/// order of registration), on the thread that called exit().
/// </summary>
public static unsafe partial class NativeExit
{
    private static Action? action;
    private static bool registered;

    /// <summary>Runs <paramref name="onExit"/> if native code calls exit() before the returned handle is disposed.</summary>
    public static IDisposable Register(Action onExit)
    {
        action = onExit;
        if (!registered && OperatingSystem.IsLinux())
        {
            try { registered = cxa_atexit(&Run, null, null) == 0; }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
        }
        return new Registration();
    }

    [UnmanagedCallersOnly]
    private static void Run(void* unused)
    {
        var a = Interlocked.Exchange(ref action, null);
        try { a?.Invoke(); }
        catch (Exception) { /* the process is ending; there is nobody left to tell */ }
    }

    // glibc's atexit is a static stub that calls this exported function; a null DSO handle makes the
    // handler belong to the program as a whole.
    [LibraryImport("libc", EntryPoint = "__cxa_atexit")]
    private static partial int cxa_atexit(delegate* unmanaged<void*, void> function, void* argument, void* dsoHandle);

    private sealed class Registration : IDisposable
    {
        public void Dispose() => action = null;
    }
}
