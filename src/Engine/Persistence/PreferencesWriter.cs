namespace Kestrom.Engine.Persistence;

/// <summary>
/// Runs one preferences write at a time away from the game thread. The store hands it a snapshot (the
/// key/value list, copied on the game thread) and later collects the outcome; serialising, writing and
/// flushing to disk happen here. Without a background it runs only when stepped (<see cref="RunQueued"/>),
/// so tests decide when the disk answers.
/// </summary>
internal sealed class PreferencesWriter
{
    public readonly record struct Outcome(long Version, Exception? Error);

    private readonly Func<long, KeyValuePair<string, string>[], Exception?> write;
    private readonly bool background;
    private readonly object gate = new();
    private (long Version, KeyValuePair<string, string>[] Entries)? queued;
    private bool running;
    private Outcome? finished;

    public PreferencesWriter(Func<long, KeyValuePair<string, string>[], Exception?> write, bool background)
    {
        this.write = write;
        this.background = background;
    }

    /// <summary>A write is waiting or under way.</summary>
    public bool Busy { get { lock (gate) return queued is not null || running; } }

    public void Start(long version, KeyValuePair<string, string>[] entries)
    {
        lock (gate) queued = (version, entries);
        if (background) ThreadPool.UnsafeQueueUserWorkItem(static w => w.RunQueued(), this, preferLocal: false);
    }

    /// <summary>Carries out the waiting write on the calling thread; false when there was none.</summary>
    public bool RunQueued()
    {
        (long Version, KeyValuePair<string, string>[] Entries) job;
        lock (gate)
        {
            if (queued is null) return false;
            job = queued.Value;
            queued = null;
            running = true;
        }
        Exception? error;
        try { error = write(job.Version, job.Entries); }
        catch (Exception e) { error = e; }
        lock (gate)
        {
            running = false;
            finished = new Outcome(job.Version, error);
            Monitor.PulseAll(gate);
        }
        return true;
    }

    /// <summary>The outcome of the last finished write, once.</summary>
    public Outcome? TakeFinished()
    {
        lock (gate)
        {
            var f = finished;
            finished = null;
            return f;
        }
    }

    /// <summary>Returns once no write is waiting or under way (a stepped writer runs its waiting write here).</summary>
    public void WaitIdle()
    {
        if (!background) { RunQueued(); return; }
        lock (gate)
            while (queued is not null || running) Monitor.Wait(gate);
    }
}
