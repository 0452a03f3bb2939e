namespace Kestrom.Desktop.Audio;

/// <summary>
/// Tells from the device's pulls alone when the sound server ran dry. A device that plays without a break
/// pulls, over any stretch of time, as many frames as that time holds; when the server's buffer runs empty it
/// plays silence instead and asks for nothing for that while, so the frames pulled fall behind the wall clock
/// for good. Late callbacks that the device then catches up on (a larger pull, or the next one soon after)
/// did not starve it, so the comparison is made per window of callbacks, on the furthest the pulls got ahead
/// of the clock within the window: one window's lead falling clearly below the last one's is a gap of that
/// many frames. Two clocks never run at exactly one rate, so the lead may drift slowly down without a count.
/// Pure logic on timestamps the caller gives (the audio thread: one thread, no allocation, no locks);
/// <see cref="Gaps"/> and <see cref="GapFrames"/> may be read from any thread.
/// </summary>
public sealed class StarvationDetector
{
    /// <summary>Callbacks in the first stretch after a start are irregular (a server filling its buffer first).</summary>
    public static readonly TimeSpan SettleTime = TimeSpan.FromMilliseconds(500);

    /// <summary>The span of wall time over which pulls are compared.</summary>
    public static readonly TimeSpan Window = TimeSpan.FromMilliseconds(50);

    // How fast the lead may fall without a gap: clock drift and a server's wander, far below any real gap.
    private const double DriftAllowed = 0.002;

    private readonly double framesPerTick;
    private readonly long settleTicks;
    private readonly long windowTicks;
    private readonly double threshold;
    private long anchor;
    private long pulled;
    private bool started;
    private long windowEnds;
    private double windowLead;
    private bool haveBaseline;
    private double baseline;
    private long gaps;
    private long gapFrames;

    /// <param name="sampleRate">The device's frames per second.</param>
    /// <param name="ticksPerSecond">The timestamps' rate (<see cref="System.Diagnostics.Stopwatch.Frequency"/>).</param>
    /// <param name="thresholdFrames">The least fall of the lead counted as a gap: above the jitter of the
    /// callbacks' timing, below the shortest silence a player hears as a click.</param>
    public StarvationDetector(int sampleRate, long ticksPerSecond, int thresholdFrames)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sampleRate);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(ticksPerSecond);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(thresholdFrames);
        framesPerTick = (double)sampleRate / ticksPerSecond;
        settleTicks = (long)(SettleTime.TotalSeconds * ticksPerSecond);
        windowTicks = (long)(Window.TotalSeconds * ticksPerSecond);
        threshold = thresholdFrames;
    }

    /// <summary>Times the device ran dry.</summary>
    public long Gaps => Interlocked.Read(ref gaps);

    /// <summary>Frames of silence the device played in those gaps (as far as the pulls tell).</summary>
    public long GapFrames => Interlocked.Read(ref gapFrames);

    /// <summary>Forget the pulls so far: the device was paused or is about to start. Not while callbacks run.</summary>
    public void Restart()
    {
        started = false;
        haveBaseline = false;
    }

    /// <summary>A callback at <paramref name="now"/> asked for <paramref name="frames"/>. True when this pull
    /// showed a new gap.</summary>
    public bool Pull(long now, int frames)
    {
        if (!started)
        {
            started = true;
            anchor = now + settleTicks;
            windowEnds = anchor + windowTicks;
            windowLead = double.NegativeInfinity;
            return false;
        }
        if (now < anchor) return false;     // settling: the pulls from here on are the ones compared
        bool found = false;
        if (now >= windowEnds)
        {
            found = CloseWindow();
            // A callback after a long silence closes every window it passed over with this one pull.
            windowEnds = now + windowTicks;
            windowLead = double.NegativeInfinity;
        }
        pulled += frames;
        double lead = pulled - (now - anchor) * framesPerTick;
        if (lead > windowLead) windowLead = lead;
        return found;
    }

    private bool CloseWindow()
    {
        if (double.IsNegativeInfinity(windowLead)) return false;
        if (!haveBaseline)
        {
            haveBaseline = true;
            baseline = windowLead;
            return false;
        }
        double fall = baseline - windowLead;
        if (fall > threshold)
        {
            Interlocked.Increment(ref gaps);
            Interlocked.Add(ref gapFrames, (long)fall);
            baseline = windowLead;
            return true;
        }
        baseline = Math.Max(windowLead, baseline - DriftAllowed * windowTicks * framesPerTick);
        return false;
    }
}
