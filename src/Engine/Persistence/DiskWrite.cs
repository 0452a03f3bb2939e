using Kestrom.Engine.Diagnostics;

namespace Kestrom.Engine.Persistence;

/// <summary>
/// One piece of work queued on the runtime's <see cref="IDiskWriter"/>, as the game thread sees it. It stays
/// pending until the frame boundary after the work ended (the writer hands outcomes back there), so every
/// reader sees the same state for a whole frame. Game thread only.
/// </summary>
public sealed class DiskWrite
{
    private List<Action<DiskWrite>>? continuations;

    internal DiskWrite(string what) => What = what;

    /// <summary>What is being written, for log lines ("the songs list", "the song file Beat.data").</summary>
    public string What { get; }

    public bool IsCompleted { get; private set; }

    /// <summary>Why the work failed; null while pending and on success.</summary>
    public Exception? Error { get; private set; }

    public bool Succeeded => IsCompleted && Error is null;

    /// <summary>A write that has already ended, for work that needed no disk or was refused before it began.</summary>
    public static DiskWrite Completed(string what, Exception? error = null)
    {
        var w = new DiskWrite(what);
        w.Complete(error);
        return w;
    }

    /// <summary>Runs <paramref name="then"/> on the game thread once the write has ended: at the frame boundary
    /// where its outcome is handed back, or at once when it already has.</summary>
    public void WhenDone(Action<DiskWrite> then)
    {
        if (IsCompleted) { Run(then); return; }
        (continuations ??= new()).Add(then);
    }

    internal void Complete(Exception? error)
    {
        if (IsCompleted) return;
        IsCompleted = true;
        Error = error;
        var list = continuations;
        continuations = null;
        if (list is null) return;
        foreach (var then in list) Run(then);
    }

    private void Run(Action<DiskWrite> then)
    {
        // One failing continuation must neither stop the others nor the frame that delivers them.
        try { then(this); }
        catch (Exception e) { Logger.Error($"Handling the end of the write of {What} failed: {e}"); }
    }
}
