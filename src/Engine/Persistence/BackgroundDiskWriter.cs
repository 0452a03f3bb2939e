namespace Kestrom.Engine.Persistence;

/// <summary>
/// The machine's disk writer: a thread of its own drains the queue in order and ends once it is empty, so
/// a runtime that never saves holds no thread. A dedicated thread rather than the pool: an fsync on a slow
/// or failing disk can block for seconds, and must not hold a pool thread the export or the log need.
/// </summary>
public sealed class BackgroundDiskWriter : IDiskWriter
{
    private readonly object gate = new();
    private readonly Queue<(DiskWrite Write, Action Work)> queued = new();
    private readonly List<(DiskWrite Write, Exception? Error)> finished = new();
    private readonly List<(DiskWrite Write, Exception? Error)> delivering = new();
    private bool draining;
    private int unfinished;

    public DiskWrite Queue(string what, Action work)
    {
        ArgumentNullException.ThrowIfNull(work);
        var write = new DiskWrite(what);
        lock (gate)
        {
            queued.Enqueue((write, work));
            unfinished++;
            if (draining) return write;
            draining = true;
        }
        new Thread(Drain) { IsBackground = true, Name = "Disk writer" }.Start();
        return write;
    }

    public int Pending { get { lock (gate) return unfinished; } }

    public void DeliverCompleted()
    {
        lock (gate)
        {
            if (finished.Count == 0) return;
            delivering.AddRange(finished);
            finished.Clear();
        }
        try
        {
            foreach (var (write, error) in delivering) write.Complete(error);
        }
        finally { delivering.Clear(); }
    }

    public bool WaitIdle(TimeSpan timeout)
    {
        var end = Environment.TickCount64 + (long)Math.Ceiling(timeout.TotalMilliseconds);
        lock (gate)
        {
            while (unfinished > 0)
            {
                long left = end - Environment.TickCount64;
                if (left <= 0) return false;
                Monitor.Wait(gate, (int)Math.Min(left, int.MaxValue));
            }
            return true;
        }
    }

    private void Drain()
    {
        while (true)
        {
            (DiskWrite Write, Action Work) job;
            lock (gate)
            {
                if (queued.Count == 0)
                {
                    draining = false;
                    return;
                }
                job = queued.Dequeue();
            }
            Exception? error = null;
            try { job.Work(); }
            catch (Exception e) { error = e; }
            lock (gate)
            {
                finished.Add((job.Write, error));
                unfinished--;
                Monitor.PulseAll(gate);
            }
        }
    }
}
