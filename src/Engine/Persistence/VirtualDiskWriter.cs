namespace Kestrom.Engine.Persistence;

/// <summary>
/// The disk writer of tests: work runs on the calling thread when the test lets the disk answer, so a test
/// can hold a save, step frames and play, then release it and see the outcome at the next frame boundary.
/// Not held (the default), work runs at the next frame boundary, as a quick disk would finish between two
/// frames. <see cref="FailNext"/> makes the disk refuse a piece of work instead of running it.
/// </summary>
public sealed class VirtualDiskWriter : IDiskWriter
{
    private readonly Queue<(DiskWrite Write, Action Work)> queued = new();
    private readonly Queue<Exception> failures = new();
    private readonly List<(DiskWrite Write, Exception? Error)> finished = new();
    private readonly List<(DiskWrite Write, Exception? Error)> delivering = new();

    /// <summary>While true, queued work waits for <see cref="Release"/>: the disk has not answered.</summary>
    public bool Held { get; set; }

    /// <summary>While true, the disk never answers: <see cref="WaitIdle"/> gives up as on a hung drive.
    /// Otherwise a wait (a quit) lets the held work run, as a disk that finishes while the kit waits.</summary>
    public bool Hung { get; set; }

    /// <summary>Work queued and not run yet.</summary>
    public int Queued => queued.Count;

    /// <summary>Every piece of work ever queued, by what it writes, in order.</summary>
    public List<string> History { get; } = new();

    public int Pending => queued.Count;

    /// <summary>The next work to run fails with <paramref name="error"/> without running (called again, the one
    /// after it too): a full disk, a folder made read-only, a pulled drive.</summary>
    public void FailNext(Exception error) => failures.Enqueue(error);

    public DiskWrite Queue(string what, Action work)
    {
        ArgumentNullException.ThrowIfNull(work);
        var write = new DiskWrite(what);
        queued.Enqueue((write, work));
        History.Add(what);
        return write;
    }

    /// <summary>Runs up to <paramref name="count"/> queued works now, in order; their outcomes reach the game
    /// at the next frame boundary. Returns how many ran.</summary>
    public int Release(int count = int.MaxValue)
    {
        int ran = 0;
        while (ran < count && queued.Count > 0)
        {
            var (write, work) = queued.Dequeue();
            Exception? error = null;
            if (failures.Count > 0) error = failures.Dequeue();
            else
            {
                try { work(); }
                catch (Exception e) { error = e; }
            }
            finished.Add((write, error));
            ran++;
        }
        return ran;
    }

    public void DeliverCompleted()
    {
        if (!Held) Release();
        if (finished.Count == 0) return;
        delivering.AddRange(finished);
        finished.Clear();
        try
        {
            foreach (var (write, error) in delivering) write.Complete(error);
        }
        finally { delivering.Clear(); }
    }

    public bool WaitIdle(TimeSpan timeout)
    {
        if (!Hung) Release();
        return queued.Count == 0;
    }
}
