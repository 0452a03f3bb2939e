using Kestrom.Engine;
using Kestrom.Engine.Diagnostics;
using Kestrom.Engine.Persistence;
using Kestrom.Engine.Resources;

namespace Kestrom.Percussion.Songs.Export;

/// <summary>
/// The running kit's exporter for its screens: every export runs on a worker thread of its own, which builds
/// its own <see cref="OfflineKit"/> (its own runtime and game context) over a copy of the kit's preferences as
/// they are at the call, saved or not, so the export sees the songs list and the sound settings as the player
/// does and the player keeps playing meanwhile. The worker inherits nothing of the game thread but its log
/// scope. <see cref="Dispose"/> (the kit quitting) cancels what runs, waits for the workers (a render stops
/// within a frame's work and removes its partial file) and refuses later exports.
/// <see cref="ExportAsync"/> from the game thread; the task completes on the worker.
/// </summary>
public sealed class WorkerTakeExporter(Runtime kit, IResourceStore? resources = null) : ITakeExporter, IDisposable
{
    /// <summary>How long the quit waits for a worker: a render stops within one frame's work, far sooner.</summary>
    public static readonly TimeSpan StopWait = TimeSpan.FromSeconds(10);

    private readonly CancellationTokenSource stop = new();
    private readonly List<Thread> workers = new();
    private bool disposed;

    /// <summary>Exports on their way.</summary>
    public int Running { get { lock (workers) return workers.Count; } }

    public bool WouldReplace(string target) => File.Exists(target);

    public Task<ExportResult> ExportAsync(string songName, string target, bool overwriteConfirmed)
    {
        kit.CheckGameThread();
        if (TakeExporter.Precheck(target, overwriteConfirmed) is { } refused) return Task.FromResult(refused);
        if (disposed) return Task.FromResult(new ExportResult(ExportOutcome.Cancelled, "The kit is closing: the export did not start."));

        var preferences = new MemoryPreferencesStore();
        foreach (var (key, value) in kit.Preferences.CopyValues()) preferences.SetString(key, value);
        var places = kit.Places;
        var log = Logger.Scope;
        var cancel = stop.Token;
        var done = new TaskCompletionSource<ExportResult>(TaskCreationOptions.RunContinuationsAsynchronously);
        Func<string, bool>? confirm = overwriteConfirmed ? _ => true : null;

        Thread? worker = null;
        worker = new Thread(() =>
        {
            using var entered = log.Enter();
            try { done.SetResult(TakeExport.Run(places, preferences, songName, target, confirm, resources, cancel)); }
            catch (Exception e)
            {
                Logger.Error($"The export of \"{songName}\" stopped on an unexpected error: {e}");
                done.SetResult(new ExportResult(ExportOutcome.Unwritable, $"The export of \"{songName}\" failed: {e.Message}"));
            }
            finally
            {
                lock (workers) workers.Remove(worker!);
            }
        })
        {
            IsBackground = true,
            Name = "Take export",
            // The kit's own threads (game, audio, MIDI) come first: the export only uses what is left.
            Priority = ThreadPriority.BelowNormal,
        };
        lock (workers) workers.Add(worker);
        // Without the game thread's flowed state: the worker makes its own kit's runtime current, and must never
        // find the running kit's there before it does.
        worker.UnsafeStart();
        return done.Task;
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        stop.Cancel();
        Thread[] running;
        lock (workers) running = workers.ToArray();
        if (running.Length > 0) Logger.Info($"The quit stops {running.Length} export{(running.Length == 1 ? "" : "s")} on its way; nothing of it is left on disk.");
        bool joined = true;
        foreach (var w in running)
            if (!w.Join(StopWait))
            {
                joined = false;
                Logger.Warning($"An export did not stop within {StopWait.TotalSeconds:0} s of the kit's quit; it is left to the process's exit.");
            }
        // A worker still running reads the token: its source stays for the process's exit to collect.
        if (joined) stop.Dispose();
    }
}
