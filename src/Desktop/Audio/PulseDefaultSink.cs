using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Kestrom.Desktop.Audio;

/// <summary>What a PulseAudio server says about its default output.</summary>
public enum PulseSinkState
{
    /// <summary>No PulseAudio library or no server answered: SDL will choose another way, or none.</summary>
    NoServer,
    /// <summary>The server answered and names a default output.</summary>
    HasDefaultSink,
    /// <summary>The server answered with no default output (it has no sink at all).</summary>
    NoDefaultSink,
}

/// <summary>
/// Asks the PulseAudio server (or PipeWire's PulseAudio service) whether it has a default output, before SDL
/// opens audio: SDL's PulseAudio backend copies the server's default sink name without checking it, and a
/// server with no sink answers with none, which crashes the whole process inside SDL. The question is the
/// same one SDL asks, through libpulse directly, with a deadline so that a server that does not answer
/// cannot hold up the start. Game thread, once, before the audio device opens.
/// </summary>
public static unsafe class PulseDefaultSink
{
    private const int ContextNoAutospawn = 1;
    private const int ContextReady = 4, ContextFailed = 5, ContextTerminated = 6;

    // pa_server_info: four strings, a 12-byte sample spec padded to 16, then the default sink's name.
    private static readonly int DefaultSinkOffset = 4 * IntPtr.Size + 16;

    /// <summary>The state of the server libpulse connects to by default, or of <paramref name="server"/> (as in
    /// PULSE_SERVER) when given.</summary>
    public static PulseSinkState Probe(TimeSpan timeout, out string detail, string? server = null)
    {
        detail = "";
        if (!OperatingSystem.IsLinux()) return PulseSinkState.NoServer;
        if (!NativeLibrary.TryLoad("libpulse.so.0", out var lib))
        {
            detail = "no libpulse";
            return PulseSinkState.NoServer;
        }
        // The library stays loaded: SDL loads the same one straight after, and unloading a library whose
        // hooks may outlive the call buys nothing.
        try
        {
            return Ask(new Api(lib), timeout, server, out detail);
        }
        catch (EntryPointNotFoundException e)
        {
            detail = e.Message;
            return PulseSinkState.NoServer;
        }
    }

    private static PulseSinkState Ask(Api pa, TimeSpan timeout, string? server, out string detail)
    {
        var loop = pa.MainloopNew();
        if (loop == 0) { detail = "pa_mainloop_new failed"; return PulseSinkState.NoServer; }
        nint context = 0;
        var answer = new Answer();
        var handle = GCHandle.Alloc(answer);
        try
        {
            fixed (byte* name = "Kestrom Percussion probe\0"u8)
                context = pa.ContextNew(pa.MainloopGetApi(loop), name);
            int connected = -1;
            if (context != 0)
            {
                var address = server is null ? null : System.Text.Encoding.UTF8.GetBytes(server + "\0");
                fixed (byte* a = address) connected = pa.ContextConnect(context, a, ContextNoAutospawn, 0);
            }
            if (connected < 0)
            {
                detail = "no server to connect to";
                return PulseSinkState.NoServer;
            }
            var clock = Stopwatch.StartNew();
            bool asked = false;
            while (clock.Elapsed < timeout)
            {
                // Waits for the server's next message, but never past the deadline.
                int left = (int)Math.Max(1, (timeout - clock.Elapsed).TotalMicroseconds);
                if (pa.MainloopPrepare(loop, left) < 0 || pa.MainloopPoll(loop) < 0 || pa.MainloopDispatch(loop) < 0) break;
                int state = pa.ContextGetState(context);
                if (state is ContextFailed or ContextTerminated)
                {
                    detail = "the connection failed";
                    return PulseSinkState.NoServer;
                }
                if (state == ContextReady && !asked)
                {
                    var op = pa.ContextGetServerInfo(context, &OnServerInfo, GCHandle.ToIntPtr(handle));
                    if (op == 0) { detail = "the server refused the question"; return PulseSinkState.NoServer; }
                    pa.OperationUnref(op);
                    asked = true;
                }
                if (answer.Answered)
                {
                    detail = answer.DefaultSink ?? "";
                    return answer.DefaultSink is { Length: > 0 } ? PulseSinkState.HasDefaultSink : PulseSinkState.NoDefaultSink;
                }
            }
            detail = $"no answer within {timeout.TotalMilliseconds:0} ms";
            return PulseSinkState.NoServer;
        }
        finally
        {
            if (context != 0)
            {
                pa.ContextDisconnect(context);
                pa.ContextUnref(context);
            }
            pa.MainloopFree(loop);
            handle.Free();
        }
    }

    [UnmanagedCallersOnly]
    private static void OnServerInfo(nint context, nint info, nint userdata)
    {
        if (GCHandle.FromIntPtr(userdata).Target is not Answer answer) return;
        answer.Answered = true;
        if (info == 0) return;
        var name = *(nint*)((byte*)info + DefaultSinkOffset);
        answer.DefaultSink = name == 0 ? null : Marshal.PtrToStringUTF8(name);
    }

    private sealed class Answer
    {
        public bool Answered;
        public string? DefaultSink;
    }

    /// <summary>The few libpulse entry points used, looked up by name so that a machine without the library
    /// only skips the question.</summary>
    private readonly struct Api(nint lib)
    {
        private readonly delegate* unmanaged<nint> mainloopNew = (delegate* unmanaged<nint>)NativeLibrary.GetExport(lib, "pa_mainloop_new");
        private readonly delegate* unmanaged<nint, nint> mainloopGetApi = (delegate* unmanaged<nint, nint>)NativeLibrary.GetExport(lib, "pa_mainloop_get_api");
        private readonly delegate* unmanaged<nint, int, int> mainloopPrepare = (delegate* unmanaged<nint, int, int>)NativeLibrary.GetExport(lib, "pa_mainloop_prepare");
        private readonly delegate* unmanaged<nint, int> mainloopPoll = (delegate* unmanaged<nint, int>)NativeLibrary.GetExport(lib, "pa_mainloop_poll");
        private readonly delegate* unmanaged<nint, int> mainloopDispatch = (delegate* unmanaged<nint, int>)NativeLibrary.GetExport(lib, "pa_mainloop_dispatch");
        private readonly delegate* unmanaged<nint, void> mainloopFree = (delegate* unmanaged<nint, void>)NativeLibrary.GetExport(lib, "pa_mainloop_free");
        private readonly delegate* unmanaged<nint, byte*, nint> contextNew = (delegate* unmanaged<nint, byte*, nint>)NativeLibrary.GetExport(lib, "pa_context_new");
        private readonly delegate* unmanaged<nint, byte*, int, nint, int> contextConnect = (delegate* unmanaged<nint, byte*, int, nint, int>)NativeLibrary.GetExport(lib, "pa_context_connect");
        private readonly delegate* unmanaged<nint, int> contextGetState = (delegate* unmanaged<nint, int>)NativeLibrary.GetExport(lib, "pa_context_get_state");
        private readonly delegate* unmanaged<nint, delegate* unmanaged<nint, nint, nint, void>, nint, nint> contextGetServerInfo =
            (delegate* unmanaged<nint, delegate* unmanaged<nint, nint, nint, void>, nint, nint>)NativeLibrary.GetExport(lib, "pa_context_get_server_info");
        private readonly delegate* unmanaged<nint, void> operationUnref = (delegate* unmanaged<nint, void>)NativeLibrary.GetExport(lib, "pa_operation_unref");
        private readonly delegate* unmanaged<nint, void> contextDisconnect = (delegate* unmanaged<nint, void>)NativeLibrary.GetExport(lib, "pa_context_disconnect");
        private readonly delegate* unmanaged<nint, void> contextUnref = (delegate* unmanaged<nint, void>)NativeLibrary.GetExport(lib, "pa_context_unref");

        public nint MainloopNew() => mainloopNew();
        public nint MainloopGetApi(nint loop) => mainloopGetApi(loop);
        public int MainloopPrepare(nint loop, int timeoutMicroseconds) => mainloopPrepare(loop, timeoutMicroseconds);
        public int MainloopPoll(nint loop) => mainloopPoll(loop);
        public int MainloopDispatch(nint loop) => mainloopDispatch(loop);
        public void MainloopFree(nint loop) => mainloopFree(loop);
        public nint ContextNew(nint api, byte* name) => contextNew(api, name);
        public int ContextConnect(nint context, byte* server, int flags, nint spawn) => contextConnect(context, server, flags, spawn);
        public int ContextGetState(nint context) => contextGetState(context);
        public nint ContextGetServerInfo(nint context, delegate* unmanaged<nint, nint, nint, void> callback, nint userdata) =>
            contextGetServerInfo(context, callback, userdata);
        public void OperationUnref(nint op) => operationUnref(op);
        public void ContextDisconnect(nint context) => contextDisconnect(context);
        public void ContextUnref(nint context) => contextUnref(context);
    }
}
