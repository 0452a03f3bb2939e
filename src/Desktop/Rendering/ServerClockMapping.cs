namespace Kestrom.Desktop.Rendering;

/// <summary>
/// Maps a window system's event times (32-bit milliseconds of the server's clock, as X11 stamps its input)
/// onto the host clock that input events carry, from the moments the events arrive. An event is never
/// received before the server stamped it, so arrival − server time is the true offset plus a delay that is
/// never negative: the smallest difference over a recent window is the offset, and the events the loop
/// read at once, while it waited for input, supply it. The window slides so that a server clock running at
/// a slightly different rate (a display on another machine) is followed; the server's clock wrapping round
/// after 49.7 days is unwrapped; a server clock that jumps back (a restart, a clock set) shows as every event
/// seeming to have waited far too long, and after a while of that the mapping starts again.
/// The first event of all sets the offset to what it shows; until a promptly read event comes, the mapping
/// errs late, never early. Single-threaded: the thread that reads the window's events.
/// </summary>
public sealed class ServerClockMapping
{
    /// <summary>How long a smallest offset is kept: long enough to hold several events read at once between
    /// a player's bursts, short enough that a drift of 100 ppm moves the mapping by under a millisecond.</summary>
    public static readonly long WindowNs = 8_000_000_000;

    /// <summary>Events that seem to have waited longer than this, all of them for <see cref="ResyncAfterNs"/>,
    /// mean the server's clock went back; no frame or stall of the loop holds input back this long without
    /// the events around it showing the true offset.</summary>
    public static readonly long JumpNs = 1_000_000_000;

    public static readonly long ResyncAfterNs = 2_000_000_000;

    private bool started;
    private uint lastServerMs;
    private long unwrappedMs;
    // The smallest offset in the current half-window and in the one before: their minimum is the estimate.
    private long currentMin, previousMin;
    private long currentStartNs;
    // Since when every event has seemed to wait longer than JumpNs, and the smallest offset among them.
    private long suspectSinceNs = -1;
    private long suspectMin;

    /// <summary>The current offset, host ns − server ms × 10⁶; meaningful once an event has been seen.</summary>
    public long OffsetNs => Math.Min(currentMin, previousMin);

    /// <summary>Times the mapping started again after the server's clock went back.</summary>
    public int Resyncs { get; private set; }

    /// <summary>
    /// Takes an event stamped <paramref name="serverMs"/> by the server that arrived at <paramref name="arrivalNs"/>
    /// (host clock) and returns the moment on the host clock at which it happened; never later than its arrival.
    /// </summary>
    public long Map(uint serverMs, long arrivalNs)
    {
        if (!started)
        {
            Restart(serverMs, arrivalNs);
            return arrivalNs;
        }
        // The difference as a signed 32-bit number: a wrap round zero is a small step forward, and an event
        // a little older than the last one (events of two devices) a small step back.
        unwrappedMs += unchecked((int)(serverMs - lastServerMs));
        lastServerMs = serverMs;
        long offset = arrivalNs - unwrappedMs * 1_000_000;

        if (offset - OffsetNs > JumpNs)
        {
            if (suspectSinceNs < 0) { suspectSinceNs = arrivalNs; suspectMin = offset; }
            else suspectMin = Math.Min(suspectMin, offset);
            if (arrivalNs - suspectSinceNs >= ResyncAfterNs)
            {
                Resyncs++;
                currentMin = previousMin = suspectMin;
                currentStartNs = arrivalNs;
                suspectSinceNs = -1;
            }
        }
        else suspectSinceNs = -1;

        if (arrivalNs - currentStartNs >= WindowNs / 2)
        {
            // A half-window with no events at all leaves nothing to keep from before it.
            previousMin = arrivalNs - currentStartNs >= WindowNs ? offset : currentMin;
            currentMin = offset;
            currentStartNs = arrivalNs;
        }
        else currentMin = Math.Min(currentMin, offset);

        return Math.Min(arrivalNs, unwrappedMs * 1_000_000 + OffsetNs);
    }

    private void Restart(uint serverMs, long arrivalNs)
    {
        started = true;
        lastServerMs = serverMs;
        unwrappedMs = serverMs;
        currentMin = previousMin = arrivalNs - unwrappedMs * 1_000_000;
        currentStartNs = arrivalNs;
        suspectSinceNs = -1;
    }
}
