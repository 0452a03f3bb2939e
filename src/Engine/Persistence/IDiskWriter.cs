namespace Kestrom.Engine.Persistence;

/// <summary>
/// Carries out the game's waits for the disk (a song file written, flushed and renamed; the songs list made
/// durable) away from the game thread, one piece of work at a time, in the order queued: a later write of
/// a file is never overtaken by an earlier one. The outcomes come back to the game thread only in
/// <see cref="DeliverCompleted"/>, which the runtime calls at the start of every frame; no work touches the
/// scene. <see cref="BackgroundDiskWriter"/> is the machine's; <see cref="VirtualDiskWriter"/> lets a test
/// decide when the disk answers, and what.
/// </summary>
public interface IDiskWriter
{
    /// <summary>Queues <paramref name="work"/> to run after everything queued before it; a throw is its
    /// failure. The work may run on any thread and must touch only what it was handed. Game thread.</summary>
    DiskWrite Queue(string what, Action work);

    /// <summary>Marks the writes whose work has ended as done, in the order they were queued, and runs their
    /// continuations. Game thread, at a frame boundary.</summary>
    void DeliverCompleted();

    /// <summary>Work queued that has not ended yet. Game thread.</summary>
    int Pending { get; }

    /// <summary>Waits up to <paramref name="timeout"/> for every queued work to end (quitting); true when it
    /// has. Outcomes still reach the game only through <see cref="DeliverCompleted"/>. Game thread.</summary>
    bool WaitIdle(TimeSpan timeout);
}
