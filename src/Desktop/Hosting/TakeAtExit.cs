using System.Runtime.InteropServices;
using Kestrom.Engine;
using Kestrom.Engine.Diagnostics;
using Kestrom.Percussion.Utils;

namespace Kestrom.Desktop.Hosting;

/// <summary>
/// The kit's part of every end that asks nobody: the take being recorded, or waiting for its name, is saved
/// under an automatic name (<see cref="TakeAtQuit"/>). Once per run, from the game thread: the frame loop's
/// end, or native code's exit() (Xlib's, on a lost display), which runs the hook on the thread that called it.
/// </summary>
public sealed partial class TakeAtExit
{
    // The native thread, not the managed id: inside exit() the runtime hands the game thread a new managed
    // id (seen: 24 for the main thread that had been 1), and the scene must only be touched from that thread.
    private readonly long gameThread = NativeThreadId();
    private Runtime? runtime;

    /// <summary>From now on an end keeps the take of <paramref name="kit"/>; null: the kit is gone.</summary>
    public void Attach(Runtime? kit) => runtime = kit;

    /// <summary>Keeps the take, if there is one; <paramref name="cause"/> goes into the log line.</summary>
    public TakeAtQuitOutcome Keep(string cause)
    {
        var kit = Interlocked.Exchange(ref runtime, null);
        if (kit is null) return TakeAtQuitOutcome.None;
        if (NativeThreadId() != gameThread)
        {
            // The scene belongs to the game thread; touching it from another could do worse than lose the take.
            Logger.Error($"The kit was ended by {cause} on another thread than the game's; a take under way is not saved.");
            return TakeAtQuitOutcome.Failed;
        }
        try
        {
            // The same native thread under its new managed id: the runtime's and the mixer's thread checks know
            // only managed ids, so they are told this is their game thread still.
            // Nor does the current runtime flow into the hook that exit() runs.
            kit.BindGameThread();
            Kestrom.Engine.Audio.AudioSystem.Of(kit)?.Mixer.BindGameThread();
            using var current = kit.MakeCurrent();
            return TakeAtQuit.Keep(kit, DateTime.Now, cause);
        }
        catch (Exception e)
        {
            Logger.Error($"The kit was ended by {cause}, and keeping the take failed: {e}");
            return TakeAtQuitOutcome.Failed;
        }
    }

    private static long NativeThreadId() => OperatingSystem.IsLinux() ? gettid() : Environment.CurrentManagedThreadId;

    [LibraryImport("libc")]
    private static partial int gettid();
}
